/*
 * Shows one advert card at a time and passes touches and Escape back to the card object, which
 * holds the countdown, progress and closing rules. The constructor draws the textures and builds a
 * hidden widget tree; Open dresses that tree for a card and starts the entrance, Tick keeps it
 * current, and Closed fades it out. Refresh compares the card with the last values shown, so Open
 * and Build must reset those values whenever the widgets need writing afresh. The open card
 * decides everything: Tick and Closed ignore a card that is not the open one, and the tree is
 * rebuilt if the scene has destroyed it.
 */
using System.Numerics;
using System.Text;
using Rollway.Engine.Rendering;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway.Engine.Sdk;

/// <summary>
/// Draws the advert card with the UI widgets, on a canvas above every other: a dimmed backdrop that takes every
/// touch meant for the game beneath, and the house advert (badge, countdown, picture, title, tag line, a call to
/// action, a progress bar) with a close button that shows once the advert allows it. A touch on the card is a
/// click; Escape works as the close button. Interstitial and rewarded adverts wear their own colours and badge,
/// and a rewarded one says that closing it early pays nothing. Widgets change only when what they show changes.
/// </summary>
public sealed class AdCardPresenter : IAdPresenter
{
    /// <summary>Above every game canvas.</summary>
    public const int SortingOrder = 1000;

    /// <summary>
    /// Canvas units before FitToScreen scales them; the layout offsets in Build are measured
    /// against this size.
    /// </summary>
    private const float CardWidth = 920f, CardHeight = 960f;
    private const float FadeSeconds = 0.25f;

    private readonly Scene _scene;
    private readonly Texture _interstitialFace, _rewardedFace, _shadow, _picture;
    private readonly StringBuilder _wrap = new(128);
    /// <summary>
    /// Assigned by Build rather than the constructor, so they cannot be readonly: a rebuild
    /// replaces these widgets with new ones.
    /// </summary>
    private CanvasGroup _group = null!;
    private RectTransform _fit = null!, _card = null!, _cta = null!, _closeNote = null!, _countdownBubble = null!;
    private Image _face = null!, _badge = null!, _badgeCoin = null!, _countdownRing = null!, _progressFill = null!, _ctaImage = null!;
    private Text _badgeLabel = null!, _title = null!, _message = null!, _status = null!, _countdownLabel = null!, _ctaLabel = null!, _closeNoteLabel = null!;

    /// <summary>
    /// Null as soon as closing begins, so it is already null while the card is still fading out.
    /// </summary>
    private AdCard? _open;
    /// <summary>
    /// What the widgets show at present, kept so that unchanged values are not written again. Code
    /// that replaces or restyles the widgets must reset these too, or Refresh and ShowTexts will
    /// skip the update.
    /// </summary>
    private AdCardTexts? _textsShown;
    private int _countdownShown = -1;
    private bool _closeShown, _earnedShown;
    private Vector2 _fittedTo;

    public AdCardPresenter(Scene scene)
    {
        _scene = scene;
        // The textures are made once here and outlive the widgets: Build only refers to them, so a
        // rebuild draws no art again.
        _interstitialFace = HouseAdArt.Panel(460, 480, 28, new Color(0.42f, 0.3f, 0.96f), new Color(0.12f, 0.56f, 0.98f));
        _rewardedFace = HouseAdArt.Panel(460, 480, 28, new Color(1f, 0.66f, 0.1f), new Color(0.97f, 0.34f, 0.22f));
        _shadow = HouseAdArt.Panel(124, 128, 14, new Color(0, 0, 0, 0.45f), new Color(0, 0, 0, 0.55f), soft: 6f);
        _picture = HouseAdArt.Picture(700, 303, 22);
        Build();
    }

