/*
 * Decides what the shop sells and carries purchases and selections out through the delegates of a
 * ShopDataInfo package. Init must run first: it keeps the package, listens for closed adverts and
 * publishes a ShopInfo whose callbacks lead back here. Coin purchases enter at BuyRandomItem,
 * while advert purchases start with a request and finish in GetReward once the advert closes. Both
 * hand the item to the package before telling the window through shopActionType. Item objects are
 * shared with the package, so their ownership flags are read live, whereas the availability map
 * must be recomputed after a change.
 */
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The shop's rules: what can be bought now and at what price, random purchases for coins or by advert, rare
/// unlocks by advert, and selections. Owns no persistent data: it works on the store's package.
/// </summary>
public sealed class ShopController : Component
{
    /// <summary>Price step added after each coin purchase of the type.</summary>
    public Dictionary<ItemType, int> costMultiply = new();

    public ShopDataInfo? shopDataInfo;
    public ShopInfo? shopInfo;
    public ShopItem? DebugshopItem;

    /// <summary>The ball items that are not rare, in catalogue order.</summary>
    public List<KeyValuePair<string, ShopItem>> simpleBalls = new();

    /// <summary>The rare ball items, in catalogue order.</summary>
    public List<KeyValuePair<string, ShopItem>> rareBalls = new();

    /// <summary>The rare ball whose rewarded advert is being shown.</summary>
    public ShopItem? rareSkinToPurchase;

    public void Init(ShopDataInfo dataInfo)
    {
        // Stored before anything else, because CreateShopInfo reads the package through Data,
        // which throws while this is null.
        shopDataInfo = dataInfo;
        dataInfo.maxCallbacks.SubscribeOnAdClosed(GetReward);
        CreateShopInfo(dataInfo.maxCallbacks);
    }

    /// <summary>
    /// Passed by ref because adding to a delegate makes a new one; without it the caller's own
    /// field would not gain the handler.
    /// </summary>
    public void SubscribeOnMoneyChange(ref Action<int>? moneyCallback) => moneyCallback += onMoneyChange;

    /// <summary>
    /// The new amount in val is not used: the recomputation reads the balance again through
    /// getMoney.
    /// </summary>
    public void onMoneyChange(int val)
    {
        Log.Info("UpdateAvail");
        UpdateAvailibleItems();
    }

    private void CreateShopInfo(MaxCallbacks maxCallbacks)
    {
        var data = Data;
        simpleBalls = new List<KeyValuePair<string, ShopItem>>();
        rareBalls = new List<KeyValuePair<string, ShopItem>>();
        if (data.itemCollections.TryGetValue(ItemType.BallSkin, out var balls))
        {
            // Split before availability is calculated below, since CheckAvailible takes its ball
            // total from simpleBalls; with that list still empty, balls would come out as NoItems.
            foreach (var pair in balls)
                (pair.Value.quality == SkinQuality.Rare ? rareBalls : simpleBalls).Add(pair);
        }
        shopInfo = new ShopInfo(data.itemCost, CalculateAvailibleTypes(), data.selectedItem, data.itemCollections,
            OnSelectSkin, BuyRandomItem, maxCallbacks, TryToBuyRareForRewardFromShop, CheckAvailiblByQuality);
        data.updteShopUi(shopInfo);
    }

    public void UpdateAvailibleItems()
    {
        if (shopInfo == null) return; // money can change before the shop exists
        shopInfo.availibleType = CalculateAvailibleTypes();
    }

    public Dictionary<ItemType, BuyAvailibleType> CalculateAvailibleTypes()
    {
        var result = new Dictionary<ItemType, BuyAvailibleType>();
        foreach (var type in Data.itemCollections.Keys) result[type] = CheckAvailible(type);
        return result;
    }

    /// <summary>
    /// Sold out is tested before money, so an empty type gives NoItems however poor the player is.
    /// With 9 of 10 simple balls owned and a price of 500, 499 coins give NoMoney and 500 give
    /// Availible; a type without a price counts as costing 0.
    /// </summary>
    public BuyAvailibleType CheckAvailible(ItemType type)
    {
        int unlocked = GetUnlockedCount(type);
        int total = type == ItemType.BallSkin
            ? simpleBalls.Count
            : Data.itemCollections.TryGetValue(type, out var items) ? items.Count : 0;
        if (unlocked >= total) return BuyAvailibleType.NoItems;
        return GetPlayerMoney() < Data.itemCost.GetValueOrDefault(type) ? BuyAvailibleType.NoMoney : BuyAvailibleType.Availible;
    }

    /// <summary>
    /// Rare balls never give NoMoney, as coins do not buy them: one that is earned but not yet
    /// owned is enough for Availible.
    /// </summary>
    public BuyAvailibleType CheckAvailiblByQuality(ItemType type, SkinQuality qual)
    {
        if (type != ItemType.BallSkin || qual != SkinQuality.Rare) return CheckAvailible(type);
        foreach (var pair in rareBalls)
            if (pair.Value.canUnlock && !pair.Value.isUnlocked) return BuyAvailibleType.Availible;
        return BuyAvailibleType.NoItems;
    }

    /// <summary>
    /// Rare items are left out so that the count for balls can be compared with simpleBalls.Count.
    /// </summary>
    public int GetUnlockedCount(ItemType type)
    {
        if (!Data.itemCollections.TryGetValue(type, out var items)) return 0;
        int n = 0;
        foreach (var item in items.Values)
            if (item.isUnlocked && item.quality != SkinQuality.Rare) n++;
        return n;
    }

