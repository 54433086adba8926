/*
 * Checks the shop rules: what may be bought, what it costs, what an advert pays out and what is
 * saved. Started gives a rig with a chosen balance and records shop notices in a list. Tests then
 * buy through the shop or end an advert through FakeAds, and compare the store's live state with
 * the record parsed back from the settings. The last test uses a settings file on disk to show
 * that a purchase is saved in one write.
 */
using Rollway.Engine;

namespace Rollway.Tests.Economy;

public class ShopControllerTests
{
    // xunit makes a fresh instance per test, so each test has its own notices.
    private readonly List<(string id, ShopActionType action)> Notices = new();

    /// <summary>
    /// Coins go in before the rig starts, since Init loads the balance. The notice handler goes in
    /// afterwards, since shopInfo does not exist earlier.
    /// </summary>
    private EconomyRig Started(int coins)
    {
        var settings = new SettingsStore();
        settings.SetInt(PlayerDataStorage.CoinsKey, coins);
        var rig = new EconomyRig(settings).Init();
        rig.shopInfo!.shopActionType = (item, action) => Notices.Add((item.id, action));
        return rig;
    }

    /// <summary>
    /// Each kind is tried at its exact price and one coin below, which pins the comparison as "at
    /// least the price".
    /// </summary>
    [Theory]
    [InlineData(ItemType.BallSkin, 700, true)]
    [InlineData(ItemType.BallSkin, 699, false)]
    [InlineData(ItemType.TrailSkin, 300, true)]
    [InlineData(ItemType.TrailSkin, 299, false)]
    public void Coin_purchase_needs_the_full_price(ItemType type, int coins, bool bought)
    {
        var rig = Started(coins);
        // Read before the purchase: the price is a number copied out of the dictionary, which the
        // shop may change in place.
        var priceBefore = rig.store.skinData!.costPerSkin![type];
        var storedBefore = rig.Stored;
        using var cap = Log.Capture();

        rig.shop.BuyRandomItem(type, BuyType.Money);

        var owned = rig.store.skinsCollection[type].Values.Count(i => i.isUnlocked);
        if (bought)
        {
            Assert.Equal(0, rig.store.PlayerMoney);
            Assert.Equal(0, rig.settings.GetInt(PlayerDataStorage.CoinsKey, -1));
            // The default skin plus the one just bought.
            Assert.Equal(2, owned);
            Assert.Contains("PURCHASE COMPLETE", cap.Lines);
        }
        else
        {
            Assert.Contains("NOT ENOGHT MONEY", cap.Lines);
            Assert.Equal(coins, rig.store.PlayerMoney);
            Assert.Equal(priceBefore, rig.store.skinData.costPerSkin[type]);
            Assert.Equal(1, owned);
            // A refused purchase must leave the whole stored text as it was, not just the coins
            // and the price.
            Assert.Equal(storedBefore, rig.Stored);
        }
    }

    /// <summary>
    /// With 5000 coins a ball leaves 4300 and raises its price from 700 to 900; a trail leaves 4700
    /// and goes from 300 to 400.
    /// </summary>
    [Theory]
    [InlineData(ItemType.BallSkin, BuyType.Money, 200, -700)]
    [InlineData(ItemType.TrailSkin, BuyType.Money, 100, -300)]
    [InlineData(ItemType.BallSkin, BuyType.Reward, 0, 0)]
    [InlineData(ItemType.TrailSkin, BuyType.Reward, 0, 0)]
    public void A_coin_purchase_raises_its_price_by_one_step_and_a_reward_charges_nothing(
        ItemType type, BuyType how, int priceStep, int moneyChange)
    {
        var rig = Started(5000);
        var other = type == ItemType.BallSkin ? ItemType.TrailSkin : ItemType.BallSkin;
        // This is the live dictionary, so the later reads see the new prices, while the two
        // integers taken from it next keep the old ones.
        var cost = rig.store.skinData!.costPerSkin!;
        int price = cost[type], otherPrice = cost[other];

        rig.shop.BuyRandomItem(type, how);

        Assert.Equal(price + priceStep, cost[type]);
        Assert.Equal(otherPrice, cost[other]);
        Assert.Equal(5000 + moneyChange, rig.store.PlayerMoney);
        var saved = StorageSkinData.FromJson(rig.Stored)!;
        Assert.Equal(price + priceStep, saved.costPerSkin![type]);
        // The default is first in the owned list; skipping it must leave exactly one new id.
        var bought = Assert.Single(saved.unlockedSkins![type].Skip(1));
        Assert.Equal((bought, ShopActionType.Buy), Notices[^1]);
        // Bought, not worn: wearing follows as a selection from the window.
        Assert.Equal(rig.store.defaultSkinId[type], saved.currentSkinId![type]);
    }

