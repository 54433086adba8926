/*
 * Fills one quality's list from a fixed pool of tiles and carries messages both ways between tiles
 * and shop. Init gives matching catalogue items to the tiles in order and records each item's tile
 * in shopElementCollection, through which later calls, and ShopPage when it frames or scrolls to
 * an item, find the tile again. Taps go outward: a select to the shop's SelectUiAction, a rare
 * purchase to the BuyReward given to Init.
 */
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>One quality's list on a shop page: a scrolling column of tiles, taken from its pool in catalogue order.</summary>
public sealed class ItemQualityPage : Component
{
    public SkinQuality qual;
    public ItemType pageType;
    public List<ShopUiElement> shopElements = new();
    public List<ShopUiElement> ActiveshopElements = new();
    public Dictionary<ShopItem, ShopUiElement> shopElementCollection = new();
    public ShopInfo? shopinfo;
    public Func<ShopUiElement?>? getSelected;
    public Action<ShopUiElement>? BuyReward;
    public ScrollRect? scroll;

    private Action<ShopUiElement>? _onSelect, _onBuy;

    public void Init(ShopInfo shopinfo, ItemType pageType, Func<ShopUiElement?> getSelected, Action<ShopUiElement> BuyReward)
    {
        this.shopinfo = shopinfo;
        this.pageType = pageType;
        this.getSelected = getSelected;
        this.BuyReward = BuyReward;
        ActiveshopElements = new List<ShopUiElement>();
        shopElementCollection = new Dictionary<ShopItem, ShopUiElement>();
        // The whole pool is hidden first because ShopUiElement.Init shows a tile again when it
        // gets an item: with 12 tiles and 9 matching items, the last 3 stay hidden.
        foreach (var tile in shopElements) tile.gameObject.SetActive(false);
        if (!shopinfo.itemCollections.TryGetValue(pageType, out var items)) return;
        _onSelect ??= OnSelectItem;
        _onBuy ??= OnBuyItem;
        int next = 0;
        foreach (var item in items.Values)
        {
            if (item.quality != qual) continue;
            if (next >= shopElements.Count)
            {
                // The pool is sized from the catalogue the game was built with; an item beyond it stays unlisted.
                Log.Error($"the {pageType} {qual} list has {shopElements.Count} tiles and no room for {item.id}");
                break;
            }
            var tile = shopElements[next++];
            ActiveshopElements.Add(tile);
            tile.Init(item, _onSelect, _onBuy);
            shopElementCollection[item] = tile;
        }
    }

    public void OnSelectItem(ShopUiElement tile)
    {
        // The worn tile is asked for at tap time, so a tap on the item already worn sends no
        // second selection.
        if (ReferenceEquals(tile, getSelected?.Invoke()) || tile.item == null) return;
        shopinfo?.SelectUiAction?.Invoke(tile.item);
    }

    public void OnBuyItem(ShopUiElement tile) => BuyReward?.Invoke(tile);

    public void SetCanBuy(ShopItem item)
    {
        if (shopElementCollection.TryGetValue(item, out var tile)) tile.SetCanBuy();
    }

    public void OnItemBuyCallBack(ShopItem item)
    {
        // Bought items are matched by catalogue entry; one without a tile here is passed over.
        if (shopElementCollection.TryGetValue(item, out var tile)) tile.UnLock(true);
    }

    public void OnOpen(bool val) => gameObject.SetActive(val);
}
