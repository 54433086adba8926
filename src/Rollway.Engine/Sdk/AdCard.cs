namespace Rollway.Engine.Sdk;

/// <summary>
/// The advert on screen: a house advert for Rollway with a countdown, a close button and a click area. It holds
/// what a drawn card shows and takes the player's clicks; the mediation layer advances it on real time.
/// </summary>
public sealed class AdCard
{
    // Countdowns of up to 999 s show without a new string each second.
    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString()).ToArray();
    private readonly LocalAdMediation _owner;

    internal AdCard(LocalAdMediation owner, AdFormat format, string adUnitId, float duration, float closeDelay, AdCardTexts texts)
    {
        _owner = owner;
        this.format = format;
        this.adUnitId = adUnitId;
        this.duration = duration;
        closeButtonDelay = closeDelay;
        this.texts = texts;
    }

    public AdFormat format { get; }
    public string adUnitId { get; }
    public AdCardTexts texts { get; }

    /// <summary>Length of the advert in seconds.</summary>
    public float duration { get; }

    public float closeButtonDelay { get; }
    public float elapsed { get; private set; }
    public float secondsLeft => MathF.Max(0f, duration - elapsed);

    /// <summary>How much of the advert has run, 0 to 1 (for a progress bar).</summary>
    public float progress => MathF.Min(1f, elapsed / duration);

    /// <summary>Whole seconds left, rounded up, as the countdown shows them.</summary>
    public int countdown => (int)MathF.Ceiling(secondsLeft);

    /// <summary>The countdown as text, without allocating.</summary>
    public string countdownText => countdown < Numbers.Length ? Numbers[countdown] : countdown.ToString();

    public bool isOpen { get; private set; } = true;
    public bool canClose => isOpen && elapsed >= closeButtonDelay;
    public bool watchedToEnd { get; private set; }
    public bool clicked => clickCount > 0;
    public int clickCount { get; private set; }
    public bool isRewarded => format == AdFormat.Rewarded;

    /// <summary>The line under the message: the reward's state for a rewarded advert, nothing otherwise.</summary>
    public string statusText => !isRewarded ? "" : watchedToEnd ? texts.rewardEarned : texts.rewardHint;

    /// <summary>A click on the advert: counted, reported to the SDK's listeners; the advert stays on screen.</summary>
    public void Click()
    {
        if (!isOpen) return;
        clickCount++;
        _owner.OnCardClicked(this);
    }

    /// <summary>The close button; ignored while it is hidden. A rewarded advert closed before its end pays nothing.</summary>
    public bool Close()
    {
        if (!canClose) return false;
        isOpen = false;
        _owner.OnCardClosed(this);
        return true;
    }

    /// <summary>Advances the countdown; true on the frame the advert reaches its end.</summary>
    internal bool Advance(float dt)
    {
        if (!isOpen) return false;
        elapsed += dt;
        if (watchedToEnd || elapsed < duration) return false;
        watchedToEnd = true;
        return true;
    }
}

/// <summary>
/// Puts the advert card on screen and routes the player's clicks to <see cref="AdCard.Click"/> and
/// <see cref="AdCard.Close"/>. A drawn implementation reads the card's state each frame.
/// </summary>
public interface IAdPresenter
{
    void Open(AdCard card);

    /// <summary>Every frame while the card is open, after its countdown has advanced.</summary>
    void Tick(AdCard card, float realDeltaSeconds);

    void Closed(AdCard card);
}

public enum HeadlessAdAction
{
    /// <summary>Waits for the end of the advert, then closes it.</summary>
    WatchToEnd,

    /// <summary>Closes the advert as soon as the close button shows.</summary>
    CloseEarly,
}

/// <summary>The card without a window: it watches or closes on its own, as configured (tests, headless runs).</summary>
public sealed class HeadlessAdPresenter : IAdPresenter
{
    public HeadlessAdAction action;

    /// <summary>Clicks every advert once as it opens.</summary>
    public bool clickOnOpen;

    /// <summary>When false the card is left alone, so a test can click and close it itself.</summary>
    public bool automatic = true;

    public HeadlessAdPresenter(HeadlessAdAction action = HeadlessAdAction.WatchToEnd, bool clickOnOpen = false)
    {
        this.action = action;
        this.clickOnOpen = clickOnOpen;
    }

    public int openedCount { get; private set; }
    public AdCard? current { get; private set; }
    public AdCard? last { get; private set; }

    public void Open(AdCard card)
    {
        openedCount++;
        current = last = card;
        if (automatic && clickOnOpen) card.Click();
    }

    public void Tick(AdCard card, float realDeltaSeconds)
    {
        if (!automatic) return;
        if (action == HeadlessAdAction.CloseEarly || card.watchedToEnd) card.Close();
    }

    public void Closed(AdCard card)
    {
        if (current == card) current = null;
    }
}
