/*
 * Checks how the store loads, repairs, rejects and saves the player's record. Tests put JSON text
 * and coins into a SettingsStore, start an EconomyRig on it, and compare the text stored
 * afterwards with an exact expected string. A record with small gaps is repaired in place, while
 * one that cannot be used is copied to a file and replaced by the first-run record. Coins sit
 * under a separate key, so they outlive a rejected record. Log capture shows whether a save
 * happened.
 */
using Rollway.Engine;

namespace Rollway.Tests.Economy;

public class PlayerDataStorageTests
{
    /// <summary>
    /// The exact text a fresh store writes with the rig's catalogue. It is compared as a string, so
    /// key order and the odd key spellings count, and a change to the rig's start prices of 700 and
    /// 300 must be made here too.
    /// </summary>
    private const string FirstRunText =
        "{\"costPerSkin\":{\"BallSkin\":700,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}";

    /// <summary>
    /// Prepares settings as an earlier run would have left them. With zero coins the coin key is
    /// not written at all, so the store starts without a saved balance.
    /// </summary>
    private static SettingsStore StoredRecord(string text, int coins = 0)
    {
        var settings = new SettingsStore();
        settings.SetString(PlayerDataStorage.SkinDataKey, text);
        if (coins != 0) settings.SetInt(PlayerDataStorage.CoinsKey, coins);
        return settings;
    }

    [Fact]
    public void First_run_owns_and_wears_the_defaults_and_writes_record_and_coins()
    {
        var rig = new EconomyRig().Init();

        Assert.Equal(FirstRunText, rig.Stored);
        Assert.True(rig.settings.HasKey(PlayerDataStorage.CoinsKey));
        // The fallback of -1 tells a stored zero from a missing key.
        Assert.Equal(0, rig.settings.GetInt(PlayerDataStorage.CoinsKey, -1));
        Assert.Equal(["BallSkin0"], rig.store.skinsCollection[ItemType.BallSkin].Values.Where(i => i.isUnlocked).Select(i => i.id));
        Assert.Equal(["TrailSkin0"], rig.store.skinsCollection[ItemType.TrailSkin].Values.Where(i => i.isUnlocked).Select(i => i.id));
        // Same object, not equal content: the store works directly on the collections of its
        // record, so a change made through the store is already in what gets saved. The two checks
        // below hold the same for the progression list and for the shop's prices.
        Assert.Same(rig.store.currentSkinId, rig.store.skinData!.currentSkinId);
        Assert.Same(rig.store.rewardedBallItem, rig.store.skinData.rewardedBallUnlockTOBuyItem);
        Assert.Same(rig.store.skinData.costPerSkin, rig.shopInfo!.itemCost);
        // The worn skins are on the racer and the preview.
        Assert.Same(rig.Ball(0).skinIcon, rig.skins.SkinContainer!.GetChild(0).gameObject.GetComponentInChildren<SkinLookView>()!.look);
        // One child means the default trail was put on the preview once, with no second copy
        // beside it.
        Assert.Equal(1, rig.skins.TrailGarderoubSkinContainer!.childCount);
    }

