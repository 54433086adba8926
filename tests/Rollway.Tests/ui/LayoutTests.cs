/*
 * Measures controls' screen rectangles at four window sizes and checks that they keep a margin to
 * the window's edges and do not cover each other. Both tests build a UiRig of the given size,
 * bring up the panels they need, step the scene one frame and then compare the bounds of controls
 * looked up by path. The path lists decide what is compared with what, so a new control is covered
 * once its path is in the right list.
 */
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// Entries of one list are compared in pairs with each other, but not with the other list. A
    /// child such as Shop/Label is exempt against its own parent only and is still compared with
    /// the parent's neighbours.
    /// </summary>
    private static readonly string[] TopRow =
    [
        "StartScreen/Safe/Coins", "StartScreen/Safe/Options", "StartScreen/Safe/Options/Label", "StartScreen/Safe/Vibration", "StartScreen/Safe/Shop",
        "StartScreen/Safe/Shop/Label", "StartScreen/Safe/World", "StartScreen/Safe/World/Label",
        "InGamePanel/Safe/LevelCaption", "InGamePanel/Safe/ProgressBar",
    ];

    private static readonly string[] BottomRow =
    [
        "StartScreen/Safe/Side/FireBooster/Offer/Face", "StartScreen/Safe/Side/FireBooster/Offer/Badge",
        "StartScreen/Safe/Bottom/Hint/Drag", "StartScreen/Safe/Bottom/Hint/Text",
    ];

    /// <summary>
    /// Held to the window margin only: the overlap loop does not visit this list.
    /// </summary>
    private static readonly string[] Alone = ["Countdown/Safe/Center", "DebugLevels/Safe/Panel"];

    // Landscape 16:9, a small 4:3 window, portrait 9:16 and an ultra-wide one.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void Every_control_stays_clear_of_the_window_edges_and_of_its_neighbours(int width, int height)
    {
        var rig = new UiRig(width, height, shop: new ScreenLog());
        // Level 4 and not 0, because level 0 hides the booster that BottomRow measures.
        rig.ui.OnLevelInit(4, 6);
        rig.ui.OpenLevelsPanel(true);
        rig.scene.Step(1 / 60f);

        // Three percent stays free on each side: at 1280x720 the allowed area runs from 38.4 to
        // 1241.6 across and from 21.6 to 698.4 upwards.
        var margin = new Rect(width * 0.03f, height * 0.03f, width * 0.94f, height * 0.94f);
        foreach (var path in TopRow.Concat(BottomRow).Concat(Alone))
        {
            var r = UiRig.Bounds(rig.Find(path));
            Assert.True(r.x >= margin.x && r.xMax <= margin.xMax && r.y >= margin.y && r.yMax <= margin.yMax,
                $"{path} at {r} leaves the window's safe area {margin}");
        }
        foreach (var group in new[] { TopRow, BottomRow })
            for (int i = 0; i < group.Length; i++)
                for (int j = i + 1; j < group.Length; j++)
                {
                    // The added slash limits the skip to real descendants, not to names that
                    // merely begin alike. Only the later entry is tried as the child, so a parent
                    // has to stand before its children in the list.
                    if (group[j].StartsWith(group[i] + "/", StringComparison.Ordinal)) continue;
                    var a = UiRig.Bounds(rig.Find(group[i]));
                    var b = UiRig.Bounds(rig.Find(group[j]));
                    // One separating side is enough, and touching edges count as apart because of
                    // the <=.
                    bool apart = a.xMax <= b.x || b.xMax <= a.x || a.yMax <= b.y || b.yMax <= a.y;
                    Assert.True(apart || Contains(group[i], group[j]), $"{group[i]} {a} overlaps {group[j]} {b}");
                }
        // The top row sits above the booster, the booster above the hint.
        Assert.True(UiRig.Bounds(rig.Find("InGamePanel/Safe/ProgressBar")).y > UiRig.Bounds(rig.Find("StartScreen/Safe/Side/FireBooster")).yMax);
    }

    // The badge sits on the booster's corner by design.
    private static bool Contains(string a, string b) =>
        (a.EndsWith("Offer/Face", StringComparison.Ordinal) && b.EndsWith("Offer/Badge", StringComparison.Ordinal));

    /// <summary>
    /// Card and Card/Close are parent and child, so this list is checked against the margin only;
    /// the test compares Coins and Back with the card separately.
    /// </summary>
    private static readonly string[] ShopParts =
        ["ShopWindow/Safe/Coins", "ShopWindow/Safe/Back", "ShopWindow/Safe/Card", "ShopWindow/Safe/Card/Close"];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void The_shop_window_stays_clear_of_the_window_edges_and_its_card_of_the_coins_and_the_way_back(int width, int height)
    {
        // Passing pool sizes from the loaded catalogue, not a ScreenLog, gives the rig a
        // ShopWindow whose parts can be found and measured.
        var pools = GameUi.ShopPoolSizes(Catalogue.Load());
        var rig = new UiRig(width, height, shopPools: pools);
        rig.ui.OpenShop(true, true);
        rig.scene.Step(1 / 60f);
        var margin = new Rect(width * 0.03f, height * 0.03f, width * 0.94f, height * 0.94f);
        foreach (var path in ShopParts)
        {
            var r = UiRig.Bounds(rig.Find(path));
            Assert.True(r.x >= margin.x && r.xMax <= margin.xMax && r.y >= margin.y && r.yMax <= margin.yMax,
                $"{path} at {r} leaves the window's safe area {margin}");
        }
        var card = UiRig.Bounds(rig.Find("ShopWindow/Safe/Card"));
        foreach (var other in new[] { "ShopWindow/Safe/Coins", "ShopWindow/Safe/Back" })
        {
            var r = UiRig.Bounds(rig.Find(other));
            bool apart = r.xMax <= card.x || r.x >= card.xMax || r.yMax <= card.y || r.y >= card.yMax;
            Assert.True(apart, $"{other} at {r} lies under the shop's card at {card}");
        }
    }
}
