/*
 * Drives the shop's tabs, for item types and for qualities, from one base that owns the click
 * listener, the scaling and the shared colours. A tap runs OpenPage, which only calls the callback
 * given to Init; the owner then calls OnOpenPage on its tabs, so a tab's look follows the page
 * really shown and not the tap itself. Each subclass supplies its callback and, through
 * SetSecondPart, the one extra part it recolours.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>What the two kinds of shop tab share: the open tab grows and takes the open colours.</summary>
public abstract class ShopTabBase : Component
{
    /// <summary>Scale of the open tab; the others stand at 1.</summary>
    public const float OpenScale = 1.2f;

    public const float ScaleTime = 0.2f;

    public Tweener<Vector3, Vector3Math>? ScaleTween;
    public Image? buttonImg;
    public Color openColorImg, closeColorImg;
    public Color openOutlineColor, closeOutlineColor;
    public Outline? outline;
    public Button? openButton;
    public GameObject? newIndicator;

    private Action? _onClick;

    protected void Listen()
    {
        // Binds once however often Init runs: the subclass stores its new callback before calling
        // this, and OpenPage reads that field at tap time. Without a button _onClick stays null,
        // so a later Init can still bind.
        if (_onClick != null || openButton == null) return;
        _onClick = OpenPage;
        openButton.onClick.AddListener(_onClick);
    }

    public abstract void OpenPage();

    public void ShowIndicator(bool val) => newIndicator?.SetActive(val);

    public void OnOpenPage(bool val, bool onOpenShoop)
    {
        var s = new Vector3(val ? OpenScale : 1f);
        if (onOpenShoop)
        {
            // A scale still running must be killed on this path too, or it would go on overwriting
            // the size set here.
            ScaleTween?.Kill();
            transform.localScale = s;
        }
        else
        {
            ScaleTween?.Kill();
            ScaleTween = transform.DOScale(s, ScaleTime).SetEase(Ease.OutCirc);
        }
        if (buttonImg != null) buttonImg.color = val ? openColorImg : closeColorImg;
        SetSecondPart(val);
        if (outline != null) outline.effectColor = val ? openOutlineColor : closeOutlineColor;
    }

    protected abstract void SetSecondPart(bool val);
}

/// <summary>A tab that opens one item type's page.</summary>
public sealed class ShopPageButton : ShopTabBase
{
    public ItemType pageType;
    public Image? buttonSubImg;
    public Color openColorImg2, closeColorImg2;

    private Action<ItemType>? _openPage;

    public void Init(Action<ItemType> openPage)
    {
        _openPage = openPage;
        Listen();
    }

    public override void OpenPage() => _openPage?.Invoke(pageType);

    protected override void SetSecondPart(bool val)
    {
        if (buttonSubImg != null) buttonSubImg.color = val ? openColorImg2 : closeColorImg2;
    }
}

/// <summary>A tab that opens one quality's sub-page of a page.</summary>
public sealed class SkinPageButton : ShopTabBase
{
    public ItemType pageType;
    public SkinQuality skinQuality;
    public Text? buttonText;
    public Color openColorText, closeColorText;

    private Action<SkinQuality, bool>? _openPage;

    public void Init(Action<SkinQuality, bool> openPage)
    {
        _openPage = openPage;
        Listen();
    }

    /// <summary>
    /// The false marks a tap inside an open shop, so the tabs animate instead of snapping to size.
    /// </summary>
    public override void OpenPage() => _openPage?.Invoke(skinQuality, false);

    protected override void SetSecondPart(bool val)
    {
        if (buttonText != null) buttonText.color = val ? openColorText : closeColorText;
    }
}
