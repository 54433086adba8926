using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The screen after a level that shows how close the next rare ball is: a row of blocks filled up to the current
/// count, or, once the count is reached, the ball itself with a button to claim it by a rewarded advert. Its
/// buttons only report the player's choice; the progression belongs to the data store.
/// </summary>
public sealed class RewardProgressScreen : Component, IRewardScreen
{
    public const float FadeSeconds = 0.3f;

    /// <summary>The newest filled block's animator state.</summary>
    public const string BlockPulseState = "Pulse";

    public CanvasGroup? cg;
    public GameObject? AnimContainer;
    public CanvasGroup? ProgressBlock;
    public CanvasGroup? RewardBlock;
    public Button? ContinueButton;
    public Button? ContinueButton1;
    public Button? RewardButton;
    public List<ProgressBlock> progressBar = new();
    public Image? iconProgress;
    public Image? IconReward;
    public Color CompleteProgressColor = Color.white;
    public Color NotCompleteProgressColor = Color.gray;

    /// <summary>Lays the blocks out when the count needed changes (only that many show, centred); may be empty.</summary>
    public Action<int>? layoutBlocks;

    public int maxProgression;
    public int curProgression;
    public ShopItem? item;
    public Action<NextLevelMode>? Continue;
    public Tween? closeTween;

    // Rare balls' icons are drawn ahead, off the main thread, from the first finish on (the screen can only follow a
    // finish), so it never paints one the moment it opens, nor does a start-up pay for them.
    private readonly List<SkinLook> _iconsAhead = new();
    private int _laidOutFor = -1;
    private Action? _continueWithout, _tryGetReward;

    public void Init(Action<NextLevelMode> Continue)
    {
        this.Continue = Continue;
        if (cg != null)
        {
            cg.alpha = 0f;
            cg.blocksRaycasts = false;
            cg.interactable = false;
        }
        _continueWithout ??= ContinueWithoureward;
        _tryGetReward ??= TryGetReward;
        ContinueButton?.onClick.AddListener(_continueWithout);
        ContinueButton1?.onClick.AddListener(_continueWithout);
        RewardButton?.onClick.AddListener(_tryGetReward);
        for (int i = 0; i < progressBar.Count; i++) progressBar[i].Init(CompleteProgressColor, NotCompleteProgressColor);
    }

    /// <summary>Queues the icons of the rare balls in <paramref name="info"/>, drawn ahead once a race is finished.</summary>
    public void PrepareIcons(ShopInfo info)
    {
        if (!info.itemCollections.TryGetValue(ItemType.BallSkin, out var balls)) return;
        foreach (var ball in balls.Values)
            if (ball.quality == SkinQuality.Rare && ball.skinIcon != null && !_iconsAhead.Contains(ball.skinIcon)) _iconsAhead.Add(ball.skinIcon);
    }

    public void DrawIconsAhead()
    {
        var icons = ShopIcons.Of(scene);
        foreach (var look in _iconsAhead) icons.Prepare(look);
        _iconsAhead.Clear();
    }

    /// <summary>Icons not yet handed over to be drawn ahead.</summary>
    public int iconsAhead => _iconsAhead.Count;

    public void SetInfo(ShopItem item, int curProgress, int maxProgress)
    {
        maxProgression = maxProgress;
        curProgression = curProgress;
        bool progress = curProgress != 0;
        SetView(ProgressBlock, progress);
        SetView(RewardBlock, !progress);
        if (!ReferenceEquals(item, this.item))
        {
            this.item = item;
            var icon = item.skinIcon != null ? SkinDrawing.Of(scene).IconFor(item.skinIcon) : null;
            if (iconProgress != null) iconProgress.texture = icon;
            if (IconReward != null) IconReward.texture = icon;
        }
        if (curProgress == 0) return;
        int blocks = Math.Min(maxProgress, progressBar.Count);
        if (maxProgress > progressBar.Count && _laidOutFor != maxProgress)
            Log.Info($"reward progress: {maxProgress} levels needed but {progressBar.Count} blocks to show them");
        if (_laidOutFor != maxProgress)
        {
            _laidOutFor = maxProgress;
            layoutBlocks?.Invoke(blocks);
        }
        for (int i = 0; i < blocks; i++) progressBar[i].Activate(i < curProgress, i == curProgress - 1);
    }

    public void ShowScreen(bool val)
    {
        if (!val)
        {
            CloseWindow();
            return;
        }
        if (cg != null)
        {
            closeTween = cg.DOFade(1f, FadeSeconds).SetEase(Ease.Linear);
            cg.blocksRaycasts = true;
            cg.interactable = true;
        }
        if (AnimContainer != null)
        {
            var t = AnimContainer.transform;
            t.localScale = Vector3.Zero;
            t.DOScale(1f, FadeSeconds).SetEase(Ease.OutBack);
        }
    }

    public void CloseWindow()
    {
        closeTween?.Kill();
        if (cg != null)
        {
            closeTween = cg.DOFade(0f, FadeSeconds).SetEase(Ease.Linear);
            cg.blocksRaycasts = false;
            cg.interactable = false;
        }
        AnimContainer?.transform.DOScale(0f, FadeSeconds).SetEase(Ease.InBack);
    }

    public void ContinueWithoureward() => Continue?.Invoke(NextLevelMode.Next);

    public void TryGetReward() => Continue?.Invoke(NextLevelMode.SkinReward);

    private static void SetView(CanvasGroup? view, bool on)
    {
        if (view == null) return;
        view.alpha = on ? 1f : 0f;
        view.blocksRaycasts = on;
        view.interactable = on;
    }
}

/// <summary>One block of the progress row: its colour shows whether its level is done; the newest done one pulses.</summary>
public sealed class ProgressBlock : Component
{
    public Animator? anim;
    public Image? img;

    private Color activateClr, disactivateClr;

    public void Init(Color activateClr, Color disactivateClr)
    {
        this.activateClr = activateClr;
        this.disactivateClr = disactivateClr;
        if (anim != null) anim.enabled = false;
    }

    public void Activate(bool val, bool current)
    {
        if (img != null) img.color = val ? activateClr : disactivateClr;
        if (anim == null) return;
        bool pulse = val && current;
        anim.enabled = pulse;
        if (pulse && anim.HasState(RewardProgressScreen.BlockPulseState)) anim.Play(RewardProgressScreen.BlockPulseState);
        // A block that stops pulsing settles at its rest size.
        if (!pulse) anim.transform.localScale = Vector3.One;
    }
}
