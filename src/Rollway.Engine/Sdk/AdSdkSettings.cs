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

    /// <summary>Longest delay or advert, in seconds: the local SDK's come nowhere near it, so more is a typo.</summary>
    public const float MaxSeconds = 600f;

    /// <summary>Checks the ranges; <paramref name="path"/> prefixes the field names in the message.</summary>
    public void Validate(string file, string path)
    {
        // A number past a float's range arrives as infinity: it is reported with the allowed range, not as the
        // rule that the finite numbers break.
        void Seconds(float v, float min, string field, bool valid, string problem)
        {
            if (float.IsFinite(v)) AssetFile.Require(valid, file, path + field, problem);
            AssetFile.RequireRange(v, min, MaxSeconds, file, path + field);
        }
        static bool Share(float v) => float.IsFinite(v) && v >= 0f && v <= 1f;
        Seconds(initDelaySeconds, 0f, ".initDelaySeconds", initDelaySeconds >= 0f, "must be 0 or more seconds");
        Seconds(loadDelayMinSeconds, 0f, ".loadDelayMinSeconds", loadDelayMinSeconds >= 0f, "must be 0 or more seconds");
        Seconds(loadDelayMaxSeconds, 0f, ".loadDelayMaxSeconds", loadDelayMaxSeconds >= 0f && loadDelayMaxSeconds >= loadDelayMinSeconds,
            "must be at least loadDelayMinSeconds");
        AssetFile.Require(Share(loadFailShare), file, path + ".loadFailShare", "must be between 0 and 1");
        AssetFile.Require(Share(displayFailShare), file, path + ".displayFailShare", "must be between 0 and 1");
        Seconds(interstitialSeconds, 0.01f, ".interstitialSeconds", interstitialSeconds > 0f, "must be more than 0 seconds");
        Seconds(rewardedSeconds, 0.01f, ".rewardedSeconds", rewardedSeconds > 0f, "must be more than 0 seconds");
        Seconds(closeButtonDelaySeconds, 0f, ".closeButtonDelaySeconds", closeButtonDelaySeconds >= 0f, "must be 0 or more seconds");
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