    public int GetPlayerMoney() => Data.getMoney();

    public void UpdateMoney(int value) => Data.UpdateMoney(value);

    public void OnSelectSkin(ShopItem item)
    {
        if (!item.isUnlocked) return;
        Data.onSkinSelected(item);
        shopInfo?.shopActionType?.Invoke(item, ShopActionType.Select);
    }

    public ShopItem? GetRandomLockedSkin(ItemType Itemtype)
    {
        if (!Data.itemCollections.TryGetValue(Itemtype, out var items)) return null;
        int candidates = 0;
        foreach (var item in items.Values)
            if (IsCandidate(item)) candidates++;
        if (candidates == 0) return null;
        int pick = scene.Random.Range(0, candidates);
        // Second pass counts pick down over the candidates alone: with pick 1, the first candidate
        // lowers it to 0 and the second is returned.
        foreach (var item in items.Values)
        {
            if (!IsCandidate(item)) continue;
            if (pick-- == 0) return item;
        }
        return null;

        static bool IsCandidate(ShopItem i) => !i.isUnlocked && i.quality != SkinQuality.Rare;
    }

    public void BuyRandomItem(ItemType Itemtype, BuyType type)
    {
        var item = GetRandomLockedSkin(Itemtype);
        if (item == null)
        {
            // The window hides the buttons once nothing is left; a late request must not charge for nothing.
            Log.Info($"NO {Itemtype} LEFT TO UNLOCK");
            return;
        }
        // Coins, price and ownership change together: one write, so a crash can never take the coins and give nothing.
        using var commit = Data.store?.BeginBatch() ?? default;
        // An advert purchase takes no coins and leaves the price as it was.
        if (type == BuyType.Reward)
        {
            Log.Info("Buy FOR REWARD");
        }
        else
        {
            int cost = Data.itemCost.GetValueOrDefault(Itemtype);
            Log.Info($"{cost} ITEM COST");
            if (GetPlayerMoney() < cost)
            {
                Log.Info("NOT ENOGHT MONEY");
                return;
            }
            // Charges the price read above, then raises it for the next purchase: at a price of
            // 100 with a step of 50, the player pays 100 and the next one costs 150.
            UpdateMoney(-cost);
            UpdateItemCost(Itemtype);
        }
        Data.onSkinPurchased(item);
        // Recomputed after the price and the purchase have gone through and before the window is
        // told, so its handler finds the new map.
        UpdateAvailibleItems();
        shopInfo?.shopActionType?.Invoke(item, ShopActionType.Buy);
        Log.Info("PURCHASE COMPLETE");
    }

    public void UpdateItemCost(ItemType type)
    {
        var cost = Data.itemCost;
        int next = cost.GetValueOrDefault(type) + costMultiply.GetValueOrDefault(type);
        // The window's ShopInfo holds this same map, so it sees the new price without being
        // republished.
        cost[type] = next;
        Data.ChangeItemCost(type, next);
    }

    public void GetReward(bool success, RewardedAdType type)
    {
        // An advert that did not succeed changes nothing.
        if (!success) return;
        switch (type)
        {
            case RewardedAdType.UNLOCK_RANDOM_BALLSKIN:
                BuyRandomItem(ItemType.BallSkin, BuyType.Reward);
                break;
            case RewardedAdType.UNLOCK_RARE_SKIN_REWARD:
            case RewardedAdType.UNLOCK_RARE_SKIN_SHOP:
                BuyCurrentRareItem();
                break;
            case RewardedAdType.UNLOCK_RANDOM_TRAIL_SKIN:
                BuyRandomItem(ItemType.TrailSkin, BuyType.Reward);
                break;
        }
    }

    public void TryToBuyRareForReward(ShopItem item)
    {
        // Set before the advert is shown, because GetReward receives only the advert type and
        // BuyCurrentRareItem takes the item from this field.
        rareSkinToPurchase = item;
        Data.maxCallbacks.ShowReward(PLACEMENT_TYPE.RARE_BALL_SKIN, RewardedAdType.UNLOCK_RARE_SKIN_REWARD);
    }

    public void TryToBuyRareForRewardFromShop(ShopItem item)
    {
        rareSkinToPurchase = item;
        Data.maxCallbacks.ShowReward(PLACEMENT_TYPE.RARE_BALL_SKIN, RewardedAdType.UNLOCK_RARE_SKIN_SHOP);
    }

    public void BuyCurrentRareItem()
    {
        var item = rareSkinToPurchase;
        if (item == null) return;
        // Availability is not recomputed here, since the random-purchase counts for balls leave
        // rare ones out.
        using var commit = Data.store?.BeginBatch() ?? default;
        Data.onSkinPurchased(item);
        shopInfo?.shopActionType?.Invoke(item, ShopActionType.Buy);
        Log.Info("PURCHASE COMPLETE");
    }

    public void DebugSelectSkin()
    {
        if (DebugshopItem != null) OnSelectSkin(DebugshopItem);
    }

    /// <summary>
    /// Takes the ordinary coin path, so it spends coins and raises the price.
    /// </summary>
    public void DebugBuySkin() => BuyRandomItem(ItemType.BallSkin, BuyType.Money);

    public void DebugBuyTrailSkin() => BuyRandomItem(ItemType.TrailSkin, BuyType.Money);

    private ShopDataInfo Data =>
        shopDataInfo ?? throw new InvalidOperationException("the shop rules are used before Init");
}
