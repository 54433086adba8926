/*
 * Fades the panel in and out through its canvas group. Init routes the buttons to Open, and Update
 * routes Escape there too, so Open alone changes the state. When closing, the object stays active
 * until the fade ends and Hide switches it off; without a canvas group it switches at once.
 */
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>The world players panel, opened from the start screen: it fades in over it and closes on ×, the backdrop or Escape.</summary>
public sealed class WorldPlayersPanel : Component
{
    public const float FadeSeconds = 0.2f;

    public CanvasGroup? cg;
    public Button? openButton;
    public Button? closeButton;
    public Button? backdrop;

    private Tween? _fade;
    private Input? _input;
    private bool _open;

    public bool isOpen => _open;

    public void Init()
    {
        openButton?.onClick.AddListener(() => Open(true));
        closeButton?.onClick.AddListener(() => Open(false));
        backdrop?.onClick.AddListener(() => Open(false));
    }

    public void Open(bool val)
    {
        _open = val;
        // Stops the earlier fade first, or two tweens would drive the same opacity.
        _fade?.Kill();
        if (val) gameObject.SetActive(true);
        if (cg == null)
        {
            if (!val) gameObject.SetActive(false);
            return;
        }
        cg.blocksRaycasts = val;
        cg.interactable = val;
        var fade = cg.DOFade(val ? 1f : 0f, FadeSeconds).SetEase(Ease.OutSine).SetUpdate(true);
        if (!val) fade.OnComplete(Hide);
        _fade = fade;
    }

    private void Hide()
    {
        // Checks the flag again so a late completion can't hide a reopened panel.
        if (!_open) gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!_open) return;
        _input ??= Input.Of(scene);
        if (_input.GetKeyDown(Key.Escape)) Open(false);
    }
}
