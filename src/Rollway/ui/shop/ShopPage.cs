using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// One item type's page of the shop: its quality sub-pages and their tabs, the two buy-at-random buttons, and the
/// selection frame on the worn item's tile. A purchase unlocks the new tile, scrolls it to the middle of the list,
/// plays its unlock and wears it; a touch on the list stops that scroll where it is.
/// </summary>
public sealed class ShopPage : Component
{
    public const float ScrollTime = 0.2f;

    public ItemType pageType;
    public Dictionary<SkinQuality, SkinPageButton> buttons = new();
    public ItemQualityPage? currentSubPage;
    public Dictionary<SkinQuality, ItemQualityPage> subPages = new();
    public RectTransform? SelectionIcon;
    public ShopInfo? shopinfo;
    public ShopUiElement? selectedItem;
    public BuySkinButton? buyForRewardButton;
    public BuySkinMoneyButton? buyForMoneyButton;
    public RectTransform? content;
    public Tweener<float, FloatMath>? scrollTween;

    private static readonly Vector3[] corners = new Vector3[4];

    private Func<ShopUiElement?>? _getSelected;
    private Action<SkinQuality, bool>? _openSubPage;
    private Input? _input;

    public void Init(ShopInfo shopinfo, Action<BuyType> BuyItemAction, Action<ShopUiElement> rareBuyAction)
    {
        currentSubPage = subPages.GetValueOrDefault(SkinQuality.Common);
        buyForRewardButton?.Init(BuyItemAction);
        buyForMoneyButton?.Init(BuyItemAction);
        if (buttons.Count > 0)
        {
            _openSubPage ??= OpenSubPage;
            foreach (var tab in buttons.Values) tab.Init(_openSubPage);
        }
        this.shopinfo = shopinfo;
        _getSelected ??= GetSelectedElement;
        foreach (var sub in subPages.Values) sub.Init(shopinfo, pageType, _getSelected, rareBuyAction);
        if (shopinfo.selectedItem.TryGetValue(pageType, out var id) &&
            shopinfo.itemCollections.TryGetValue(pageType, out var items) && items.TryGetValue(id, out var worn))
            OnItemSelectCallback(worn);
    }

    public void Openpage(bool val) => gameObject.SetActive(val);

    public void OpenSubPage(SkinQuality qual, bool onOpenShop)
    {
        if (!subPages.TryGetValue(qual, out var sub)) return;
        currentSubPage = sub;
        UpdateButtons();
        foreach (var (quality, page) in subPages)
        {
            page.OnOpen(quality == qual);
            if (buttons.TryGetValue(quality, out var tab)) tab.OnOpenPage(quality == qual, onOpenShop);
        }
    }

    public void UpdateButtons()
    {
        var type = currentSubPage?.qual == SkinQuality.Rare
            ? BuyAvailibleType.NoItems
            : shopinfo?.availibleType.GetValueOrDefault(pageType, BuyAvailibleType.NoItems) ?? BuyAvailibleType.NoItems;
        buyForRewardButton?.ActivateButton(type);
        buyForMoneyButton?.ActivateButton(type);
    }

    public void SetCanBuy(ShopItem item) => subPages.GetValueOrDefault(item.quality)?.SetCanBuy(item);

    public void OnItemSelectCallback(ShopItem item)
    {
        var tile = TileOf(item);
        if (tile == null) return;
        selectedItem = tile;
        if (SelectionIcon == null || tile.rt == null) return;
        SelectionIcon.transform.SetParent(tile.rt.transform, false);
        SelectionIcon.transform.SetAsFirstSibling();
        SelectionIcon.anchoredPosition = Vector2.Zero;
        SelectionIcon.gameObject.SetActive(true);
    }

    public void OnItemBuyCallBack(ShopItem item)
    {
        var sub = subPages.GetValueOrDefault(item.quality);
        if (sub == null) return;
        sub.OnItemBuyCallBack(item);
        if (sub.scroll != null) ScrollToPose(item, sub.scroll);
    }

    public ShopUiElement? GetSelectedElement() => selectedItem;

    public void ScrollToPose(ShopItem item, ScrollRect scroll)
    {
        var tile = TileOf(item);
        if (tile == null) return;
        scrollTween?.Kill();
        scrollTween = null;
        if (tile.rt != null)
            scrollTween = scroll.DOVerticalNormalizedPos(ScrollToCenter(scroll, tile.rt, 1), ScrollTime).SetEase(Ease.OutCirc);
        tile.PlayUnlock();
        OnSelectItem(tile);
    }

    public void OnSelectItem(ShopUiElement shopItem)
    {
        if (ReferenceEquals(shopItem, selectedItem) || shopItem.item == null) return;
        shopinfo?.SelectUiAction?.Invoke(shopItem.item);
    }

    protected override void Update()
    {
        if (scrollTween == null) return;
        _input ??= Input.Of(scene);
        // Held down, not just let go: the release of the buy button's own tap must not stop the scroll it starts.
        if (_input.hasPrimaryTouch && _input.primaryTouch.phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            scrollTween.Kill();
            scrollTween = null;
        }
    }

    private ShopUiElement? TileOf(ShopItem item) =>
        subPages.TryGetValue(item.quality, out var sub) && sub.shopElementCollection.TryGetValue(item, out var tile) ? tile : null;

    // ---- centring -------------------------------------------------------------------------------------

    /// <summary>The bounds of <paramref name="source"/> in <paramref name="target"/>'s local space (empty without a source).</summary>
    public static Bounds TransformBoundsTo(RectTransform? source, Transform target)
    {
        if (source == null) return new Bounds(Vector3.Zero, Vector3.Zero);
        source.GetWorldCorners(corners);
        var toLocal = target.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toLocal);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var b = new Bounds(min, Vector3.Zero);
        b.Encapsulate(max);
        return b;
    }

    /// <summary><paramref name="distance"/> (viewport units) as a share of the list's travel along <paramref name="axis"/>.</summary>
    public static float NormalizeScrollDistance(ScrollRect scroll, int axis, float distance)
    {
        var viewport = scroll.viewRect;
        var r = viewport.rect;
        var viewSize = new Vector3(r.width, r.height, 0);
        var contentSize = scroll.content != null ? TransformBoundsTo(scroll.content, viewport.transform).size : Vector3.Zero;
        float travel = axis == 0 ? contentSize.X - viewSize.X : contentSize.Y - viewSize.Y;
        // A list no longer than its view does not scroll: there is no share to give.
        if (travel <= 1e-4f) return 0f;
        return distance / travel;
    }

    /// <summary>The normalised scroll position (0..1) at which <paramref name="target"/> sits mid-view along <paramref name="axis"/>.</summary>
    public static float ScrollToCenter(ScrollRect scroll, RectTransform target, int axis)
    {
        var viewport = scroll.viewRect;
        var centre = viewport.rect.center;
        var itemCentre = TransformBoundsTo(target, viewport.transform).center;
        return axis == 1
            ? Mathx.Clamp01(scroll.verticalNormalizedPosition - NormalizeScrollDistance(scroll, 1, centre.Y - itemCentre.Y))
            : Mathx.Clamp01(scroll.horizontalNormalizedPosition - NormalizeScrollDistance(scroll, 0, centre.X - itemCentre.X));
    }
}
