using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>
/// The local SDKs of one run, created together and registered with the scene: adverts, analytics, social,
/// haptics and web requests. <see cref="Dispose"/> at exit sends the analytics still buffered.
/// </summary>
public sealed class GameServices : IDisposable
{
    private readonly IDisposable? _ownedWeb;

    private GameServices(AdsConfig config, LocalAdMediation ads, LocalAnalytics analytics, Haptics haptics,
        IWebRequests web, IDisposable? ownedWeb)
    {
        Config = config;
        Ads = ads;
        Analytics = analytics;
        Haptics = haptics;
        Web = web;
        _ownedWeb = ownedWeb;
    }

    public AdsConfig Config { get; }
    public LocalAdMediation Ads { get; }
    public LocalAnalytics Analytics { get; }
    public LocalSocialSdk Social { get; } = new();
    public Haptics Haptics { get; }
    public IWebRequests Web { get; }

    /// <summary>
    /// Builds the services and adds the advert SDK and analytics to the scene's systems. Without a presenter the
    /// advert card is drawn over the scene, or, headless, watches every advert to its end on its own. Without web
    /// requests, real HTTP is used.
    /// </summary>
    public static GameServices Create(Scene scene, AdsConfig config, string dataFolder, bool headless,
        IAdPresenter? presenter = null, IWebRequests? web = null, IRandom? random = null)
    {
        presenter ??= headless ? new HeadlessAdPresenter() : new AdCardPresenter(scene);
        // The SDK draws from its own source so that advert timing never shifts a seeded race.
        var ads = new LocalAdMediation(config.sdk, presenter, random ?? new SystemRandomSource());
        var analytics = new LocalAnalytics(Path.Combine(dataFolder, LocalAnalytics.FileName), config.analytics.sendIntervalSeconds);
        HttpWebRequests? owned = null;
        if (web == null)
        {
            owned = new HttpWebRequests(TimeSpan.FromSeconds(config.connectivity.requestTimeoutSeconds));
            web = owned;
        }
        scene.AddSystem(ads);
        scene.AddSystem(analytics);
        return new GameServices(config, ads, analytics, new Haptics(headless), web, owned);
    }

    /// <summary>Hands the advert manager and the connectivity monitor their SDKs and authored settings.</summary>
    public void Wire(Maxmanager manager, InternetConnetction? connection)
    {
        Config.ApplyTo(manager);
        manager.adsSdk = Ads;
        manager.analytics = Analytics;
        if (connection == null) return;
        manager._internetConnetction = connection;
        connection.webRequests = Web;
        connection.probeAddress = Config.connectivity.probeAddress;
    }

    public void Dispose()
    {
        Analytics.Dispose();
        _ownedWeb?.Dispose();
    }
}