    [Fact]
    public void Random_purchases_hand_out_each_locked_common_ball_once_and_never_a_rare()
    {
        var rig = Started(0);
        var got = new List<string>();
        // Replaces the handler set by Started, so here Notices stays empty.
        rig.shopInfo!.shopActionType = (item, _) => got.Add(item.id);

        // Three purchases use up the four common balls less the default.
        for (int i = 0; i < 3; i++) rig.shop.BuyRandomItem(ItemType.BallSkin, BuyType.Reward);

        // Sorted, because the random order of purchase is not part of the rule.
        Assert.Equal(["BallSkin1", "BallSkin2", "BallSkin3"], got.Order());
        Assert.Equal(BuyAvailibleType.NoItems, rig.shopInfo.availibleType[ItemType.BallSkin]);
        Assert.Equal(BuyAvailibleType.NoItems, rig.shop.CheckAvailiblByQuality(ItemType.BallSkin, SkinQuality.Common));
        Assert.False(rig.Ball(4).isUnlocked);
        Assert.False(rig.Ball(5).isUnlocked);

        // Asked anyway, with coins to spare: nothing is charged or handed out.
        rig.store.UpdateMoney(10_000);
        rig.shop.BuyRandomItem(ItemType.BallSkin, BuyType.Money);
        Assert.Equal(3, got.Count);
        Assert.Equal(10_000, rig.store.PlayerMoney);
        // Still the start price: the three rewards did not raise it and neither did the refused
        // purchase.
        Assert.Equal(700, rig.store.skinData!.costPerSkin![ItemType.BallSkin]);
    }

    [Theory]
    [InlineData(0, BuyAvailibleType.NoMoney)]
    [InlineData(699, BuyAvailibleType.NoMoney)]
    [InlineData(700, BuyAvailibleType.Availible)]
    public void Availability_follows_every_balance_change(int coins, BuyAvailibleType expected)
    {
        var rig = Started(0);
        // Assigning the balance is enough to refresh availability; the test calls no shop method
        // itself.
        rig.store.PlayerMoney = coins;
        Assert.Equal(expected, rig.shopInfo!.availibleType[ItemType.BallSkin]);
    }

    [Fact]
    public void Rare_availability_needs_an_earned_locked_ball_and_ignores_the_balance()
    {
        var rig = Started(0);
        Assert.Equal(BuyAvailibleType.NoItems, rig.shop.CheckAvailiblByQuality(ItemType.BallSkin, SkinQuality.Rare));

        // Earns the second rare ball directly, without steps and out of progression order.
        rig.store.AddRewardedBallUnlock("BallSkin5");
        Assert.Equal(BuyAvailibleType.Availible, rig.shop.CheckAvailiblByQuality(ItemType.BallSkin, SkinQuality.Rare));

        // Once owned, the earned ball no longer counts, and BallSkin4 was never earned, so nothing
        // is left to offer.
        rig.store.UnlockBallSkin(ItemType.BallSkin, "BallSkin5");
        Assert.Equal(BuyAvailibleType.NoItems, rig.shop.CheckAvailiblByQuality(ItemType.BallSkin, SkinQuality.Rare));
    }

