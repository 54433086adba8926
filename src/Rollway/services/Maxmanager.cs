using Rollway.Engine;
using Rollway.Engine.Sdk;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// The level figures the advert manager reports when a rewarded advert fails to show. The game controller
/// implements it explicitly (its fields of the same names stay fields).
/// </summary>
public interface ILevelFigures
{
    /// <summary>Number of the level now played (0-based).</summary>
    int levelNumber { get; }

    /// <summary>Level loads made so far, restarts included.</summary>
    int levelSessionCount { get; }

    /// <summary>How many level templates are authored; level numbers from here on are drawn at random.</summary>
    int levelCount { get; }
}

/// <summary>
/// The game's one gateway to the advert-mediation SDK: loads and retries interstitial and rewarded adverts, shows
/// them by placement, tells the rewarded-advert listeners how an advert ended, and reports every step to analytics.
/// </summary>
public sealed class Maxmanager : Component
{
    /// <summary>Source of the "connection" parameter of every advert event (authored; "0" when missing).</summary>
    public InternetConnetction? _internetConnetction;

    /// <summary>The SDK key handed to the advert-mediation SDK (authored).</summary>
    public string maxKey = "";

    public string interstitialAdUnitId = "";
    public string rewardedAdUnitId = "";
    public string ANDROID_interstitialAdUnitId = "";
    public string ANDROID_rewardedAdUnitId = "";
    public string IOS_interstitialAdUnitId = "";
    public string IOS_rewardedAdUnitId = "";

    /// <summary>Consecutive failed loads, one counter for both formats.</summary>
    public int retryAttempt;

    /// <summary>What the rewarded advert now on screen grants; NONE when none is pending.</summary>
    public RewardedAdType _currentRewardedAdType = RewardedAdType.NONE;

    /// <summary>Told, in the order added, how a rewarded advert ended.</summary>
    public readonly List<Action<bool, RewardedAdType>> OnRewardedAdClosed = new();

    /// <summary>The advert now on screen has been clicked.</summary>
    public bool adisClicked;

    /// <summary>Placement of the advert last asked to be shown; reported with that advert's later events.</summary>
    public PLACEMENT_TYPE lastPlacement = PLACEMENT_TYPE.NONE;

    /// <summary>Source of the level figures (set by <see cref="Init"/>).</summary>
    public ILevelFigures? gameManager;

    /// <summary>The advert-mediation SDK (set by the scene's builder).</summary>
    public IAdsSdk? adsSdk;

    /// <summary>The analytics SDK (set by the scene's builder).</summary>
    public IAnalytics? analytics;

    /// <summary>Writes the development-build log lines; null follows the --dev option.</summary>
    public bool? developmentBuild;

    private Action? _loadInterstitial, _loadRewarded;
    private bool _interstitialHooked, _rewardedHooked, _initHooked;

    private bool IsDevelopmentBuild => developmentBuild ?? Log.DevEnabled;
    private string Connection => _internetConnetction != null && _internetConnetction.IsHasConnection ? "1" : "0";

    /// <summary>Starts the SDK and returns the advert services everyone else uses.</summary>
    public MaxCallbacks Init(ILevelFigures gameManager)
    {
        this.gameManager = gameManager;
        interstitialAdUnitId = ANDROID_interstitialAdUnitId;
        rewardedAdUnitId = ANDROID_rewardedAdUnitId;
        if (adsSdk == null)
        {
            Log.Error("Maxmanager: no advert SDK was given; adverts stay off");
        }
        else if (!_initHooked)
        {
            _initHooked = true;
            bool wasInitialized = adsSdk.IsInitialized;
            adsSdk.InitializationCompleted += OnSdkInitialized;
            adsSdk.SetSdkKey(maxKey);
            adsSdk.InitializeSdk();
            if (wasInitialized) OnSdkInitialized();
        }
        return new MaxCallbacks(SubscribeOnRewardClose, ShowInterStitial, ShowReward, ShowBanner, RewardedAdReady);
    }

