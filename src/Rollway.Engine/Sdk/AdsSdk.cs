namespace Rollway.Engine.Sdk;

/// <summary>The two advert formats the mediation layer serves.</summary>
public enum AdFormat
{
    Interstitial,
    Rewarded,
}

/// <summary>Why an advert failed to load or to show.</summary>
public readonly record struct AdError(int Code, string Message)
{
    public const int NotInitialized = -1;
    public const int NoFill = 204;
    public const int NotReady = -23;
    public const int AlreadyShowing = -24;
    public const int DisplayFailed = -5602;

    public override string ToString() => $"{Code}: {Message}";
}

/// <summary>
/// One advert format of the mediation SDK. Every event carries the advert unit identifier and is raised on the
/// main thread, from the SDK's own per-frame step.
/// </summary>
public interface IAdFormatChannel
{
    AdFormat Format { get; }

    /// <summary>Starts loading an advert for the unit; answered by <see cref="Loaded"/> or <see cref="LoadFailed"/>.</summary>
    void Load(string adUnitId);

    bool IsReady(string adUnitId);

    /// <summary>Shows the ready advert of the unit; answered by <see cref="Displayed"/> or <see cref="DisplayFailed"/>.</summary>
    void Show(string adUnitId);

    event Action<string>? Loaded;
    event Action<string, AdError>? LoadFailed;
    event Action<string>? Displayed;
    event Action<string, AdError>? DisplayFailed;
    event Action<string>? Clicked;
    event Action<string>? Hidden;

    /// <summary>Rewarded only: the advert was watched to its end.</summary>
    event Action<string>? RewardReceived;

    /// <summary>Rewarded only: the impression was paid for.</summary>
    event Action<string>? RevenuePaid;
}

/// <summary>The advert-mediation SDK: key, initialisation and the two formats.</summary>
public interface IAdsSdk
{
    event Action? InitializationCompleted;
    bool IsInitialized { get; }
    void SetSdkKey(string sdkKey);
    void InitializeSdk();
    IAdFormatChannel Interstitial { get; }
    IAdFormatChannel Rewarded { get; }
}
