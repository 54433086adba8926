using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Sdk;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The advert showcase: the render demo's lit track with the advert manager set up from assets/ads.json. A
/// rewarded advert comes up over the race after a moment; R (or the button) shows a rewarded advert, I an
/// interstitial; a log in the corner lists the advert events and the connection indicator shows the probe.
/// Headless, the adverts are watched to their end on their own. Analytics go to the data folder.
/// </summary>
public static class AdsDemo
{
    /// <summary>How long the race runs before the first rewarded advert is shown.</summary>
    public const float FirstAdvertAfterSeconds = 1f;

    public static Scene Build(GameOptions options) => Build(options, null);

    /// <summary>With <paramref name="web"/> the connectivity probe uses it instead of real HTTP (tests).</summary>
    public static Scene Build(GameOptions options, IWebRequests? web)
    {
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        RenderDemo.BuildWorld(scene, new RenderDemo.Size());

        var config = AdsConfig.Load().WithOptions(options);
        if (options.Screenshot != null && options.AdsFail == null && !options.AdsInstant)
        {
            // A picture of the card must not depend on a slow or failed load.
            config.sdk = config.sdk.WithOverrides(0f, instant: false);
            config.sdk.initDelaySeconds = 0f;
            config.sdk.loadDelayMinSeconds = config.sdk.loadDelayMaxSeconds = 0f;
        }
        var dataFolder = DataFolder.Resolve(options.DataDir);
        Directory.CreateDirectory(dataFolder);
        var services = GameServices.Create(scene, config, dataFolder, options.Headless, web: web);

        var host = scene.CreateObject("Adverts");
        var manager = host.AddComponent<Maxmanager>();
        var monitor = host.AddComponent<InternetConnetction>();
        services.Wire(manager, monitor);
        var driver = host.AddComponent<AdsDemoDriver>();
        // A screenshot run shows the card as soon as it can, however fast its frames go.
        driver.firstAdvertAfter = options.Screenshot != null ? 0f : FirstAdvertAfterSeconds;
        driver.services = services;
        driver.manager = manager;
        BuildUI(scene, driver, monitor);
        driver.callbacks = manager.Init(new DemoLevels());
        driver.callbacks.SubscribeOnAdClosed(driver.OnRewardClosed);
        driver.Listen();
        return scene;
    }

    private sealed class DemoLevels : ILevelFigures
    {
        int ILevelFigures.levelNumber => 0;
        int ILevelFigures.levelSessionCount => 1;
        int ILevelFigures.levelCount => 1;
    }

    private static void BuildUI(Scene scene, AdsDemoDriver driver, InternetConnetction monitor)
    {
        var canvas = scene.CreateObject("DemoCanvas").AddComponent<Canvas>();

        RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
        {
            var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
            rt.SetAnchors(anchor, anchor);
            rt.pivot = pivot;
            rt.sizeDelta = size;
            rt.anchoredPosition = pos;
            return rt;
        }

        Image Panel(RectTransform rt, Color color, float radius)
        {
            var image = rt.gameObject.AddComponent<Image>();
            image.color = color;
            image.cornerRadius = radius;
            return image;
        }

        Text Label(RectTransform rt, string text, float size, TextAnchor alignment)
        {
            var t = rt.gameObject.AddComponent<Text>();
            t.text = text;
            t.fontSize = size;
            t.alignment = alignment;
            t.font = UIFont.Default;
            var o = rt.gameObject.AddComponent<Outline>();
            o.effectColor = new Color(0, 0, 0, 0.7f);
            o.effectDistance = new Vector2(2, -2);
            return t;
        }

        // The event log, bottom left.
        var log = Rect("EventLog", canvas.transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(50, 50), new Vector2(640, 330));
        Panel(log, new Color(0.08f, 0.1f, 0.24f, 0.78f), 28).raycastTarget = false;
        var heading = Rect("Heading", log.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -14), new Vector2(590, 40));
        Label(heading, "ADVERT EVENTS", 30, TextAnchor.MiddleLeft).color = new Color(1f, 0.85f, 0.3f);
        var lines = Rect("Lines", log.transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(26, -62), new Vector2(600, 260));
        driver.logText = Label(lines, "", 24, TextAnchor.UpperLeft);

