using Rollway.Engine;

namespace Rollway;

/// <summary>The package the data store hands the shop rules.</summary>
public sealed class ShopDataInfo
{
    public Dictionary<ItemType, Dictionary<string, ShopItem>> itemCollections;

    /// <summary>Worn ids at start-up (a snapshot).</summary>
    public Dictionary<ItemType, string> selectedItem;

    /// <summary>Current price per type: the stored record's own map.</summary>
    public Dictionary<ItemType, int> itemCost;

    public Dictionary<ItemType, List<ShopItem>> RewardList = new();
    public Action<ShopItem> onSkinSelected;
    public Action<ShopItem> onSkinPurchased;
    public Action<ShopInfo> updteShopUi;
    public Func<int> getMoney;
    public Action<int> UpdateMoney;
    public Action<ItemType, int> ChangeItemCost;
    public MaxCallbacks maxCallbacks;

    /// <summary>The store the package writes to: a purchase's changes are committed to it in one write.</summary>
    public SettingsStore? store;

    public ShopDataInfo(
        Dictionary<ItemType, Dictionary<string, ShopItem>> itemCollections,
        Dictionary<ItemType, string> selectedItem,
        Dictionary<ItemType, int> itemCost,
        Action<ShopItem> onSkinSelected,
        Action<ShopItem> onSkinPurchased,
        Action<ShopInfo> updteShopUi,
        Func<int> getMoney,
        Action<int> UpdateMoney,
        Action<ItemType, int> ChangeItemCost,
        MaxCallbacks maxCallbacks)
    {
        this.itemCollections = itemCollections;
        this.selectedItem = selectedItem;
        this.itemCost = itemCost;
        this.onSkinSelected = onSkinSelected;
        this.onSkinPurchased = onSkinPurchased;
        this.updteShopUi = updteShopUi;
        this.getMoney = getMoney;
        this.UpdateMoney = UpdateMoney;
        this.ChangeItemCost = ChangeItemCost;
        this.maxCallbacks = maxCallbacks;
    }
}

/// <summary>What the shop rules publish to the shop window.</summary>
public sealed class ShopInfo
{
    public Dictionary<ItemType, int> itemCost = new();

    /// <summary>Availability of the random purchase per type; a new map on every recomputation.</summary>
    public Dictionary<ItemType, BuyAvailibleType> availibleType = new();

    public Dictionary<ItemType, string> selectedItem = new();
    public Dictionary<ItemType, Dictionary<string, ShopItem>> itemCollections = new();
    public Func<ItemType, SkinQuality, BuyAvailibleType>? getAvailByQual;
    public Action<ShopItem>? SelectUiAction;
    public Action<ItemType, BuyType>? BuyItemUiAction;

    /// <summary>Set by the shop window; told of every completed purchase and selection.</summary>
    public Action<ShopItem, ShopActionType>? shopActionType;

    public MaxCallbacks? maxCallbacks;
    public Action<ShopItem>? buyRareBallSkin;

    public ShopInfo()
    {
    }

    public ShopInfo(
        Dictionary<ItemType, int> itemCost,
        Dictionary<ItemType, BuyAvailibleType> availibleType,
        Dictionary<ItemType, string> selectedItem,
        Dictionary<ItemType, Dictionary<string, ShopItem>> itemCollections,
        Action<ShopItem> selectUiAction,
        Action<ItemType, BuyType> BuyItemUiAction,
        MaxCallbacks maxCallbacks,
        Action<ShopItem> buyRareBallSkin,
        Func<ItemType, SkinQuality, BuyAvailibleType> getAvailByQual)
    {
        this.itemCost = itemCost;
        this.availibleType = availibleType;
        this.selectedItem = selectedItem;
        this.itemCollections = itemCollections;
        SelectUiAction = selectUiAction;
        this.BuyItemUiAction = BuyItemUiAction;
        this.maxCallbacks = maxCallbacks;
        this.buyRareBallSkin = buyRareBallSkin;
        this.getAvailByQual = getAvailByQual;
    }
}
