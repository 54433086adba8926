/*
 * Holds coins, skin ownership, worn skins and shop prices in memory and mirrors them to the
 * settings under two keys. The authored lists must be filled and EditorInit run before Init, which
 * loads or creates the skin record, gives the shop a package built from it and then loads the
 * coins. Ownership is kept twice, as flags on the item records and as id lists in skinData, and
 * both must change together. The shop reports back through the callbacks in its package, and
 * selecting or buying a skin ends in SaveData.
 */
using System.Globalization;
using System.Text.Json;
using Rollway.Engine;

namespace Rollway;

/// <summary>Receives the progression's counts on the debug path (the UI coordinator implements it).</summary>
public interface IRewardedScoreChanges
{
    void OnRewardedScoreChanges(ShopItem item, int count, int countNeeded);
}

/// <summary>
/// Owns the player's economy: coins, owned and worn skins, prices and the rare-skin progression. Loads and
/// repairs the stored skin record at start-up and writes every change straight through to the settings store.
/// </summary>
public sealed partial class PlayerDataStorage : Component
{
    public const string CoinsKey = "coins";
    public const string SkinDataKey = "SkinData";

    public PlayerSkinManager? playerSkinManager;
    public ShopController? shopController;

    /// <summary>Every ball skin in catalogue order; element 0 is the free default.</summary>
    public List<BallSkin> playerSkins = new();

    /// <summary>Every trail skin; element 0 is the free default.</summary>
    public List<BallSkin> trailSkins = new();

    /// <summary>The rare balls in the order the progression awards them.</summary>
    public List<BallSkin> RareBallSkin = new();

    /// <summary>
    /// Maps type and then id to the same objects that playerSkins and trailSkins hold, so a flag
    /// set through one is seen through the other.
    /// </summary>
    public Dictionary<ItemType, Dictionary<string, BallSkin>> skinsCollection = new();
    public Dictionary<ItemType, string> defaultSkinId = new();
    /// <summary>
    /// After LoadRecord this is the dictionary of the loaded record itself, so repairs made here
    /// are saved with it.
    /// </summary>
    public Dictionary<ItemType, string> currentSkinId = new();
    /// <summary>
    /// Ids of balls released for purchase: at load, a ball not yet owned gets canUnlock exactly
    /// when its id is listed here.
    /// </summary>
    public List<string> rewardedBallItem = new();
    /// <summary>
    /// Position in RareBallSkin. LoadRecord keeps it within the list, or at 0 when the list is
    /// empty.
    /// </summary>
    public int rareBallIndex;
    private int rareBallProgression;
    public int levelCountForReward;
    /// <summary>
    /// Null until LoadData has run; until then SaveData does nothing and CreateShopDataInfo throws.
    /// </summary>
    public StorageSkinData? skinData;
    public Dictionary<ItemType, int> startCost = new();
    private int playerMoney;
    public Action<int>? onMoneyUpdate;
    public int debugCoins;
    public IRewardedScoreChanges? uiManager;

    /// <summary>Sets the text of the diagnostic label that shows the progression count.</summary>
    public Action<string>? DebugSkinPointsText;

    public ShopItem? rareReward;
    public Action<ShopItem, int, int>? UpdateReward;
    public MaxCallbacks? maxCallbacks;

    /// <summary>Where "coins" and "SkinData" live.</summary>
    public SettingsStore settings = new();

    /// <summary>The data folder: a damaged skin record is kept aside here. Null: next to the settings file.</summary>
    public string? dataFolder;

    /// <summary>
    /// The field and the settings are written before the listeners run, so a listener that reads
    /// either one sees the new amount. Setting the same value again still writes and notifies.
    /// </summary>
    public int PlayerMoney
    {
        get => playerMoney;
        set
        {
            playerMoney = value;
            settings.SetInt(CoinsKey, value);
            onMoneyUpdate?.Invoke(playerMoney);
        }
    }

