namespace Rollway.Engine.Sdk;

/// <summary>How the local mediation layer behaves: delays, failure shares, advert lengths, the house advert's texts.</summary>
public sealed class AdSdkSettings
{
    public float initDelaySeconds = 0.5f;
    public float loadDelayMinSeconds = 1f;
    public float loadDelayMaxSeconds = 3f;

    /// <summary>Share (0..1) of loads that fail with "no fill".</summary>
    public float loadFailShare = 0.1f;

    /// <summary>Share (0..1) of ready adverts that fail to show.</summary>
    public float displayFailShare = 0.05f;

    public float interstitialSeconds = 5f;
    public float rewardedSeconds = 15f;

    /// <summary>How long the close button stays hidden after an advert appears.</summary>
    public float closeButtonDelaySeconds = 1f;

    public AdCardTexts card = new();

    /// <summary>
    /// The command line's overrides: a failure share for loads and displays alike, and instant adverts that load
    /// at once and last one second.
    /// </summary>
    public AdSdkSettings WithOverrides(float? failShare, bool instant)
    {
        var s = (AdSdkSettings)MemberwiseClone();
        if (failShare is { } f)
        {
            s.loadFailShare = Math.Clamp(f, 0f, 1f);
            s.displayFailShare = s.loadFailShare;
        }
        if (instant)
        {
            s.initDelaySeconds = 0f;
            s.loadDelayMinSeconds = 0f;
            s.loadDelayMaxSeconds = 0f;
            s.interstitialSeconds = 1f;
            s.rewardedSeconds = 1f;
            s.closeButtonDelaySeconds = 0f;
        }
        return s;
    }

    /// <summary>Checks the ranges; <paramref name="path"/> prefixes the field names in the message.</summary>
    public void Validate(string file, string path)
    {
        static bool Delay(float v) => float.IsFinite(v) && v >= 0f;
        static bool Share(float v) => float.IsFinite(v) && v >= 0f && v <= 1f;
        AssetFile.Require(Delay(initDelaySeconds), file, path + ".initDelaySeconds", "must be 0 or more seconds");
        AssetFile.Require(Delay(loadDelayMinSeconds), file, path + ".loadDelayMinSeconds", "must be 0 or more seconds");
        AssetFile.Require(Delay(loadDelayMaxSeconds) && loadDelayMaxSeconds >= loadDelayMinSeconds, file,
            path + ".loadDelayMaxSeconds", "must be at least loadDelayMinSeconds");
        AssetFile.Require(Share(loadFailShare), file, path + ".loadFailShare", "must be between 0 and 1");
        AssetFile.Require(Share(displayFailShare), file, path + ".displayFailShare", "must be between 0 and 1");
        AssetFile.Require(float.IsFinite(interstitialSeconds) && interstitialSeconds > 0f, file,
            path + ".interstitialSeconds", "must be more than 0 seconds");
        AssetFile.Require(float.IsFinite(rewardedSeconds) && rewardedSeconds > 0f, file,
            path + ".rewardedSeconds", "must be more than 0 seconds");
        AssetFile.Require(Delay(closeButtonDelaySeconds), file, path + ".closeButtonDelaySeconds", "must be 0 or more seconds");
        AssetFile.Require(card != null, file, path + ".card", "is missing");
        AssetFile.Require(!string.IsNullOrWhiteSpace(card!.title), file, path + ".card.title", "must not be empty");
        AssetFile.Require(!string.IsNullOrWhiteSpace(card.closeEarlyWarning), file, path + ".card.closeEarlyWarning", "must not be empty");
    }
}

/// <summary>What the house advert says.</summary>
public sealed class AdCardTexts
{
    public string title = "Rollway";
    public string message = "Slide the rails, beat the bots, race again!";
    public string button = "Play now";
    public string rewardHint = "Watch to the end to get your reward";
    public string rewardEarned = "Reward earned!";

    /// <summary>Shown by the close button of a rewarded advert that has not run to its end.</summary>
    public string closeEarlyWarning = "No reward if you close now";

    /// <summary>The badge that tells the two formats apart.</summary>
    public string interstitialBadge = "AD";

    public string rewardedBadge = "REWARD";
}