        // The connection indicator, top right.
        var net = Rect("Connection", canvas.transform, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-50, -50), new Vector2(300, 76));
        Panel(net, new Color(0.08f, 0.1f, 0.24f, 0.78f), 38).raycastTarget = false;
        var dot = Panel(Rect("Dot", net.transform, new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(44, 0), new Vector2(34, 34)), Color.gray, 17);
        dot.raycastTarget = false;
        monitor.img = new ImageIndicator(dot);
        var netLabel = Rect("Label", net.transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(82, 0), new Vector2(210, 60));
        driver.connectionText = Label(netLabel, "offline", 32, TextAnchor.MiddleLeft);
        driver.monitor = monitor;

        // Buttons, bottom right.
        void AddButton(string name, string caption, Color color, float y, Action onClick)
        {
            var rt = Rect(name, canvas.transform, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-50, y), new Vector2(420, 110));
            Panel(rt, color, 55);
            var rim = rt.gameObject.AddComponent<Outline>();
            rim.effectColor = new Color(1f, 1f, 1f, 0.85f);
            rim.effectDistance = new Vector2(4, -4);
            rt.gameObject.AddComponent<Button>().onClick.AddListener(onClick);
            var label = Rect("Label", rt.transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
            label.Stretch();
            Label(label, caption, 44, TextAnchor.MiddleCenter);
        }
        AddButton("RewardedButton", "Rewarded (R)", new Color(1f, 0.6f, 0.1f), 180, driver.ShowRewarded);
        AddButton("InterstitialButton", "Interstitial (I)", new Color(0.4f, 0.32f, 0.95f), 50, driver.ShowInterstitial);
    }
}

/// <summary>Shows the demo's adverts on a timer and on request, and keeps the on-screen log.</summary>
public sealed class AdsDemoDriver : Component
{
    private const int LogLines = 9;

    public GameServices services = null!;
    public Maxmanager manager = null!;
    public MaxCallbacks callbacks = null!;
    public InternetConnetction monitor = null!;
    public Text logText = null!;
    public Text connectionText = null!;
    public float firstAdvertAfter = AdsDemo.FirstAdvertAfterSeconds;

    private readonly Queue<string> _log = new(LogLines + 1);
    private float _running;
    private bool _firstShown;

    /// <summary>Logs every event of both advert formats and every change of the connection.</summary>
    public void Listen()
    {
        Hook(services.Ads.Interstitial, "interstitial");
        Hook(services.Ads.Rewarded, "rewarded");
        var before = monitor.OnChangeInternetAvailability;
        monitor.OnChangeInternetAvailability = () =>
        {
            before?.Invoke();
            connectionText.text = monitor.IsHasConnection ? "online" : "offline";
            Add(monitor.IsHasConnection ? "internet reachable" : "internet unreachable");
        };
    }

    private void Hook(IAdFormatChannel channel, string format)
    {
        channel.Loaded += _ => Add($"{format}: loaded");
        channel.LoadFailed += (_, e) => Add($"{format}: load failed ({e.Message})");
        channel.Displayed += _ => Add($"{format}: displayed");
        channel.DisplayFailed += (_, e) => Add($"{format}: display failed ({e.Message})");
        channel.Clicked += _ => Add($"{format}: clicked");
        channel.Hidden += _ => Add($"{format}: hidden");
        channel.RewardReceived += _ => Add($"{format}: reward received");
    }

    public void OnRewardClosed(bool success, RewardedAdType kind) =>
        Add(success ? $"reward {kind}: paid" : $"reward {kind}: not paid");

    public void ShowRewarded()
    {
        if (services.Ads.CurrentCard != null) return;
        if (!services.Ads.Rewarded.IsReady(manager.rewardedAdUnitId)) Add("rewarded: not ready yet");
        callbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
    }

    public void ShowInterstitial()
    {
        if (services.Ads.CurrentCard != null) return;
        if (!services.Ads.Interstitial.IsReady(manager.interstitialAdUnitId)) Add("interstitial: not ready yet");
        callbacks.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
    }

    protected override void Update()
    {
        _running += Time.unscaledDeltaTime;
        // The first advert waits for the race to get going and for a rewarded advert to be ready; asking the
        // SDK directly keeps the wait out of analytics.
        if (!_firstShown && _running >= firstAdvertAfter && services.Ads.Rewarded.IsReady(manager.rewardedAdUnitId))
        {
            _firstShown = true;
            ShowRewarded();
        }
        var input = Input.Of(scene);
        if (input.GetKeyDown(Key.R)) ShowRewarded();
        if (input.GetKeyDown(Key.I)) ShowInterstitial();
    }

    private void Add(string line)
    {
        _log.Enqueue(line);
        while (_log.Count > LogLines) _log.Dequeue();
        logText.text = string.Join('\n', _log);
    }

    /// <summary>The scene's end is the run's end: analytics still buffered are sent.</summary>
    protected override void OnDestroy() => services.Dispose();
}