    private void OnSdkInitialized()
    {
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    // ---- operations reached through MaxCallbacks --------------------------------------------------------

    public void SubscribeOnRewardClose(Action<bool, RewardedAdType> listener) => OnRewardedAdClosed.Add(listener);

    public void ShowInterStitial(PLACEMENT_TYPE placement)
    {
        if (!InterstitialAdReady(placement)) return;
        Log.Info("SHOW Interstitial");
        lastPlacement = placement;
        adisClicked = false;
        Report("video_ads_started", AdParameters("interstitial", placement, "start"), devLines: false);
        adsSdk!.Interstitial.Show(interstitialAdUnitId);
    }

    public void ShowReward(PLACEMENT_TYPE placement, RewardedAdType rewardedAdType)
    {
        if (!RewardedAdReady(placement)) return;
        adisClicked = false;
        _currentRewardedAdType = rewardedAdType;
        lastPlacement = placement;
        adsSdk!.Rewarded.Show(rewardedAdUnitId);
    }

    public bool RewardedAdReady(PLACEMENT_TYPE placement)
    {
        bool ready = adsSdk != null && adsSdk.Rewarded.IsReady(rewardedAdUnitId);
        Report("video_ads_available", AdParameters("rewarded", placement, ready ? "success" : "not_available"));
        return ready;
    }

    /// <summary>Does nothing: the game shows no banner.</summary>
    public void ShowBanner()
    {
    }

    // ---- internal operations ------------------------------------------------------------------------------

    internal bool InterstitialAdReady(PLACEMENT_TYPE placement)
    {
        bool ready = adsSdk != null && adsSdk.Interstitial.IsReady(interstitialAdUnitId);
        Report("video_ads_available", AdParameters("interstitial", placement, ready ? "success" : "not_available"));
        return ready;
    }

    /// <summary>The end of a rewarded advert: reports it, then tells every listener in order.</summary>
    internal void GetReward(bool success)
    {
        string result = !success ? "canceled" : adisClicked ? "clicked" : "watched";
        Report("video_ads_watch", AdParameters("rewarded", lastPlacement, result));
        adisClicked = false;
        var kind = _currentRewardedAdType;
        // A copy: a listener that subscribes another must not change who is told this time.
        var listeners = OnRewardedAdClosed.ToArray();
        foreach (var listener in listeners)
        {
            try
            {
                listener(success, kind);
            }
            catch (Exception e) when (!scene.RethrowHookExceptions)
            {
                Log.Error($"Maxmanager: a rewarded-advert listener threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
        }
        lastPlacement = PLACEMENT_TYPE.NONE;
        _currentRewardedAdType = RewardedAdType.NONE;
    }

    internal void LoadInterstitial()
    {
        if (IsDestroyed || adsSdk == null) return;
        adsSdk.Interstitial.Load(interstitialAdUnitId);
    }

    internal void LoadRewardedAd()
    {
        if (IsDestroyed || adsSdk == null) return;
        adsSdk.Rewarded.Load(rewardedAdUnitId);
    }

    internal void InitializeInterstitialAds()
    {
        if (adsSdk == null) return;
        if (!_interstitialHooked)
        {
            _interstitialHooked = true;
            var c = adsSdk.Interstitial;
            c.Loaded += OnInterstitialLoadedEvent;
            c.LoadFailed += OnInterstitialLoadFailedEvent;
            c.Displayed += OnInterstitialDisplayedEvent;
            c.DisplayFailed += OnInterstitialAdFailedToDisplayEvent;
            c.Clicked += OnInterstitialClickedEvent;
            c.Hidden += OnInterstitialHiddenEvent;
        }
        LoadInterstitial();
    }

    internal void InitializeRewardedAds()
    {
        if (adsSdk == null) return;
        if (!_rewardedHooked)
        {
            _rewardedHooked = true;
            var c = adsSdk.Rewarded;
            c.Loaded += OnRewardedAdLoadedEvent;
            c.LoadFailed += OnRewardedAdLoadFailedEvent;
            c.Displayed += OnRewardedAdDisplayedEvent;
            c.DisplayFailed += OnRewardedAdFailedToDisplayEvent;
            c.Clicked += OnRewardedAdClickedEvent;
            c.Hidden += OnRewardedAdHiddenEvent;
            c.RewardReceived += OnRewardedAdReceivedRewardEvent;
            c.RevenuePaid += OnRewardedAdRevenuePaidEvent;
        }
        LoadRewardedAd();
    }

    /// <summary>Seconds before the next load after <paramref name="retryAttempt"/> failures in a row: 2, 4, … 64.</summary>
    public static float RetryDelay(int retryAttempt) => MathF.Pow(2f, Math.Clamp(retryAttempt, 0, 6));

    private void RetryLoad(Action load)
    {
        retryAttempt++;
        scene.Tweens.DelayedCall(RetryDelay(retryAttempt), load, realtime: true).SetTarget(this);
    }

    // ---- interstitial events ------------------------------------------------------------------------------

    internal void OnInterstitialLoadedEvent(string adUnitId) => retryAttempt = 0;

    internal void OnInterstitialLoadFailedEvent(string adUnitId, AdError error)
    {
        RetryLoad(_loadInterstitial ??= LoadInterstitial);
        Log.Dev($"interstitial load failed ({error}); next load in {RetryDelay(retryAttempt)} s");
    }

    internal void OnInterstitialDisplayedEvent(string adUnitId)
    {
        Log.Info("InterStil ad Displayer");
        Report("video_ads_started", AdParameters("interstitial", lastPlacement, "start"));
    }

    internal void OnInterstitialAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        Report("video_ads_available", AdParameters("interstitial", lastPlacement, "failed_display"));
        LoadInterstitial();
    }

    internal void OnInterstitialClickedEvent(string adUnitId)
    {
        if (IsDevelopmentBuild) Log.Error("CLICKED");
        adisClicked = true;
    }

    internal void OnInterstitialHiddenEvent(string adUnitId)
    {
        Report("video_ads_watch", AdParameters("interstitial", lastPlacement, adisClicked ? "clicked" : "watched"));
        LoadInterstitial();
    }

    // ---- rewarded events ----------------------------------------------------------------------------------

    internal void OnRewardedAdLoadedEvent(string adUnitId) => retryAttempt = 0;

    internal void OnRewardedAdLoadFailedEvent(string adUnitId, AdError error)
    {
        RetryLoad(_loadRewarded ??= LoadRewardedAd);
        Log.Dev($"rewarded load failed ({error}); next load in {RetryDelay(retryAttempt)} s");
    }

    internal void OnRewardedAdDisplayedEvent(string adUnitId)
    {
        Log.Info("REWard ad");
        Report("video_ads_started", AdParameters("rewarded", lastPlacement, "start"));
    }

    internal void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdError error)
    {
        var p = AdParameters("rewarded", lastPlacement, "failed_display");
        if (gameManager != null)
        {
            p.Add("level_number", gameManager.levelNumber);
            p.Add("level_count", gameManager.levelSessionCount);
            p.Add("level_random", gameManager.levelNumber >= gameManager.levelCount ? "1" : "0");
        }
        Report("video_ads_started", p);
        GetReward(false);
        LoadRewardedAd();
    }

    internal void OnRewardedAdClickedEvent(string adUnitId) => adisClicked = true;

    /// <summary>Closing loads the next advert; how it ended was told by the reward (or not at all).</summary>
    internal void OnRewardedAdHiddenEvent(string adUnitId) => LoadRewardedAd();

    internal void OnRewardedAdReceivedRewardEvent(string adUnitId) => GetReward(true);

    internal void OnRewardedAdRevenuePaidEvent(string adUnitId)
    {
    }

    // ---- analytics ----------------------------------------------------------------------------------------

    private AnalyticsParameters AdParameters(string adType, PLACEMENT_TYPE placement, string result) => new()
    {
        { "ad_type", adType },
        { "placement", placement.ToString() },
        { "result", result },
        { "connection", Connection },
    };

    private void Report(string name, AnalyticsParameters parameters, bool devLines = true)
    {
        if (devLines && IsDevelopmentBuild)
            foreach (var p in parameters) Log.Error($"{p.Key} {p.Value}");
        analytics?.ReportEvent(name, parameters);
    }

    protected override void OnDisable() => OnRewardedAdClosed.Clear();

    protected override void OnDestroy()
    {
        if (adsSdk == null) return;
        adsSdk.InitializationCompleted -= OnSdkInitialized;
        if (_interstitialHooked)
        {
            var c = adsSdk.Interstitial;
            c.Loaded -= OnInterstitialLoadedEvent;
            c.LoadFailed -= OnInterstitialLoadFailedEvent;
            c.Displayed -= OnInterstitialDisplayedEvent;
            c.DisplayFailed -= OnInterstitialAdFailedToDisplayEvent;
            c.Clicked -= OnInterstitialClickedEvent;
            c.Hidden -= OnInterstitialHiddenEvent;
        }
        if (_rewardedHooked)
        {
            var c = adsSdk.Rewarded;
            c.Loaded -= OnRewardedAdLoadedEvent;
            c.LoadFailed -= OnRewardedAdLoadFailedEvent;
            c.Displayed -= OnRewardedAdDisplayedEvent;
            c.DisplayFailed -= OnRewardedAdFailedToDisplayEvent;
            c.Clicked -= OnRewardedAdClickedEvent;
            c.Hidden -= OnRewardedAdHiddenEvent;
            c.RewardReceived -= OnRewardedAdReceivedRewardEvent;
            c.RevenuePaid -= OnRewardedAdRevenuePaidEvent;
        }
    }
}
