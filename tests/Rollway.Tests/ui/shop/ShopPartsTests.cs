/*
 * Tests three parts of the shop apart from the game. List builds a bare scroll view for the
 * centring computation. Window builds the real UI with small tile pools and a hand-made ShopInfo,
 * so that a test can set availability and item flags, refresh the shop and read the dots and
 * tiles. The last test drives the icon queue, whose drawing runs on another thread, so it needs
 * real time as well as scene steps.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui.Shop;

/// <summary>The shop's pieces on small fixtures: the centring computation, the attention dots, the icon queue.</summary>
public class ShopPartsTests
{
    /// <summary>
    /// Loaded once and shared by the windows built here, so it must stay unchanged.
    /// </summary>
    private static readonly Lazy<UiConfig> Config = new(() => UiConfig.Load());

    /// <summary>A 400-unit view over a 1000-unit list (600 of travel), scrolled to the top, and a 100-unit tile in it.</summary>
    private static (ScrollRect scroll, RectTransform tile) List(float tileCentreY, float contentHeight = 1000f)
    {
        var scene = TestScene.Create();
        UISystem.Of(scene).SetScreenSize(1280, 720);
        var root = scene.CreateObject("Canvas");
        root.AddComponent<Canvas>();
        // Uses the RectTransform already on the canvas object if there is one, and adds one only
        // when there is none.
        var rootRt = root.GetComponent<RectTransform>() ?? root.AddComponent<RectTransform>();
        // Both anchors are set to the same point, so size is the real size of the rectangle and at
        // is the offset from that point.
        RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 at)
        {
            var rt = scene.CreateObject(name, parent).AddComponent<RectTransform>();
            rt.SetAnchors(anchor, anchor);
            rt.pivot = pivot;
            rt.sizeDelta = size;
            rt.anchoredPosition = at;
            return rt;
        }
        // The view sits away from the canvas centre, so a computation that mixed up view and
        // canvas coordinates would give a wrong position.
        var view = Rect("View", rootRt.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(400, 400), new Vector2(120, -40));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // Anchored and pivoted at its top edge, so a zero offset shows the start of the list and
        // tile heights count down from there as negative numbers.
        var content = Rect("Content", view.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(400, contentHeight), Vector2.Zero);
        scroll.content = content;
        var tile = Rect("Tile", content.transform, new Vector2(0.5f, 1f), new Vector2(0.5f), new Vector2(100, 100), new Vector2(0, tileCentreY));
        return (scroll, tile);
    }

    /// <summary>
    /// At the top, the middle of the view lies 200 below the list's start. A tile at -500 is 300
    /// further down, half of the 600 of travel, so the position falls from 1 to 0.5. At -950 it is
    /// 750 further down, which would give -0.25 and is clamped to 0. At -100 the result would
    /// exceed 1.
    /// </summary>
    [Theory]
    [InlineData(-200f, 1f)]    // already mid-view: the present position
    [InlineData(-500f, 0.5f)]  // 300 below the middle of 600 of travel
    [InlineData(-100f, 1f)]    // above the middle at the top already: clamped
    [InlineData(-950f, 0f)]    // far below: clamped to the bottom
    public void Centring_gives_the_position_that_brings_a_tile_mid_view(float tileY, float expected)
    {
        var (scroll, tile) = List(tileY);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);
        float target = ShopPage.ScrollToCenter(scroll, tile, 1);
        Assert.Equal(expected, target, 3);
        scroll.verticalNormalizedPosition = target;
        // Only an unclamped target can really bring the tile to the middle, so the rectangles are
        // compared just for those cases.
        if (expected is > 0f and < 1f)
            Assert.Equal(UiRig.Bounds(scroll.viewRect).center.Y, UiRig.Bounds(tile).center.Y, 1);
    }

    [Fact]
    public void Centring_from_mid_list_stays_put_for_a_centred_tile_and_a_list_shorter_than_its_view_does_not_move()
    {
        var (scroll, tile) = List(-500f);
        // Half of the travel is 300, which puts the middle of the view at 200 + 300 = 500 below
        // the start, exactly on the tile.
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(0.5f, ShopPage.ScrollToCenter(scroll, tile, 1), 3);

        // A list of 350 in a view of 400 has no travel, so any distance must normalize to 0 and
        // the target is the present position, clamped.
        var (shortList, low) = List(-300f, contentHeight: 350f);
        Assert.Equal(0f, ShopPage.NormalizeScrollDistance(shortList, 1, 120f));
        float at = shortList.verticalNormalizedPosition;
        Assert.Equal(Mathx.Clamp01(at), ShopPage.ScrollToCenter(shortList, low, 1), 3);
        // A null source must give empty bounds instead of throwing.
        Assert.Equal(Vector3.Zero, ShopPage.TransformBoundsTo(null, shortList.transform).size);
    }

    /// <summary>The shop window on its own, over three items, with the availability the test sets.</summary>
    private sealed class Window
    {
        public readonly Scene scene = TestScene.Create();
        public readonly UiShop shop;
        /// <summary>
        /// The shop asks this table through getAvailByQual each time, so changes made after Init
        /// are seen. A pair that is missing counts as NoItems.
        /// </summary>
        public readonly Dictionary<(ItemType, SkinQuality), BuyAvailibleType> avail = new();
        /// <summary>
        /// Kept in a field because the same object goes into the item collections, so tests can
        /// change its flags while the shop is in use.
        /// </summary>
        public readonly ShopItem rare = new BallSkin { id = "BallSkin9", itemType = ItemType.BallSkin, quality = SkinQuality.Rare };

        public Window()
        {
            scene.AddSystem(new Input(new ScriptedInputSource()));
            // Two common ball tiles for a single common ball leave one spare, which the pool test
            // relies on.
            var pools = new Dictionary<(ItemType, SkinQuality), int>
            {
                [(ItemType.BallSkin, SkinQuality.Common)] = 2, [(ItemType.BallSkin, SkinQuality.Rare)] = 1,
                [(ItemType.TrailSkin, SkinQuality.Common)] = 1,
            };
            var ui = GameUi.Build(scene, Config.Value, shopPools: pools);
            shop = (UiShop)ui.shopWindow!;
            var ball = new BallSkin { id = "BallSkin0", itemType = ItemType.BallSkin, isUnlocked = true };
            var trail = new TrailSkin { id = "TrailSkin0", itemType = ItemType.TrailSkin, isUnlocked = true };
            var info = new ShopInfo
            {
                itemCost = new() { [ItemType.BallSkin] = 700, [ItemType.TrailSkin] = 500 },
                selectedItem = new() { [ItemType.BallSkin] = ball.id, [ItemType.TrailSkin] = trail.id },
                itemCollections = new()
                {
                    [ItemType.BallSkin] = new() { [ball.id] = ball, [rare.id] = rare },
                    [ItemType.TrailSkin] = new() { [trail.id] = trail },
                },
                getAvailByQual = (t, q) => avail.GetValueOrDefault((t, q), BuyAvailibleType.NoItems),
            };
            // Until the shop holds a ShopInfo, Set fills only the table, so the availability per
            // type is put on info directly in the next line. Both must be there before Init.
            Set(BuyAvailibleType.NoMoney, BuyAvailibleType.NoItems, BuyAvailibleType.NoMoney);
            info.availibleType = new() { [ItemType.BallSkin] = BuyAvailibleType.NoMoney, [ItemType.TrailSkin] = BuyAvailibleType.NoMoney };
            shop.Init(info, () => { });
        }

        /// <summary>
        /// Availability is held twice, per quality in the table and per type in the ShopInfo, and
        /// the two must change together. The rare value goes only into the table, as the type's
        /// entry follows the common balls. Nothing on screen changes until UpdateButtons is called.
        /// </summary>
        public void Set(BuyAvailibleType ballCommon, BuyAvailibleType ballRare, BuyAvailibleType trails)
        {
            avail[(ItemType.BallSkin, SkinQuality.Common)] = ballCommon;
            avail[(ItemType.BallSkin, SkinQuality.Rare)] = ballRare;
            avail[(ItemType.TrailSkin, SkinQuality.Common)] = trails;
            if (shop.shopinfo != null)
                shop.shopinfo.availibleType = new() { [ItemType.BallSkin] = ballCommon, [ItemType.TrailSkin] = trails };
        }

        /// <summary>
        /// Gives one character per dot, "o" for on. It reads activeSelf, so a dot on a page that is
        /// hidden at the moment still counts.
        /// </summary>
        public string Dots()
        {
            var balls = shop.pages[ItemType.BallSkin];
            string D(GameObject? g) => g!.activeSelf ? "o" : "-";
            return D(shop.pageButtons[ItemType.BallSkin].newIndicator) + D(balls.buttons[SkinQuality.Common].newIndicator) +
                   D(balls.buttons[SkinQuality.Rare].newIndicator) + D(shop.pageButtons[ItemType.TrailSkin].newIndicator) +
                   D(shop.indicator);
        }
    }

    // Dots: ball tab, common tab, rare tab, trail tab, the shop's own.
    [Theory]
    [InlineData(BuyAvailibleType.NoMoney, BuyAvailibleType.NoItems, BuyAvailibleType.NoMoney, false, "-----")]
    [InlineData(BuyAvailibleType.Availible, BuyAvailibleType.NoItems, BuyAvailibleType.NoMoney, false, "oo--o")]
    [InlineData(BuyAvailibleType.NoMoney, BuyAvailibleType.NoItems, BuyAvailibleType.Availible, false, "---oo")]
    [InlineData(BuyAvailibleType.NoItems, BuyAvailibleType.Availible, BuyAvailibleType.NoItems, true, "o-o-o")]
    [InlineData(BuyAvailibleType.NoMoney, BuyAvailibleType.NoItems, BuyAvailibleType.NoMoney, true, "----o")]
    public void Attention_dots_show_what_can_be_had_now(BuyAvailibleType ballCommon, BuyAvailibleType ballRare, BuyAvailibleType trails,
        bool rareEarned, string dots)
    {
        // The tab dots follow availability, and a lit tab lights the shop's own dot too. An earned
        // rare item lights the shop's dot even when its quality has NoItems, so the last row gives
        // "----o".
        var w = new Window();
        w.rare.canUnlock = rareEarned;
        w.Set(ballCommon, ballRare, trails);
        // Comes after the flag and the table are set, since it is the call that brings the dots up
        // to date.
        w.shop.UpdateButtons();
        Assert.Equal(dots, w.Dots());
    }

    [Fact]
    public void A_pool_larger_than_its_list_keeps_its_spare_tiles_hidden_and_tiles_show_the_four_states()
    {
        var w = new Window();
        var balls = w.shop.pages[ItemType.BallSkin];
        // The pool has two tiles and there is one common ball, so tile 0 is active and tile 1
        // stays hidden.
        var common = balls.subPages[SkinQuality.Common];
        Assert.Equal(2, common.shopElements.Count);
        Assert.Single(common.ActiveshopElements);
        Assert.False(common.shopElements[1].gameObject.activeSelf);

        // Owned; locked rare not earned; locked rare earned (a locked common looks like the second).
        string Look(ShopUiElement t) => $"{(t.icon!.gameObject.activeSelf ? "I" : "-")}{(t.LockTransform!.activeSelf ? "L" : "-")}" +
                                         $"{(t.SelectButton!.gameObject.activeSelf ? "S" : "-")}{(t.BuyForRewardButton!.gameObject.activeSelf ? "R" : "-")}";
        // The letters stand for icon, lock, select button and reward button, in that order.
        // BallSkin0 starts unlocked, so it shows its icon and can be selected.
        Assert.Equal("I-S-", Look(common.ActiveshopElements[0]));
        var rareTile = balls.subPages[SkinQuality.Rare].ActiveshopElements[0];
        Assert.Equal("-L--", Look(rareTile));
        w.rare.canUnlock = true;
        // The item's flag alone does not change the tile. SetCanBuy looks up the tile and swaps
        // the lock for the icon and the reward button.
        w.shop.SetCanBuy(w.rare);
        Assert.Equal("I--R", Look(rareTile));
        // The item is marked as owned before the tile is told. SetCanBuy is called once more
        // although canUnlock is still true, to show that an owned tile does not go back to the
        // reward button.
        w.rare.isUnlocked = true;
        rareTile.UnLock(true);
        rareTile.SetCanBuy();
        Assert.Equal("I-S-", Look(rareTile));
    }

    [Fact]
    public void Icons_are_drawn_off_the_main_thread_only_while_idle_and_every_waiting_image_of_a_look_gets_it()
    {
        var scene = TestScene.Create();
        var icons = ShopIcons.Of(scene);
        // With no quiet frames to wait for, the idle flag below decides when drawing may begin.
        icons.quietFrames = 0;
        bool idle = false;
        // The lambda reads the local variable on each call, so setting idle to true later takes
        // effect without assigning it again.
        icons.idle = () => idle;
        var looks = new[] { new SkinLook { colors = ["#FF8800"] }, new SkinLook { colors = ["#0088FF"] } };
        var images = new Image[3];
        // i % 2 gives looks 0, 1, 0, so images 0 and 2 wait for the same look while image 1 waits
        // for another.
        for (int i = 0; i < 3; i++)
        {
            var rt = scene.CreateObject("Icon" + i).AddComponent<RectTransform>();
            images[i] = rt.AddImage(Color.white);
            icons.Show(images[i], looks[i % 2]);
        }
        var placeholder = images[0].texture;
        Assert.NotNull(placeholder);
        // Besides 20 frames this gives a drawing thread about 100 ms of real time, so a count that
        // is still 3 shows that nothing was drawn while not idle.
        for (int i = 0; i < 20; i++)
        {
            scene.Step(1 / 60f);
            Thread.Sleep(5);
        }
        Assert.Equal(3, icons.waiting);

        idle = true;
        // The limit is in real time because the drawing thread does not follow scene time. If the
        // icons never arrive, the loop ends after 20 s and the assertion below fails.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (icons.waiting > 0 && DateTime.UtcNow < until)
        {
            scene.Step(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal(0, icons.waiting);
        Assert.NotSame(placeholder, images[0].texture);
        // The very same texture object, so a look is shared between its images and not drawn once
        // for each.
        Assert.Same(images[0].texture, images[2].texture);
        Assert.NotSame(images[0].texture, images[1].texture);
        Assert.Equal(SkinIcon.DefaultSize, images[1].texture!.width);

        // A look drawn before is put on at once.
        var late = scene.CreateObject("Late").AddComponent<RectTransform>().AddImage(Color.white);
        // No step follows before the assertions, so the texture must be set within Show itself and
        // nothing may join the queue.
        icons.Show(late, looks[1]);
        Assert.Same(images[1].texture, late.texture);
        Assert.Equal(0, icons.waiting);
    }
}
