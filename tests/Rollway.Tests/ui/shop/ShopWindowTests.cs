/*
 * Drives the shop window inside the whole running game and checks what a player would see and what
 * the data store keeps. Each test builds its own ShopRig with a chosen balance, opens the shop or
 * calls into it directly, taps widgets, then reads pages, tiles and the worn ids back. Game time
 * moves only when the rig or its scene is stepped, so an action needs frames after it before its
 * result, tween or advert can be checked. A tap already spends two frames, which counts wherever a
 * test looks at an animation halfway.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Tests.level;

namespace Rollway.Tests.Ui.Shop;

/// <summary>
/// GameManager.raceStarted is static and the last test starts a race. xUnit runs the classes of one
/// collection one after another, so classes that share this collection can't disturb each other's
/// flag.
/// </summary>
[Collection(RaceFlagCollection.Name)]
public class ShopWindowTests
{
    [Fact]
    public void Opening_shows_the_ball_page_on_its_common_list_with_the_tab_looks_set_at_once_and_switching_animates()
    {
        using var rig = new ShopRig(coins: 5000);
        // Opens by hand instead of through rig.Open, which steps a whole second: by then an
        // animated tab would look the same as one set at once.
        rig.ui.OpenShop(true, false);
        rig.Step(1 / 60.0);
        var balls = rig.page(ItemType.BallSkin);
        var ballTab = rig.shop.pageButtons[ItemType.BallSkin];
        var trailTab = rig.shop.pageButtons[ItemType.TrailSkin];
        Assert.Same(balls, rig.shop.currentPage);
        Assert.True(ShopRig.Shown(balls) && !ShopRig.Shown(rig.page(ItemType.TrailSkin)));
        Assert.Same(balls.subPages[SkinQuality.Common], balls.currentSubPage);
        Assert.True(ShopRig.Shown(balls.subPages[SkinQuality.Common]) && !ShopRig.Shown(balls.subPages[SkinQuality.Rare]));
        // The first frame already has the open tab grown and coloured, and the sub-page tab likewise.
        Assert.Equal(new Vector3(ShopTabBase.OpenScale), ShopRig.Scale(ballTab));
        Assert.Equal(Vector3.One, ShopRig.Scale(trailTab));
        Assert.Equal(ballTab.openColorImg, ballTab.buttonImg!.color);
        Assert.Equal(new Vector3(ShopTabBase.OpenScale), ShopRig.Scale(balls.buttons[SkinQuality.Common]));

        rig.Step(1.0);
        rig.Tap(trailTab);
        // The tap's own frames and these 0.05 seconds leave the tween under way. The range below
        // keeps 0.01 clear of both ends, so neither a tab that hasn't started nor one that jumped
        // straight to full size passes.
        rig.Step(0.05);
        float midway = ShopRig.Scale(trailTab).X;
        Assert.InRange(midway, 1.01f, ShopTabBase.OpenScale - 0.01f);
        rig.Step(0.3);
        Assert.Equal(ShopTabBase.OpenScale, ShopRig.Scale(trailTab).X, 3);
        Assert.Equal(1f, ShopRig.Scale(ballTab).X, 3);
        Assert.Same(rig.page(ItemType.TrailSkin), rig.shop.currentPage);
    }

    [Fact]
    public void The_tab_of_the_page_on_show_does_nothing_and_a_new_opening_goes_back_to_the_default_page()
    {
        using var rig = new ShopRig(coins: 5000);
        rig.Open();
        var balls = rig.page(ItemType.BallSkin);
        // Leaves the default list first; on the common list a reopened page would look no
        // different from an untouched one.
        rig.Tap(balls.buttons[SkinQuality.Rare]);
        Assert.Same(balls.subPages[SkinQuality.Rare], balls.currentSubPage);
        // The ball tab again: the page would reopen on its common list if it acted.
        rig.Tap(rig.shop.pageButtons[ItemType.BallSkin]);
        Assert.Same(balls.subPages[SkinQuality.Rare], balls.currentSubPage);

        rig.Tap(rig.shop.closeShopButton!);
        // Lets the closing run out, since the alpha is expected to be exactly zero.
        rig.Step(1.0);
        Assert.False(rig.shop.isOpen);
        Assert.Equal(0f, rig.shop.cg!.alpha);
        rig.Open();
        Assert.Same(balls.subPages[SkinQuality.Common], balls.currentSubPage);
    }

    /// <summary>
    /// The first row can pay and the second can't. With 10 coins the coin button stays on show but
    /// greyed, and a tap on it must leave the number of owned balls as it was.
    /// </summary>
    [Theory]
    [InlineData(5000, true, true, false, true)]
    [InlineData(10, true, true, true, false)]
    public void Buy_buttons_follow_the_balance_and_the_rare_list_hides_both(int coins, bool coinShown, bool advertShown, bool greyed,
        bool coinTakesTaps)
    {
        using var rig = new ShopRig(coins);
        rig.Open();
        var balls = rig.page(ItemType.BallSkin);
        var money = balls.buyForMoneyButton!;
        var advert = balls.buyForRewardButton!;
        Assert.Equal((coinShown, advertShown, greyed), (ShopRig.Shown(money), ShopRig.Shown(advert), money.fader!.activeSelf));
        // Counts before and after rather than expecting a fixed total, so balls owned from the
        // start don't matter.
        int owned = rig.Items(ItemType.BallSkin).Count(i => i.isUnlocked);
        rig.Tap(money);
        rig.Step(0.3);
        Assert.Equal(coinTakesTaps ? owned + 1 : owned, rig.Items(ItemType.BallSkin).Count(i => i.isUnlocked));

        // The advert button works whatever the balance: the advert runs and its reward is a new ball.
        owned = rig.Items(ItemType.BallSkin).Count(i => i.isUnlocked);
        rig.Tap(advert);
        // Gives the advert time to run to its end and pay out before the balls are counted again.
        rig.Step(2.0);
        Assert.Equal(owned + 1, rig.Items(ItemType.BallSkin).Count(i => i.isUnlocked));

        rig.Tap(balls.buttons[SkinQuality.Rare]);
        Assert.False(ShopRig.Shown(money) || ShopRig.Shown(advert));
    }

    [Fact]
    public void A_coin_purchase_unlocks_the_tile_scrolls_it_to_the_middle_wears_it_and_raises_the_price()
    {
        using var rig = new ShopRig(coins: 100_000);
        rig.Open();
        var balls = rig.page(ItemType.BallSkin);
        var list = balls.subPages[SkinQuality.Common];
        // Read before any purchase, because buying changes the cost held in the shop info, and the
        // last checks compare the new cost with this one.
        int price = rig.info.itemCost[ItemType.BallSkin];
        Assert.Equal(price.ToString(), balls.buyForMoneyButton!.priceText!.text);
        // Buy until a ball low in the list comes up, so the list has somewhere to scroll to.
        ShopItem? bought = null;
        for (int i = 0; i < 19 && bought == null; i++)
        {
            // The set must be built here: a bare Where is evaluated late and would count the new
            // ball as already owned. Single then also fails the test if a tap unlocks no ball or
            // more than one.
            var before = rig.Items(ItemType.BallSkin).Where(x => x.isUnlocked).ToHashSet();
            rig.Tap(balls.buyForMoneyButton);
            var got = rig.Items(ItemType.BallSkin).Single(x => x.isUnlocked && !before.Contains(x));
            if (list.ActiveshopElements.IndexOf(rig.Tile(got)) >= 12) bought = got;
            // Runs after the last purchase too, as the loop condition is only looked at
            // afterwards, so the checks below see the scroll and the unlock animation settled.
            rig.Step(0.5);
        }
        Assert.NotNull(bought);
        var tile = rig.Tile(bought!);
        Assert.True(ShopRig.Shown(tile.SelectButton!) && ShopRig.Shown(tile.icon!) && !tile.LockTransform!.activeSelf);
        Assert.Equal(ShopUiElement.UnlockState, tile.anim!.currentState);
        Assert.Same(tile, balls.selectedItem);
        Assert.Same(tile.rt!.transform, balls.SelectionIcon!.transform.parent);
        Assert.Equal(0, balls.SelectionIcon.transform.GetSiblingIndex());
        Assert.Equal(bought!.id, rig.Worn(ItemType.BallSkin));
        // Mid-view, or as near as the list's ends allow.
        var view = UiRig.Bounds(list.scroll!.viewRect);
        var at = UiRig.Bounds(tile.rt);
        float normalized = list.scroll.verticalNormalizedPosition;
        // A normalized position of 1 is the top of the list and 0 the bottom. Only the bottom end
        // excuses a tile that is off the middle, because the chosen ball has index 12 or higher.
        Assert.True(MathF.Abs(at.center.Y - view.center.Y) < 2f || normalized < 0.01f, $"{at.center.Y} vs {view.center.Y} at {normalized}");
        Assert.True(rig.info.itemCost[ItemType.BallSkin] > price);
        Assert.Equal(rig.info.itemCost[ItemType.BallSkin].ToString(), balls.buyForMoneyButton.priceText.text);
    }

    [Fact]
    public void A_touch_on_the_list_stops_the_automatic_scroll_where_it_is()
    {
        using var rig = new ShopRig(coins: 100_000);
        rig.Open();
        var balls = rig.page(ItemType.BallSkin);
        var list = balls.subPages[SkinQuality.Common];
        var far = list.ActiveshopElements[^1];
        // Unlocks the last tile by hand and calls the purchase callback itself, since a real
        // purchase may land on any ball. From the top of the list this gives the longest scroll.
        far.item!.isUnlocked = true;
        list.scroll!.verticalNormalizedPosition = 1f;
        balls.OnItemBuyCallBack(far.item);
        Assert.NotNull(balls.scrollTween);
        rig.Step(0.05);
        rig.src.Press(UiRig.Bounds(list.scroll.viewRect).center);
        rig.Step(1 / 60.0);
        float stopped = list.scroll.verticalNormalizedPosition;
        Assert.Null(balls.scrollTween);
        // Strictly between the ends: the scroll had begun and hadn't arrived when the touch came.
        Assert.InRange(stopped, 0.01f, 0.99f);
        rig.src.Release();
        // A tween still alive would carry the list on during this half second.
        rig.Step(0.5);
        Assert.Equal(stopped, list.scroll.verticalNormalizedPosition, 2);
    }

    [Fact]
    public void A_rare_ball_earned_shows_the_dot_and_its_unlock_button_and_unlocked_from_the_reward_screen_is_worn_with_the_shop_closed()
    {
        using var rig = new ShopRig(coins: 0);
        var rare = rig.Items(ItemType.BallSkin, SkinQuality.Rare).First();
        var tile = rig.Tile(rare);
        Assert.False(rig.shop.indicator!.activeSelf);
        // Reads activeSelf, the object's own flag, because the shop is closed here and
        // ShopRig.Shown would also depend on every parent being active.
        Assert.True(tile.LockTransform!.activeSelf && !tile.BuyForRewardButton!.gameObject.activeSelf);

        rare.canUnlock = true;
        rig.ui.OnRewardedScoreChanges(rare, 0, 3);
        Assert.True(rig.shop.indicator.activeSelf);
        Assert.True(tile.BuyForRewardButton.gameObject.activeSelf && tile.icon!.gameObject.activeSelf && !tile.LockTransform.activeSelf);

        // The reward screen's unlock: the shop is closed, yet its page follows and the ball is worn.
        var shopRules = rig.scene.FindObjectsOfType<ShopController>()[0];
        // BuyCurrentRareItem takes no argument, so the item has to be set here first.
        shopRules.rareSkinToPurchase = rare;
        shopRules.BuyCurrentRareItem();
        rig.Step(0.5);
        Assert.False(rig.shop.isOpen);
        Assert.True(rare.isUnlocked);
        Assert.True(tile.SelectButton!.gameObject.activeSelf && !tile.BuyForRewardButton.gameObject.activeSelf);
        Assert.Same(tile, rig.page(ItemType.BallSkin).selectedItem);
        Assert.Equal(rare.id, rig.Worn(ItemType.BallSkin));
    }

    [Fact]
    public void Tapping_an_owned_tile_wears_it_on_the_racer_and_the_stand_and_a_locked_or_worn_tile_does_nothing()
    {
        using var rig = new ShopRig(coins: 100_000);
        rig.Open();
        var trails = rig.page(ItemType.TrailSkin);
        rig.Tap(rig.shop.pageButtons[ItemType.TrailSkin]);
        // Two purchases, because each new trail is worn at once: the second is on the racer and
        // the first is left owned but not worn, ready to be tapped.
        rig.Tap(trails.buyForMoneyButton!);
        rig.Tap(trails.buyForMoneyButton!);
        rig.Step(0.5);
        var owned = rig.Items(ItemType.TrailSkin).Where(i => i.isUnlocked).ToList();
        var other = owned.First(i => i.id != rig.Worn(ItemType.TrailSkin));
        var skins = rig.game.gm.player!.skinManager!;
        rig.Tap(rig.Tile(other).SelectButton!);
        Assert.Equal(other.id, rig.Worn(ItemType.TrailSkin));
        Assert.Same(rig.Tile(other), trails.selectedItem);
        // The item may be of either skin class, so both casts are tried and the one that fits
        // gives the object whose name is compared.
        var look = ((other as TrailSkin)?.skinObj ?? (other as BallSkin)?.skinObj)!.name;
        Assert.Equal(look, skins.currentPlayerTrailSkin!.name);
        Assert.Equal(look, skins.currentGarderobTrailPlayerSkin!.name);
        // Opens the store anew from the game's directory, so the check covers what was saved and
        // not just what the running game remembers.
        var stored = SettingsStore.Open(rig.game.dir).GetString(PlayerDataStorage.SkinDataKey);
        Assert.Contains(other.id, stored);

        var locked = rig.Items(ItemType.TrailSkin).First(i => !i.isUnlocked);
        rig.Tap(rig.Tile(locked).rt!.gameObject.GetComponent<ShopUiElement>()!);
        Assert.Equal(other.id, rig.Worn(ItemType.TrailSkin));
    }

    [Fact]
    public void The_open_shop_allocates_nothing_per_frame_while_it_waits_or_its_list_is_dragged()
    {
        using var rig = new ShopRig(coins: 5000);
        rig.Open();
        var list = rig.page(ItemType.BallSkin).subPages[SkinQuality.Common].scroll!;
        var view = UiRig.Bounds(list.viewRect);
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Reports an unchanged balance every frame, so the shop's answer to a money change
                // is measured along with the idle frame.
                rig.ui.OnMoneyChange(5000);
                rig.scene.Step(1 / 60f);
            }
        }
        void Drag(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // The finger climbs from 0 to 234 in steps of 6 and then jumps back to 0 every 40
                // frames.
                rig.src.Move(view.center + new Vector2(0, 6f * (i % 40)));
                rig.scene.Step(1 / 60f);
            }
        }
        // Unmeasured frames first, so that one-time allocations are over before counting. The 50
        // drag frames below do the same and include one jump back.
        Frames(30);
        Assert.Equal(0, Allocations.Steady(() => Frames(30)));
        rig.src.Press(view.center);
        Drag(50);
        Assert.Equal(0, Allocations.Steady(() => Drag(40)));
        rig.src.Release();
        Frames(5);
        Assert.Equal(0, Allocations.Steady(() => Frames(30)));
    }

    [Fact]
    public void A_player_buys_a_ball_for_coins_unlocks_a_trail_by_advert_closes_the_shop_and_races_in_both()
    {
        using var rig = new ShopRig(coins: 900);
        // Goes in through the start screen's own button, where the other tests call OpenShop
        // directly.
        rig.Tap(rig.ui.startScreen!.shopButton!);
        rig.Step(1.0);
        Assert.True(rig.shop.isOpen);
        var balls = rig.page(ItemType.BallSkin);
        rig.Tap(balls.buyForMoneyButton!);
        rig.Step(0.5);
        var ball = rig.Items(ItemType.BallSkin).Single(i => i.id == rig.Worn(ItemType.BallSkin));
        Assert.True(ball.isUnlocked && !ball.id.EndsWith("0"));
        // The first ball costs 700, which leaves 200.
        Assert.Equal(900 - 700, rig.coins);

        rig.Tap(rig.shop.pageButtons[ItemType.TrailSkin]);
        var trails = rig.page(ItemType.TrailSkin);
        // Too few coins left for a trail: the advert it is.
        Assert.True(trails.buyForMoneyButton!.fader!.activeSelf);
        rig.Tap(trails.buyForRewardButton!);
        rig.Step(2.0);
        var trail = rig.Items(ItemType.TrailSkin).Single(i => i.id == rig.Worn(ItemType.TrailSkin));
        Assert.True(trail.isUnlocked && !trail.id.EndsWith("0"));

        rig.Tap(rig.shop.closeShopButton2!);
        rig.Step(1.0);
        Assert.True(rig.ui.startScreen.gameObject.activeSelf);
        rig.ui.startScreen.startButton!.onClick.Invoke();
        // Time for the race to get under way after the start button's click.
        rig.Step(5.0);
        Assert.True(GameManager.raceStarted);
        var skins = rig.game.gm.player!.skinManager!;
        string Look(ShopItem i) => ((i as BallSkin)?.skinObj ?? (i as TrailSkin)?.skinObj)!.name;
        // Compares by name the object the racer carries with the one the shop item refers to.
        Assert.Equal(Look(ball), skins.PlayerBall!.name);
        Assert.Equal(Look(trail), skins.currentPlayerTrailSkin!.name);

        // And a new run of the game finds them worn.
        var stored = SettingsStore.Open(rig.game.dir).GetString(PlayerDataStorage.SkinDataKey);
        Assert.Contains(ball.id, stored);
        Assert.Contains(trail.id, stored);
    }
}