    /// <summary>
    /// The setter refreshes the diagnostic label and nothing else; it neither updates skinData nor
    /// saves.
    /// </summary>
    public int RareBallProgression
    {
        get => rareBallProgression;
        set
        {
            rareBallProgression = value;
            DebugSkinPointsText?.Invoke(value.ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---- start-up ------------------------------------------------------------------------------------------

    public void SubscribeOnMoneyChange() => Shop.SubscribeOnMoneyChange(ref onMoneyUpdate);

    /// <summary>
    /// The order is fixed: LoadData provides the record that CreateShopDataInfo needs, and the
    /// coins follow once the shop has its package, because loading them already notifies the money
    /// listeners.
    /// </summary>
    public void Init(Action<ShopInfo> UpdateUiShop, MaxCallbacks maxCallbacks, Action<ShopItem, int, int> UpdateReward)
    {
        this.UpdateReward = UpdateReward;
        LoadData();
        Shop.Init(CreateShopDataInfo(UpdateUiShop, maxCallbacks));
        LoadPlayerMoney();
        onMoneyUpdate?.Invoke(PlayerMoney);
    }

    /// <summary>
    /// Goes through the property, so the amount read is also written back and announced; without a
    /// stored amount that is 0.
    /// </summary>
    public void LoadPlayerMoney() => PlayerMoney = settings.GetInt(CoinsKey, 0);

    /// <summary>
    /// Has three outcomes: no stored record leads to a first run, a damaged one is set aside and
    /// followed by a first run, and a usable one goes to LoadRecord for smaller repairs.
    /// </summary>
    public void LoadData()
    {
        if (!settings.HasKey(SkinDataKey))
        {
            FirstRun();
            return;
        }

        string text = settings.GetString(SkinDataKey);
        Log.Info("Loaded" + text);
        StorageSkinData? record;
        string? problem;
        try
        {
            record = StorageSkinData.FromJson(text);
            // The parsed record may be null, for instance when the stored text is the JSON literal
            // null; FindDamage reports that as damage too.
            problem = FindDamage(record);
        }
        catch (JsonException e)
        {
            record = null;
            problem = "the text is not a skin record: " + e.Message;
        }
        if (problem != null)
        {
            // Must come before FirstRun, which saves a new record under the same key and so
            // overwrites the damaged text.
            KeepAside(text, problem);
            FirstRun();
            return;
        }
        LoadRecord(record!);
    }

    /// <summary>
    /// Starts the skins afresh but leaves the coins alone: they live under their own key, so a
    /// player whose skin record was damaged keeps the money.
    /// </summary>
    private void FirstRun()
    {
        foreach (var (type, items) in skinsCollection)
        {
            var defaultId = defaultSkinId.GetValueOrDefault(type);
            // Sets the flag on each item instead of just unlocking the default, because the same
            // objects may still carry flags from earlier use.
            foreach (var item in items.Values) item.isUnlocked = item.id == defaultId;
        }
        CreateSkinData();
        SaveData();
    }

    // What the repairs below cannot mend: without these the record says nothing usable about the player.
    private string? FindDamage(StorageSkinData? record)
    {
        if (record == null) return "the record is empty";
        if (record.costPerSkin == null) return "costPerSkin is missing";
        if (record.unlockedSkins == null) return "unlockedSkins is missing";
        if (record.currentSkinId == null) return "currentSkinId is missing";
        // LoadRecord reads this price by index and would throw without it. A missing trail price
        // is no damage, since LoadRecord fills it in from startCost.
        if (!record.costPerSkin.TryGetValue(ItemType.BallSkin, out _)) return "the BallSkin price is missing";
        foreach (var (type, price) in record.costPerSkin)
        {
            // The old-price migration adds 400 to a ball price, so only what stays below 1 after it is damage.
            int effective = type == ItemType.BallSkin && price <= 499 ? price + 400 : price;
            // A ball price of 100 counts as 500 and passes, -399 counts as 1 and just passes, and
            // -400 counts as 0 and is damage. A trail price gets no such allowance, so 0 is damage
            // there.
            if (effective < 1) return $"the {type} price {price} is below 1";
        }
        foreach (var (type, id) in record.currentSkinId)
        {
            // Looks at the entries present. A type without an entry passes, and a worn skin that
            // exists but is not owned passes as well; LoadRecord puts the default on in both
            // cases.
            if (!skinsCollection.TryGetValue(type, out var items) || id == null || !items.ContainsKey(id))
                return $"the worn {type} '{id}' is not in the catalogue";
        }
        return null;
    }

    private void KeepAside(string text, string problem)
    {
        var folder = dataFolder ?? (settings.FilePath != null ? Path.GetDirectoryName(settings.FilePath) : null);
        if (folder == null)
        {
            // With no folder to write to, the log has to carry the whole text, because the stored
            // copy is about to be replaced.
            Log.Error($"stored skin record \"{SkinDataKey}\" is damaged ({problem}); starting as on a first run; it was: {text}");
            return;
        }
        try
        {
            Directory.CreateDirectory(folder);
            var path = DataFolder.FreeName(folder, $"SkinData.damaged-{SystemWallClock.LocalNow:yyyyMMdd-HHmmss}", ".json");
            File.WriteAllText(path, text);
            Log.Error($"stored skin record \"{SkinDataKey}\" is damaged ({problem}); kept as {path}; starting as on a first run");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A disk or access error must not stop start-up, so it is logged along with the full
            // text; exceptions of other kinds go on to the caller.
            Log.Error($"stored skin record \"{SkinDataKey}\" is damaged ({problem}) and could not be kept aside ({e.Message}); starting as on a first run; it was: {text}");
        }
    }

    /// <summary>
    /// Makes the record the live state and mends what FindDamage lets through. The dirty flag
    /// gathers the repairs for a save at the end. Ownership is settled before the worn skins are
    /// judged, because that last step reads isUnlocked.
    /// </summary>
    private void LoadRecord(StorageSkinData record)
    {
        skinData = record;
        currentSkinId = record.currentSkinId!;
        RareBallProgression = record.currentProgressReward;
        rareBallIndex = record.curentRewardIndex;
        bool dirty = false;

        if (record.rewardedBallUnlockTOBuyItem == null)
        {
            rewardedBallItem = new List<string>();
            // Field and record share one list, so an id added through the field is saved with the
            // record.
            record.rewardedBallUnlockTOBuyItem = rewardedBallItem;
            dirty = true;
        }
        else
        {
            rewardedBallItem = record.rewardedBallUnlockTOBuyItem;
        }

        var unlocked = record.unlockedSkins!;
        // Walks the catalogue, not the record: an owned id that the catalogue lacks stays in the
        // record but touches no item.
        foreach (var (type, items) in skinsCollection)
        {
            foreach (var item in items.Values)
            {
                if (!unlocked.TryGetValue(type, out var owned) || owned == null)
                {
                    // The new list is judged like any other below, so the default it holds loads as owned.
                    owned = new List<string> { defaultSkinId[type] };
                    // Stored while handling the first item of the type, so the remaining items
                    // find the list and do not create another.
                    unlocked[type] = owned;
                    dirty = true;
                }
                if (owned.Contains(item.id))
                {
                    // Owning a Rare skin implies that it was released, so an owned one missing
                    // from the rewarded list is added.
                    if (item.quality == SkinQuality.Rare && !rewardedBallItem.Contains(item.id))
                    {
                        AddRewardedBallUnlock(item.id);
                        dirty = true;
                    }
                    item.isUnlocked = true;
                }
                else
                {
                    // Limited to balls, as the rewarded list holds ball ids; the flag of a trail
                    // is left as it is.
                    if (item.itemType == ItemType.BallSkin) item.canUnlock = rewardedBallItem.Contains(item.id);
                    item.isUnlocked = false;
                }
            }
        }

        var cost = record.costPerSkin!;
        if (cost[ItemType.BallSkin] <= 499)
        {
            // A stored 300 becomes 700 and is saved, so at the next load it lies above 499 and is
            // left alone.
            cost[ItemType.BallSkin] += 400;
            dirty = true;
        }
        if (!cost.ContainsKey(ItemType.TrailSkin)) cost[ItemType.TrailSkin] = startCost.GetValueOrDefault(ItemType.TrailSkin);
        if (!currentSkinId.ContainsKey(ItemType.TrailSkin) && defaultSkinId.TryGetValue(ItemType.TrailSkin, out var trail))
        {
            currentSkinId[ItemType.TrailSkin] = trail;
            dirty = true;
        }

        // A position the catalogue no longer has would stop the progression; keep it on the list.
        int clamped = RareBallSkin.Count == 0 ? 0 : Math.Clamp(rareBallIndex, 0, RareBallSkin.Count - 1);
        // With six rare balls, a stored 9 becomes 5 and a stored -1 becomes 0. Field and record
        // are both corrected, since an int is not shared the way the lists are.
        if (clamped != rareBallIndex)
        {
            rareBallIndex = clamped;
            record.curentRewardIndex = clamped;
            dirty = true;
        }

        foreach (var (type, defaultId) in defaultSkinId)
        {
            // A worn skin stays on if it exists and is owned. If the record wears BallSkin3
            // without owning it, the player gets BallSkin0 instead.
            if (!(currentSkinId.TryGetValue(type, out var worn) && Item(type, worn) is { isUnlocked: true }))
            {
                currentSkinId[type] = defaultId;
                dirty = true;
            }
            // Runs after the fallback, so the skin manager is given the corrected choice.
            ApplyBallSkin(type);
        }

        if (dirty) SaveData();
    }

    /// <summary>
    /// Makes the starting record: for each type the default is owned and worn, at the start price.
    /// Of the unlock flags it sets just those of the defaults, so a caller must lock the other
    /// items first, as FirstRun does.
    /// </summary>
    public void CreateSkinData()
    {
        RareBallProgression = 0;
        rareBallIndex = 0;
        // New collections are assigned rather than the old ones cleared, so a record loaded
        // earlier is not emptied through a shared reference.
        rewardedBallItem = new List<string>();
        currentSkinId = new Dictionary<ItemType, string>();
        foreach (var items in skinsCollection.Values)
            foreach (var item in items.Values) item.canUnlock = false;

        var owned = new Dictionary<ItemType, List<string>>();
        var cost = new Dictionary<ItemType, int>();
        foreach (var (type, id) in defaultSkinId)
        {
            currentSkinId[type] = id;
            var item = Item(type, id);
            if (item != null) item.isUnlocked = true;
            owned[type] = new List<string> { id };
            cost[type] = startCost.GetValueOrDefault(type);
        }
        skinData = new StorageSkinData(owned, cost, currentSkinId, rewardedBallItem, rareBallIndex, rareBallProgression);
        foreach (var type in defaultSkinId.Keys) ApplyBallSkin(type);
    }

    public void SaveData()
    {
        if (skinData == null) return;
        var text = skinData.ToJson();
        settings.SetString(SkinDataKey, text);
        Log.Info("SAVED" + text);
    }

    // ---- money ---------------------------------------------------------------------------------------------

    public void UpdateMoney(int value) => PlayerMoney += value;

    public int GetPlayerMoney()
    {
        Log.Info("PlayerMoney");
        return PlayerMoney;
    }

    public void SetDebugCoins() => UpdateMoney(debugCoins);

    // ---- skins ---------------------------------------------------------------------------------------------

    public void OnSkinSellected(ShopItem item)
    {
        // Writes the record's map and the working one. After LoadRecord they are the same object,
        // and the second write then changes nothing.
        if (skinData?.currentSkinId != null) skinData.currentSkinId[item.itemType] = item.id;
        currentSkinId[item.itemType] = item.id;
        ApplyBallSkin(item.itemType);
        SaveData();
    }

    /// <summary>
    /// Records ownership only; coins are changed through UpdateMoney, which the shop gets as a
    /// separate callback.
    /// </summary>
    public void OnSkinPurchased(ShopItem item) => UnlockBallSkin(item.itemType, item.id);

    public void UnlockBallSkin(ItemType type, string skinId)
    {
        Log.Info($"{type} {skinId}");
        var item = Item(type, skinId);
        if (item != null) item.isUnlocked = true;
        if (skinData?.unlockedSkins != null)
        {
            if (!skinData.unlockedSkins.TryGetValue(type, out var owned) || owned == null)
                skinData.unlockedSkins[type] = owned = new List<string>();
            // Unlocking an owned skin again adds no second entry, though the record is still
            // saved.
            if (!owned.Contains(skinId)) owned.Add(skinId);
        }
        SaveData();
    }

    /// <summary>
    /// Does nothing when no skin is worn, the id is unknown, the item has no template or no skin
    /// manager is set, so data can be loaded without a visible player.
    /// </summary>
    public void ApplyBallSkin(ItemType type)
    {
        if (!currentSkinId.TryGetValue(type, out var id)) return;
        var item = Item(type, id);
        if (item?.skinObj != null) playerSkinManager?.ApplySkin(type, item.skinObj);
    }

    public void SelectBallSkinId(ItemType type, string skinId) => ApplyBallSkin(type);

    public void UpdateSkinCost(ItemType type, int newCost) => SaveData();

    public ShopDataInfo CreateShopDataInfo(Action<ShopInfo> UpdateUiShop, MaxCallbacks maxCallbacks)
    {
        this.maxCallbacks = maxCallbacks;
        var collections = new Dictionary<ItemType, Dictionary<string, ShopItem>>();
        var selected = new Dictionary<ItemType, string>();
        collections[ItemType.BallSkin] = Copy(skinsCollection.GetValueOrDefault(ItemType.BallSkin));
        selected[ItemType.BallSkin] = currentSkinId.GetValueOrDefault(ItemType.BallSkin, "");
        if (skinsCollection.TryGetValue(ItemType.TrailSkin, out var trails))
        {
            collections[ItemType.TrailSkin] = Copy(trails);
            selected[ItemType.TrailSkin] = currentSkinId.GetValueOrDefault(ItemType.TrailSkin, "");
        }
        // Hands over the record's own price dictionary, not a copy, which is why a record must
        // have been loaded or created first.
        var cost = skinData?.costPerSkin ?? throw new InvalidOperationException("the shop package needs the loaded record");
        return new ShopDataInfo(collections, selected, cost, OnSkinSellected, OnSkinPurchased, UpdateUiShop,
            GetPlayerMoney, UpdateMoney, UpdateSkinCost, maxCallbacks) { store = settings };

        // A dictionary of BallSkin cannot be passed as one of ShopItem, so the map is rebuilt. The
        // items are the same objects, and an unlock made in the store therefore shows in the shop.
        static Dictionary<string, ShopItem> Copy(Dictionary<string, BallSkin>? items)
        {
            var map = new Dictionary<string, ShopItem>();
            if (items != null)
                foreach (var (id, item) in items) map[id] = item;
            return map;
        }
    }

    // ---- authoring -----------------------------------------------------------------------------------------

    /// <summary>Rebuilds the catalogue maps, the defaults and every item's id from the authored lists.</summary>
    public void EditorInit()
    {
        // Both lists need an element 0, because that element becomes the default of its type.
        if (playerSkins.Count == 0 || trailSkins.Count == 0)
            throw new InvalidOperationException("the catalogue needs at least one ball skin and one trail skin");
        skinsCollection = new Dictionary<ItemType, Dictionary<string, BallSkin>>();
        var balls = new Dictionary<string, BallSkin>();
        var trails = new Dictionary<string, BallSkin>();
        skinsCollection[ItemType.BallSkin] = balls;
        if (trailSkins.Count > 0) skinsCollection[ItemType.TrailSkin] = trails;
        for (int i = 0; i < playerSkins.Count; i++)
        {
            // The id is the position, so the third ball is BallSkin2. Saved records refer to these
            // ids: inserting or reordering skins in the catalogue would shift players' ownership
            // to other skins, while adding at the end keeps it.
            var id = "BallSkin" + i.ToString(CultureInfo.InvariantCulture);
            playerSkins[i].id = id;
            balls[id] = playerSkins[i];
        }
        for (int i = 0; i < trailSkins.Count; i++)
        {
            var id = "TrailSkin" + i.ToString(CultureInfo.InvariantCulture);
            trailSkins[i].id = id;
            trails[id] = trailSkins[i];
        }
        defaultSkinId = new Dictionary<ItemType, string>
        {
            [ItemType.BallSkin] = playerSkins[0].id,
            [ItemType.TrailSkin] = trailSkins[0].id,
        };
    }

    /// <summary>
    /// Gives null for a null id, an unknown type or an unknown id, so callers can pass stored
    /// values without testing them first.
    /// </summary>
    private BallSkin? Item(ItemType type, string? id) =>
        id != null && skinsCollection.TryGetValue(type, out var items) && items.TryGetValue(id, out var item) ? item : null;

    private ShopController Shop =>
        shopController ?? throw new InvalidOperationException("the data store has no shop rules to work with");
}