    [Fact]
    public void A_rare_reward_unlocks_the_ball_of_the_latest_request_and_a_failed_advert_nothing()
    {
        var rig = Started(0);
        // Two requests in a row, one from each entry point. They differ in reward type, and the
        // second replaces the first as the pending ball.
        rig.shop.TryToBuyRareForRewardFromShop(rig.Ball(4));
        rig.shop.TryToBuyRareForReward(rig.Ball(5));
        Assert.Equal((PLACEMENT_TYPE.RARE_BALL_SKIN, RewardedAdType.UNLOCK_RARE_SKIN_SHOP), rig.ads.Shown[0]);
        Assert.Equal((PLACEMENT_TYPE.RARE_BALL_SKIN, RewardedAdType.UNLOCK_RARE_SKIN_REWARD), rig.ads.Shown[1]);

        rig.ads.Finish(success: false);
        Assert.False(rig.Ball(5).isUnlocked);

        // The failed advert did not drop the request, so a later success still pays out BallSkin5.
        rig.ads.Finish(success: true);
        Assert.False(rig.Ball(4).isUnlocked);
        Assert.True(rig.Ball(5).isUnlocked);
        Assert.Contains("BallSkin5", StorageSkinData.FromJson(rig.Stored)!.unlockedSkins![ItemType.BallSkin]);
        Assert.Equal(0, rig.store.PlayerMoney);
    }

    [Theory]
    [InlineData(RewardedAdType.UNLOCK_RANDOM_BALLSKIN, ItemType.BallSkin)]
    [InlineData(RewardedAdType.UNLOCK_RANDOM_TRAIL_SKIN, ItemType.TrailSkin)]
    public void A_random_unlock_advert_hands_out_one_item_of_its_kind(RewardedAdType reward, ItemType type)
    {
        var rig = Started(0);
        // Both rows use the same placement, so the reward type alone decides which kind is handed
        // out.
        rig.ads.Callbacks.ShowReward(PLACEMENT_TYPE.SHOP_BALL_SKIN, reward);
        rig.ads.Finish(success: true);
        Assert.Equal(2, rig.store.skinsCollection[type].Values.Count(i => i.isUnlocked));
        Assert.Equal(0, rig.store.PlayerMoney);
    }

    [Fact]
    public void Selecting_wears_an_owned_skin_and_ignores_a_locked_one()
    {
        var rig = Started(0);
        // Trail 2 is still locked here, so the worn id must not change.
        rig.shop.OnSelectSkin(rig.Trail(2));
        Assert.Equal("TrailSkin0", rig.store.currentSkinId[ItemType.TrailSkin]);

        rig.store.UnlockBallSkin(ItemType.TrailSkin, "TrailSkin2");
        rig.shop.OnSelectSkin(rig.Trail(2));
        Assert.Equal("TrailSkin2", StorageSkinData.FromJson(rig.Stored)!.currentSkinId![ItemType.TrailSkin]);
        Assert.Equal(("TrailSkin2", ShopActionType.Select), Notices[^1]);
        // Checks the trail on the racer itself, since a saved id alone would not prove it was put
        // on.
        Assert.Same(rig.Trail(2).skinIcon, rig.skins.currentPlayerTrailSkin!.GetComponentInChildren<SkinLookView>()!.look);
    }

    [Theory]
    [InlineData(BuyType.Money)]
    [InlineData(BuyType.Reward)]
    public void A_purchase_is_one_write_of_the_settings_file_holding_coins_price_and_ownership_together(BuyType how)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-purchase-").FullName;
        try
        {
            // Opened on a folder, so writes reach the disk and can be read back by a second store.
            var settings = SettingsStore.Open(dir);
            settings.SetInt(PlayerDataStorage.CoinsKey, 1000);
            var rig = new EconomyRig(settings, dataFolder: dir).Init();
            // Taken after Init, so the writes made at start-up are not counted.
            int writes = settings.writeCount;

            rig.shop.BuyRandomItem(ItemType.BallSkin, how);

            Assert.Equal(writes + 1, settings.writeCount); // a kill can only land before or after the whole purchase
            var onDisk = SettingsStore.Open(dir); // what a start after a crash right now would load
            var record = StorageSkinData.FromJson(onDisk.GetString(PlayerDataStorage.SkinDataKey))!;
            Assert.Equal(2, record.unlockedSkins![ItemType.BallSkin].Count);
            // Paying with coins leaves 1000 - 700 = 300 and lifts the price to 900; a reward
            // leaves both at 1000 and 700.
            Assert.Equal(how == BuyType.Money ? 300 : 1000, onDisk.GetInt(PlayerDataStorage.CoinsKey));
            Assert.Equal(how == BuyType.Money ? 900 : 700, record.costPerSkin![ItemType.BallSkin]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