    /// <summary>
    /// Rows are a case name, the stored text and the expected text, where null means the record
    /// must stay as it is. Ball prices under 500 gain 400: 300 becomes 700 and 499 becomes 899,
    /// while 500 is left alone. Missing trail entries come back as the start price 300 and the
    /// default trail. A worn ball that is not owned falls back to BallSkin0, and an owned rare ball
    /// is appended to the progression list.
    /// </summary>
    public static TheoryData<string, string, string?> Repairs => new()
    {
        {
            "old ball price 300",
            "{\"costPerSkin\":{\"BallSkin\":300,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}",
            "{\"costPerSkin\":{\"BallSkin\":700,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}"
        },
        {
            "old ball price 499",
            "{\"costPerSkin\":{\"BallSkin\":499,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}",
            "{\"costPerSkin\":{\"BallSkin\":899,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}"
        },
        {
            "ball price 500 and a clean record",
            "{\"costPerSkin\":{\"BallSkin\":500,\"TrailSkin\":400},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin2\"],\"TrailSkin\":[\"TrailSkin0\",\"TrailSkin1\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin2\",\"TrailSkin\":\"TrailSkin1\"},\"rewardedBallUnlockTOBuyItem\":[\"BallSkin4\"],\"curentRewardIndex\":1,\"currentProgressReward\":2}",
            null
        },
        {
            "no progression list",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"curentRewardIndex\":0,\"currentProgressReward\":1}",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":1}"
        },
        {
            "no trail entries",
            "{\"costPerSkin\":{\"BallSkin\":900},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin1\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin1\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin1\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin1\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}"
        },
        {
            "worn ball not owned",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\",\"TrailSkin2\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin3\",\"TrailSkin\":\"TrailSkin2\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\",\"TrailSkin2\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin2\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}"
        },
        {
            "owned rare not in the progression list",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin5\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin5\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[\"BallSkin4\"],\"curentRewardIndex\":1,\"currentProgressReward\":0}",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin5\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin5\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[\"BallSkin4\",\"BallSkin5\"],\"curentRewardIndex\":1,\"currentProgressReward\":0}"
        },
        {
            "no owned list for balls: the default comes back owned",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin2\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}",
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"TrailSkin\":[\"TrailSkin0\"],\"BallSkin\":[\"BallSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[],\"curentRewardIndex\":0,\"currentProgressReward\":0}"
        },
    };

    /// <summary>
    /// A re-created entry goes to the end of its object, as in the last row, where BallSkin follows
    /// TrailSkin in unlockedSkins. Expected texts have to keep that order.
    /// </summary>
    [Theory]
    [MemberData(nameof(Repairs))]
    public void Load_repairs_old_records_and_saves_only_when_something_changed(string _, string stored, string? expected)
    {
        // Opened before the rig starts, because the load and its save happen inside Init.
        using var cap = Log.Capture();
        var rig = new EconomyRig(StoredRecord(stored)).Init();

        Assert.Equal(expected ?? stored, rig.Stored);
        // Ties saving to repair in both directions: a repaired record must log a save, and an
        // untouched one must not, which comparing the text alone could not show.
        Assert.Equal(expected != null, cap.Lines.Any(l => l.StartsWith("SAVED", StringComparison.Ordinal)));
        // A repair is not an error, unlike the damaged records tested further down.
        Assert.Empty(cap.Errors);
        // Flags follow the record: owned items unlocked, the worn ones on the racer.
        var record = StorageSkinData.FromJson(rig.Stored)!;
        // Compares both ways, so an unlocked item missing from the record fails just as a recorded
        // item left locked does.
        foreach (var (type, items) in rig.store.skinsCollection)
            foreach (var item in items.Values)
                Assert.Equal(record.unlockedSkins![type].Contains(item.id), item.isUnlocked);
        // The look must be the very object held by the catalogue item, which shows that the worn
        // id from the repaired record reached the preview.
        Assert.Same(rig.store.skinsCollection[ItemType.BallSkin][record.currentSkinId![ItemType.BallSkin]].skinIcon,
            rig.skins.PreviewBall!.GetComponentInChildren<SkinLookView>()!.look);
    }

    [Fact]
    public void Earned_rare_balls_load_unlockable_and_the_others_not()
    {
        // A record with the first rare ball earned but not bought: the progression list holds
        // BallSkin4, the index has moved on to 1, and two steps are counted towards BallSkin5.
        var rig = new EconomyRig(StoredRecord(
            "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[\"BallSkin4\"],\"curentRewardIndex\":1,\"currentProgressReward\":2}")).Init();

        // Two separate flags: canUnlock comes from the progression list, isUnlocked from the owned
        // list.
        Assert.True(rig.Ball(4).canUnlock);
        Assert.False(rig.Ball(4).isUnlocked);
        Assert.False(rig.Ball(5).canUnlock);
        Assert.Equal((1, 2), (rig.store.rareBallIndex, rig.store.RareBallProgression));
    }

    /// <summary>
    /// In order: text that is not JSON, a JSON null, an unknown item type, then records lacking the
    /// prices, the owned lists or the worn ids altogether. The last three lack a ball price, own an
    /// id the catalogue does not have, and hold a trail price of zero. Compare the repairable cases
    /// above: a missing trail price or a missing ball list inside unlockedSkins is filled in, but a
    /// missing ball price or a whole missing section is not.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("null")]
    [InlineData("{\"costPerSkin\":{\"Hat\":900}}")]
    [InlineData("{\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\"}}")]
    [InlineData("{\"costPerSkin\":{\"BallSkin\":900},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\"}}")]
    [InlineData("{\"costPerSkin\":{\"BallSkin\":900},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"]}}")]
    [InlineData("{\"costPerSkin\":{\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\"}}")]
    [InlineData("{\"costPerSkin\":{\"BallSkin\":900},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin99\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin99\"}}")]
    [InlineData("{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":0},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin0\"}}")]
    public void A_damaged_record_is_kept_aside_and_the_store_starts_as_on_a_first_run(string damaged)
    {
        // A folder of its own per row, so that the check for exactly one kept file cannot see
        // files from another row.
        var folder = Directory.CreateTempSubdirectory("rollway-economy-").FullName;
        try
        {
            using var cap = Log.Capture();
            var rig = new EconomyRig(StoredRecord(damaged, coins: 250), dataFolder: folder).Init();

            Assert.Equal(FirstRunText, rig.Stored);
            Assert.Equal(250, rig.store.PlayerMoney); // coins live under their own key and survive
            // One error for the whole event, and it must contain the path of the kept copy so the
            // player's old data can be found.
            var error = Assert.Single(cap.Errors);
            var kept = Assert.Single(Directory.GetFiles(folder));
            Assert.Contains(kept, error);
            // The copy holds the text as it was read, before any repair touched it.
            Assert.Equal(damaged, File.ReadAllText(kept));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Every_money_listener_hears_the_loaded_balance_twice_after_the_shop_rules()
    {
        // Pairs each balance with the ball availability seen at that same moment.
        var heard = new List<(int money, BuyAvailibleType ball)>();
        EconomyRig? rig = null;
        rig = new EconomyRig(StoredRecord(FirstRunText, coins: 700));
        // The listener reads shopInfo while it is being called, so the store has to hand that
        // object over before it first raises the event; otherwise this would fail on null. With
        // 700 coins against a price of 700 the purchase is just affordable, so availability not
        // yet computed from the balance would show up in the list.
        rig.Init(money => heard.Add((money, rig.shopInfo!.availibleType[ItemType.BallSkin])));

        // The shop's listener runs first, so the UI sees availability computed with the new balance.
        Assert.Equal([(700, BuyAvailibleType.Availible), (700, BuyAvailibleType.Availible)], heard);
        Assert.Equal(700, rig.settings.GetInt(PlayerDataStorage.CoinsKey));
    }

    [Fact]
    public void Unlocking_an_owned_skin_again_adds_no_duplicate_but_still_saves()
    {
        var rig = new EconomyRig().Init();
        // Opened after Init, so start-up lines stay out of the exact comparison at the end.
        using var cap = Log.Capture();

        rig.store.UnlockBallSkin(ItemType.TrailSkin, "TrailSkin0");

        Assert.Equal(["TrailSkin0"], rig.store.skinData!.unlockedSkins![ItemType.TrailSkin]);
        // The full log in order: the unlock line, then one save whose text follows SAVED without a
        // space. That text equals the first-run record, so the repeated unlock changed nothing in
        // it.
        Assert.Equal(["TrailSkin TrailSkin0", "SAVED" + FirstRunText], cap.Lines);
    }
}
