using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>
/// assets/ads.json: the advert manager's key and advert units, the local advert SDK's behaviour, the analytics
/// send interval and the connectivity probe.
/// </summary>
public sealed class AdsConfig
{
    public const string FileName = "ads.json";

    public string maxKey = "";
    public string ANDROID_interstitialAdUnitId = "";
    public string ANDROID_rewardedAdUnitId = "";
    public string IOS_interstitialAdUnitId = "";
    public string IOS_rewardedAdUnitId = "";
    public AdSdkSettings sdk = new();
    public AnalyticsConfig analytics = new();
    public ConnectivityConfig connectivity = new();

    public static AdsConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.AdsConfig);
        config.Validate(path);
        return config;
    }

    public static AdsConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.AdsConfig);
        config.Validate(fileName);
        return config;
    }

    public void Validate(string file)
    {
        AssetFile.Require(!string.IsNullOrWhiteSpace(maxKey), file, "maxKey", "must not be empty");
        AssetFile.Require(!string.IsNullOrWhiteSpace(ANDROID_interstitialAdUnitId), file, "ANDROID_interstitialAdUnitId", "must not be empty");
        AssetFile.Require(!string.IsNullOrWhiteSpace(ANDROID_rewardedAdUnitId), file, "ANDROID_rewardedAdUnitId", "must not be empty");
        AssetFile.Require(sdk != null, file, "sdk", "is missing");
        sdk!.Validate(file, "sdk");
        AssetFile.Require(analytics != null, file, "analytics", "is missing");
        Seconds(analytics!.sendIntervalSeconds, 3600f, file, "analytics.sendIntervalSeconds");
        AssetFile.Require(connectivity != null, file, "connectivity", "is missing");
        AssetFile.Require(connectivity!.probeAddress != null && (connectivity.probeAddress.Length == 0 || IsProbeAddress(connectivity.probeAddress)),
            file, "connectivity.probeAddress", "must be empty (probing off) or an absolute http:// address");
        Seconds(connectivity.requestTimeoutSeconds, 600f, file, "connectivity.requestTimeoutSeconds");
    }

    /// <summary>
    /// More than 0 seconds and at most <paramref name="max"/>; a number past a float's range arrives as infinity and
    /// is reported with the allowed range.
    /// </summary>
    private static void Seconds(float v, float max, string file, string field)
    {
        if (float.IsFinite(v)) AssetFile.Require(v > 0f, file, field, "must be more than 0 seconds");
        AssetFile.RequireRange(v, 0.01f, max, file, field);
    }

    /// <summary>Whether <paramref name="address"/> is an absolute http:// or https:// address.</summary>
    public static bool IsProbeAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>A copy with the command line's --ads-fail, --ads-instant and --probe-address applied.</summary>
    public AdsConfig WithOptions(GameOptions options) => WithOverrides(options.AdsFail, options.AdsInstant, options.ProbeAddress);

    /// <summary>A copy with the failure share, instant adverts and probe address applied where given.</summary>
    public AdsConfig WithOverrides(float? fail, bool instant, string? probeAddress)
    {
        var copy = (AdsConfig)MemberwiseClone();
        copy.sdk = sdk.WithOverrides(fail, instant);
        if (probeAddress != null)
            copy.connectivity = new ConnectivityConfig { probeAddress = probeAddress, requestTimeoutSeconds = connectivity.requestTimeoutSeconds };
        return copy;
    }

    /// <summary>Fills the advert manager's authored fields.</summary>
    public void ApplyTo(Maxmanager manager)
    {
        manager.maxKey = maxKey;
        manager.ANDROID_interstitialAdUnitId = ANDROID_interstitialAdUnitId;
        manager.ANDROID_rewardedAdUnitId = ANDROID_rewardedAdUnitId;
        manager.IOS_interstitialAdUnitId = IOS_interstitialAdUnitId;
        manager.IOS_rewardedAdUnitId = IOS_rewardedAdUnitId;
    }
}

public sealed class AnalyticsConfig
{
    /// <summary>Buffered events are sent this often (real time), besides at level start and finish and at exit.</summary>
    public float sendIntervalSeconds = 5f;
}

public sealed class ConnectivityConfig
{
    /// <summary>
    /// The address probed with a plain HTTP GET: a player's setting, empty by default so that nothing leaves the
    /// machine unless the player asks for it.
    /// </summary>
    public string probeAddress = "";

    public float requestTimeoutSeconds = 10f;
}