    /// <summary>Builds the widgets, hidden; again after a scene reload has destroyed them.</summary>
    private void Build()
    {
        canvas = _scene.CreateObject("AdvertCanvas").AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        UISystem.Of(_scene).MarkOrderChanged();

        var rootRect = Rect("Advert", canvas.transform, Vector2.Zero, Vector2.Zero);
        rootRect.Stretch();
        root = rootRect.gameObject;
        _group = root.AddComponent<CanvasGroup>();

        var backdrop = Rect("Backdrop", rootRect.transform, Vector2.Zero, Vector2.Zero);
        backdrop.Stretch();
        // Added directly and not through MakeImage, whose default would let touches pass to the
        // game beneath.
        backdrop.gameObject.AddComponent<Image>().color = new Color(0.03f, 0.05f, 0.14f, 0.62f);

        // Two nested rectangles because two scales are at work: FitToScreen sets the one on the
        // outer and Open animates the one on the inner. On a single rectangle the entrance would
        // overwrite the fit to the window.
        _fit = Rect("Fit", rootRect.transform, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        _card = Rect("Card", _fit.transform, Vector2.Zero, new Vector2(CardWidth, CardHeight));

        MakeImage(Rect("Shadow", _card.transform, new Vector2(0, -22), new Vector2(CardWidth + 60, CardHeight + 60)), _shadow, Color.white);

        var faceRect = Rect("Face", _card.transform, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        _face = MakeImage(faceRect, _interstitialFace, Color.white, touches: true);
        cardButton = faceRect.gameObject.AddComponent<Button>();
        cardButton.pressedColor = new Color(0.9f, 0.9f, 0.9f);
        cardButton.onClick.AddListener(ClickCard);

        var top = new Vector2(0.5f, 1f);
        // The pivot is the top left corner, so when Open changes the width to suit the format, the
        // badge grows to the right and its left edge stays 40 units inside the card.
        var badgeRect = Rect("Badge", faceRect.transform, new Vector2(-CardWidth * 0.5f + 40, -54), new Vector2(240, 72), top, new Vector2(0, 1));
        _badge = MakeImage(badgeRect, null, Color.white, 36);
        _badgeCoin = Coin(Rect("Coin", badgeRect.transform, new Vector2(44, 0), new Vector2(48, 48), new Vector2(0, 0.5f)));
        _badgeLabel = MakeLabel(Rect("Label", badgeRect.transform, Vector2.Zero, Vector2.Zero), "", 38, TextAnchor.MiddleCenter, Color.white, outline: false);
        _badgeLabel.rectTransform.Stretch();

        _countdownBubble = Rect("Countdown", faceRect.transform, new Vector2(CardWidth * 0.5f - 90, -90), new Vector2(104, 104), top);
        MakeImage(_countdownBubble, null, new Color(0.05f, 0.06f, 0.2f, 0.45f), 52);
        _countdownRing = MakeImage(Rect("Ring", _countdownBubble.transform, Vector2.Zero, new Vector2(104, 104)), null, Color.white);
        _countdownRing.type = ImageType.Filled;
        _countdownRing.fillMethod = FillMethod.Radial360;
        // Created over the ring to cover its middle, so the draining fill shows only around the
        // edge and the number has a dark ground.
        MakeImage(Rect("Hole", _countdownBubble.transform, Vector2.Zero, new Vector2(82, 82)), null, new Color(0.1f, 0.1f, 0.3f, 0.85f), 41);
        _countdownLabel = MakeLabel(Rect("Seconds", _countdownBubble.transform, new Vector2(0, 2), new Vector2(104, 104)), "", 50, TextAnchor.MiddleCenter, Color.white, outline: false);

        // The pivot is on the right edge, which lies 300 units right of the card's centre; the
        // note therefore runs from -130 to 300. That clears the countdown bubble, which starts at
        // 318, and the rewarded badge, which ends at -170.
        _closeNote = Rect("CloseNote", faceRect.transform, new Vector2(CardWidth * 0.5f - 160, -90), new Vector2(430, 56), top, new Vector2(1, 0.5f));
        MakeImage(_closeNote, null, new Color(0.08f, 0.04f, 0.15f, 0.55f), 28);
        _closeNoteLabel = MakeLabel(Rect("Label", _closeNote.transform, Vector2.Zero, Vector2.Zero), "", 28, TextAnchor.MiddleCenter, Color.white, outline: false);
        _closeNoteLabel.rectTransform.Stretch(12, 0, 12, 0);

        // The white frame is 12 units larger each way and starts 6 higher than the picture, which
        // leaves an even border of 6 units.
        MakeImage(Rect("PictureFrame", faceRect.transform, new Vector2(0, -132), new Vector2(852, 376), top, new Vector2(0.5f, 1)), null, Color.white, 34);
        MakeImage(Rect("Picture", faceRect.transform, new Vector2(0, -138), new Vector2(840, 364), top, new Vector2(0.5f, 1)),
            _picture, Color.white);

        _title = MakeLabel(Rect("Title", faceRect.transform, new Vector2(0, -572), new Vector2(860, 124), top), "", 112, TextAnchor.MiddleCenter, Color.white);
        _message = MakeLabel(Rect("TagLine", faceRect.transform, new Vector2(0, -670), new Vector2(860, 96), top), "", 38, TextAnchor.MiddleCenter, Color.white);
        _status = MakeLabel(Rect("Status", faceRect.transform, new Vector2(0, -750), new Vector2(860, 50), top), "", 34, TextAnchor.MiddleCenter, new Color(1f, 0.97f, 0.8f));

        _cta = Rect("Action", faceRect.transform, new Vector2(0, -842), new Vector2(480, 112), top);
        actionButton = MakeButton(_cta, new Color(0.2f, 0.78f, 0.36f), new Color(1f, 1f, 1f, 0.85f), 5, ClickCard);
        // MakeButton has just put this image on the object; it is kept because Open recolours it
        // for each format.
        _ctaImage = _cta.gameObject.GetComponent<Image>()!;
        _ctaLabel = MakeLabel(Rect("Label", _cta.transform, Vector2.Zero, Vector2.Zero), "", 56, TextAnchor.MiddleCenter, Color.white);
        _ctaLabel.rectTransform.Stretch();

        var progressBar = Rect("Progress", faceRect.transform, new Vector2(0, 30), new Vector2(780, 16), new Vector2(0.5f, 0));
        MakeImage(progressBar, null, new Color(0.05f, 0.05f, 0.2f, 0.35f), 8);
        var fillRect = Rect("Fill", progressBar.transform, Vector2.Zero, Vector2.Zero);
        fillRect.Stretch();
        _progressFill = MakeImage(fillRect, null, Color.white);
        _progressFill.type = ImageType.Filled;

        // A child of the card and not of the face, so no button that counts a click is among its
        // parents.
        var closeRect = Rect("Close", _card.transform, new Vector2(CardWidth * 0.5f + 6, CardHeight * 0.5f + 6), new Vector2(100, 100));
        closeButton = MakeButton(closeRect, Color.white, new Color(0.1f, 0.1f, 0.25f, 0.6f), 4, CloseCard);
        MakeLabel(Rect("Cross", closeRect.transform, new Vector2(0, 4), new Vector2(100, 100)), "\u00d7", 84, TextAnchor.MiddleCenter, new Color(0.15f, 0.15f, 0.3f), outline: false);

        // The new labels are empty and the new fit rectangle is unscaled, so the remembered texts
        // and size are forgotten; otherwise the same texts or an unchanged canvas size would be
        // taken as already applied.
        root.SetActive(false);
        _textsShown = null;
        _fittedTo = default;
    }

    /// <summary>
    /// Build replaces this and the other widgets exposed here, so read them afresh after a scene
    /// reload instead of keeping a reference.
    /// </summary>
    public Canvas canvas { get; private set; } = null!;

    /// <summary>The card's face: a touch anywhere on it is a click.</summary>
    public Button cardButton { get; private set; } = null!;

    /// <summary>The call to action on the card; a click too.</summary>
    public Button actionButton { get; private set; } = null!;

    public Button closeButton { get; private set; } = null!;

    /// <summary>The whole advert, backdrop included; inactive while no advert is shown.</summary>
    public GameObject root { get; private set; } = null!;

    /// <summary>The advert now on screen.</summary>
    public AdCard? current => _open;

    public Text countdownLabel => _countdownLabel;
    public Text statusLabel => _status;
    public Text badgeLabel => _badgeLabel;
    /// <summary>
    /// Reads the note's own flag, not whether it can be seen: it may stay true after the whole
    /// advert has been hidden.
    /// </summary>
    public bool closeNoteShown => _closeNote.gameObject.activeSelf;

    /// <summary>
    /// Opening while another card is open simply takes its place; later Tick and Closed calls for
    /// the earlier card do nothing.
    /// </summary>
    public void Open(AdCard card)
    {
        // Must come first, since everything below writes to widgets that Build may have to
        // replace.
        if (root.IsDestroyed) Build();
        _open = card;
        // A fade-out from the previous advert may still be running on this group and would pull
        // the new card back to transparent.
        _scene.Tweens.Kill(_group);
        _scene.Tweens.Kill(_card.transform);
        root.SetActive(true);
        _group.blocksRaycasts = true;
        _group.interactable = true;
        _group.alpha = 0f;
        _group.DOFade(1f, FadeSeconds).SetEase(Ease.OutQuad).SetUpdate(true);
        _card.transform.localScale = new Vector3(0.86f, 0.86f, 1f);
        _card.transform.DOScale(new Vector3(1f, 1f, 1f), 0.4f).SetEase(Ease.OutBack).SetUpdate(true);

        ShowTexts(card);
        bool rewarded = card.isRewarded;
        var theme = rewarded ? Theme.Rewarded : Theme.Interstitial;
        _face.texture = rewarded ? _rewardedFace : _interstitialFace;
        _badge.color = theme.badge;
        _badge.rectTransform.sizeDelta = new Vector2(theme.badgeWidth, 72);
        _badgeLabel.text = rewarded ? card.texts.rewardedBadge : card.texts.interstitialBadge;
        _badgeLabel.color = theme.badgeText;
        // The coin covers 20 to 68 units from the badge's left edge, so the rewarded label is
        // inset by 64 and centres in the remaining 186 of 250. An interstitial has no coin and its
        // label uses the full 120.
        _badgeLabel.rectTransform.Stretch(rewarded ? 64 : 0, 0, 0, 0);
        _badgeCoin.gameObject.SetActive(rewarded);
        _countdownRing.color = theme.progress;
        _progressFill.color = theme.progress;
        _ctaImage.color = theme.action;
        // Only a rewarded advert has a status line; without it the call to action moves up into its place.
        _status.gameObject.SetActive(rewarded);
        _cta.anchoredPosition = new Vector2(0, rewarded ? -842 : -812);

        // Each remembered value is set to something the card does not have, so the Refresh below
        // goes through every branch and writes the countdown, close button and status even if they
        // match the last advert's. A card that can be closed from the start gets its button at
        // once.
        _countdownShown = -1;
        _earnedShown = !card.watchedToEnd;
        _closeShown = !card.canClose;
        Refresh(card);
    }

    public void Tick(AdCard card, float realDeltaSeconds)
    {
        if (card != _open) return;
        if (root.IsDestroyed)
        {
            // The scene was cleared under an open advert: put it back up, or no one could close it.
            Open(card);
            return;
        }
        // Escape obeys the same rule as the button: it is ignored until the card can be closed. A
        // scene without an input system just has no Escape key.
        var input = _scene.GetSystem<Input>();
        if (input != null && card.canClose && input.GetKeyDown(Key.Escape))
        {
            card.Close();
            // Leaves before Refresh, so a card that was just told to close is not drawn again.
            return;
        }
        Refresh(card);
    }

    public void Closed(AdCard card)
    {
        if (card != _open) return;
        // Cleared before the fade begins: HideRoot hides the advert only when no card is open, and
        // clicks during the fade find no card to act on.
        _open = null;
        if (root.IsDestroyed) return;
        // Touches reach the game again at once; the card fades away over them.
        _group.blocksRaycasts = false;
        _group.interactable = false;
        _scene.Tweens.Kill(_group);
        // Takes 0.2 seconds, a little quicker than the entrance. The root stays active until the
        // fade completes, when HideRoot switches it off.
        _group.DOFade(0f, FadeSeconds * 0.8f).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(HideRoot);
    }

    private void HideRoot()
    {
        // Checked again because the fade ends later: by then another card may have opened, or the
        // scene may have been cleared.
        if (_open == null && !root.IsDestroyed) root.SetActive(false);
    }

    /// <summary>
    /// Only reports the touch; what a click leads to is up to the card.
    /// </summary>
    private void ClickCard() => _open?.Click();

    private void CloseCard() => _open?.Close();

    /// <summary>
    /// Run by Open and then on each Tick. Fill amounts are written every time, while texts and
    /// active flags change only when their source does.
    /// </summary>
    private void Refresh(AdCard card)
    {
        FitToScreen();
        int seconds = card.countdown;
        // The text follows the whole number, so countdownText is read only when countdown changes.
        // At zero the bubble disappears.
        if (seconds != _countdownShown)
        {
            _countdownShown = seconds;
            _countdownLabel.text = card.countdownText;
            _countdownBubble.gameObject.SetActive(seconds > 0);
        }
        // The ring drains while the bar fills: at a progress of 0.25 the ring shows 0.75 and the
        // bar 0.25.
        _countdownRing.fillAmount = 1f - card.progress;
        _progressFill.fillAmount = card.progress;
        if (card.canClose != _closeShown)
        {
            _closeShown = card.canClose;
            closeButton.gameObject.SetActive(_closeShown);
            if (_closeShown)
            {
                // Starts small so that the button pops in at the moment it becomes usable.
                closeButton.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
                closeButton.transform.DOScale(new Vector3(1f, 1f, 1f), 0.3f).SetEase(Ease.OutBack).SetUpdate(true);
            }
        }
        // The status text is read only when watchedToEnd flips, so a text that changes at any
        // other time would not appear.
        if (card.watchedToEnd != _earnedShown)
        {
            _earnedShown = card.watchedToEnd;
            _status.text = card.statusText;
            _status.color = _earnedShown ? new Color(1f, 0.95f, 0.4f) : new Color(1f, 0.97f, 0.85f);
        }
        bool note = card.isRewarded && card.canClose && !card.watchedToEnd;
        // Compared with the object's own flag, so this one needs no reset in Open or Build.
        if (note != _closeNote.gameObject.activeSelf) _closeNote.gameObject.SetActive(note);
    }

    /// <summary>Scales the card down to fit a small or portrait window, margin and close button included.</summary>
    private void FitToScreen()
    {
        var size = canvas.rectTransform.rect.size;
        if (size == _fittedTo) return;
        _fittedTo = size;
        // The extra 120 units leave room for the close button, which overhangs the corner, and
        // 0.94 keeps a margin. A canvas of 720 by 1280 gives 676.8 / 1040 = 0.65 across and 1.11
        // down, so the scale is 0.65; the cap of 1 stops the card growing on a large canvas.
        float scale = MathF.Min(1f, MathF.Min(size.X * 0.94f / (CardWidth + 120f), size.Y * 0.94f / (CardHeight + 120f)));
        _fit.localScale = new Vector3(scale, scale, 1f);
    }

    private void ShowTexts(AdCard card)
    {
        // Compares the object, not its contents: texts edited in place are not picked up until a
        // different AdCardTexts object arrives.
        if (ReferenceEquals(card.texts, _textsShown)) return;
        _textsShown = card.texts;
        _title.text = card.texts.title;
        _message.text = Wrap(card.texts.message, 36);
        // Two line breaks mean three lines. "Slide the rails, beat the bots, race again!" breaks
        // once, after "race", and keeps size 38.
        _message.fontSize = _message.text.Count(c => c == '\n') > 1 ? 30 : 38; // a third line must still fit
        _ctaLabel.text = card.texts.button;
        _closeNoteLabel.text = card.texts.closeEarlyWarning;
    }

    /// <summary>Breaks a line of text at spaces so no line runs past <paramref name="width"/> characters.</summary>
    private string Wrap(string text, int width)
    {
        // The builder is shared between calls and must be emptied first. Runs of spaces collapse
        // to one, and a word longer than the width stays whole on a line of its own.
        _wrap.Clear();
        int lineStart = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first test asks whether the line already holds a word; without it an overlong
            // first word would leave an empty line above it. The 1 counts the joining space: 31
            // characters plus "race" make exactly 36 and still fit, while adding "again!" would
            // make 43 and breaks.
            if (_wrap.Length > lineStart && _wrap.Length - lineStart + 1 + word.Length > width)
            {
                _wrap.Append('\n');
                lineStart = _wrap.Length;
            }
            else if (_wrap.Length > lineStart) _wrap.Append(' ');
            _wrap.Append(word);
        }
        return _wrap.ToString();
    }

    /// <summary>How the two formats tell themselves apart.</summary>
    private sealed record Theme(Color badge, Color badgeText, float badgeWidth, Color progress, Color action)
    {
        public static readonly Theme Interstitial = new(new Color(1f, 1f, 1f, 0.24f), Color.white, 120, Color.white, new Color(1f, 0.55f, 0.1f));
        public static readonly Theme Rewarded = new(new Color(1f, 0.87f, 0.22f), new Color(0.45f, 0.2f, 0.02f), 250, new Color(1f, 0.9f, 0.32f), new Color(0.2f, 0.78f, 0.36f));
    }

    // ---- building -----------------------------------------------------------------------------------------

    private RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, position, size, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// Both anchors are the same point, so the size is absolute and the position runs from that
    /// point to the pivot. Callers that stretch the result afterwards pass zeros.
    /// </summary>
    private RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size, Vector2 anchor, Vector2? pivot = null)
    {
        var rt = _scene.CreateObject(name, parent).AddComponent<RectTransform>();
        rt.SetAnchors(anchor, anchor);
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An image that lets touches through to what holds it, unless it <paramref name="touches"/>.</summary>
    private static Image MakeImage(RectTransform rt, Texture? texture, Color color, float radius = 0f, bool touches = false) =>
        rt.AddImage(color, radius, texture, touches);

    /// <summary>A pill-shaped button with a light rim.</summary>
    private static Button MakeButton(RectTransform rt, Color color, Color rim, float rimWidth, Action onClick)
    {
        // Half the shorter side rounds the ends fully: 56 for the call to action, and 50 for the
        // close button, which makes it a circle. The rectangle must have its size by now.
        MakeImage(rt, null, color, MathF.Min(rt.sizeDelta.X, rt.sizeDelta.Y) * 0.5f, touches: true);
        var outline = rt.gameObject.AddComponent<Outline>();
        outline.effectColor = rim;
        outline.effectDistance = new Vector2(rimWidth, -rimWidth);
        var button = rt.gameObject.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    private static Text MakeLabel(RectTransform rt, string text, float size, TextAnchor alignment, Color color, bool outline = true)
    {
        var t = rt.AddText(text, size, alignment, color);
        if (outline) rt.AddRim(new Color(0.1f, 0.05f, 0.25f, 0.7f), 3);
        return t;
    }

    private static Image Coin(RectTransform rt)
    {
        // The face is 0.72 of the coin's width and its radius 0.36, half of that, so it is round
        // too. The face is a child of the rim, so hiding the returned image's object hides the
        // whole coin.
        var rim = MakeImage(rt, null, new Color(0.85f, 0.55f, 0.05f), rt.sizeDelta.X * 0.5f);
        MakeImage(CreateChild(rt, "Face", rt.sizeDelta * 0.72f), null, new Color(1f, 0.93f, 0.45f), rt.sizeDelta.X * 0.36f);
        return rim;
    }

    /// <summary>
    /// Takes the scene from the parent, which lets the static Coin use it; anchors and pivot keep
    /// their defaults.
    /// </summary>
    private static RectTransform CreateChild(RectTransform parent, string name, Vector2 size)
    {
        var rt = parent.scene.CreateObject(name, parent.transform).AddComponent<RectTransform>();
        rt.sizeDelta = size;
        return rt;
    }
}
