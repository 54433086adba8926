/*
 * Checks how the UI manager passes game events on to its screens. A UiRig lists calls that leave
 * the UI, such as a race start or a swap to the shop, in its calls, while a ScreenLog takes the
 * place of the finish, reward or shop screen and lists what it is told. Most tests compare these
 * lists in order, so a missing, extra or misplaced call fails. The manager also has to work
 * without a shop or finish screen, which is checked by leaving them out.
 */
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui;

public class UIManagerTests
{
    [Fact]
    public void Initialize_wires_the_screens_in_order_and_leaves_the_start_screen_up_with_the_shop_closed()
    {
        // One log plays all three screens, so their calls land in a single list and the order
        // between screens can be checked.
        var log = new ScreenLog();
        var rig = new UiRig(finish: log, reward: log, shop: log);

        Assert.Equal(["reward init", "finish show False False", "finish init", "shop open False"], log.calls);
        Assert.Equal([], rig.calls); // the camera is not moved
        Assert.True(rig.start.gameObject.activeSelf);
        Assert.True(rig.start.shopButton!.gameObject.activeSelf);
        Assert.False(rig.ui.DebugLevelPlain!.activeSelf);
        Assert.Equal(0f, rig.ui.countDownCanvasG!.alpha);
    }

    [Fact]
    public void Without_a_shop_window_the_shop_button_is_hidden_but_opening_the_shop_still_swaps_the_screens()
    {
        var rig = new UiRig();
        Assert.False(rig.start.shopButton!.gameObject.activeSelf);

        rig.ui.OpenShop(true, false);
        Assert.Equal(["shop True"], rig.calls);
        Assert.False(rig.start.gameObject.activeSelf);
        rig.Run(0.5f);
        Assert.Equal(0f, rig.panel.canvasGroup!.alpha);

        rig.ui.OpenShop(false, false);
        Assert.Equal(["shop True", "shop False"], rig.calls);
        Assert.True(rig.start.gameObject.activeSelf);
        // Panel and start screen come back by fading in, so their alpha is read only after half a
        // second, when the fades are over.
        rig.Run(0.5f);
        Assert.Equal(1f, rig.panel.canvasGroup.alpha);
        Assert.Equal(1f, rig.start.canvasGroup!.alpha);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Debug_levels_offer_exactly_the_authored_levels_and_start_the_one_picked(int levels)
    {
        var rig = new UiRig();
        var picked = new List<int>();
        rig.ui.DebugLevelsInit(levels, picked.Add);

        // The manager may hold more buttons than there are levels; the spare ones must be
        // inactive. With 0 levels no button is left, and the lists compared below are empty.
        var shown = rig.ui.DebugButtons.Where(b => b.gameObject.activeSelf).ToList();
        Assert.Equal(levels, shown.Count);
        Assert.Equal(Enumerable.Range(1, levels).Select(n => "LEVEL " + n),
            shown.Select(b => b.GetComponentInChildren<Text>(true)!.text));
        // The buttons in use must be the first of the list, in order, because a button's place
        // decides which level it starts.
        Assert.Equal(shown, rig.ui.DebugButtons.Take(levels));

        rig.ui.OpenLevelsPanel(true);
        foreach (var b in shown) rig.Tap(b.rectTransform);
        // The labels count from 1 but the callback gets an index from 0: a tap on LEVEL 1 reports
        // 0.
        Assert.Equal(Enumerable.Range(0, levels), picked);
        Assert.DoesNotContain("start", rig.calls); // the panel covers the start control
    }

    // The shop learns the rare ball can be bought only at the start of a new row, before the reward screen is filled.
    [Theory]
    [InlineData(0, "shop can buy BallSkin7,reward info BallSkin7 0/5")]
    [InlineData(3, "reward info BallSkin7 3/5")]
    public void Rare_progress_marks_the_shop_only_at_index_zero(int curIndex, string expected)
    {
        var log = new ScreenLog();
        var rig = new UiRig(reward: log, shop: log);
        // Building the rig has already logged the set-up calls; clearing them leaves only what the
        // event causes.
        log.calls.Clear();

        ((IRewardedScoreChanges)rig.ui).OnRewardedScoreChanges(new ShopItem { id = "BallSkin7" }, curIndex, 5);

        Assert.Equal(expected, string.Join(",", log.calls));
    }

    /// <summary>
    /// The columns are hasFinish, value, progression and the expected calls. Without a finish
    /// screen, opening it goes on to the next level and closing it does nothing. With one, the
    /// reward screen follows only when progression is true, and after the finish screen.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, "continue Next")]
    [InlineData(false, false, false, "")]
    [InlineData(true, true, false, "finish show True False")]
    [InlineData(true, true, true, "finish show True True,reward show True")]
    public void Finish_screen_opens_or_without_one_the_game_goes_straight_on(bool hasFinish, bool value, bool progression, string expected)
    {
        var log = new ScreenLog();
        var rig = new UiRig(finish: hasFinish ? log : null, reward: log);
        log.calls.Clear();

        rig.ui.SetActiveFinishScreen(value, progression);

        // The rig's calls are put before the screens' calls, whatever their order in time. No row
        // expects calls from both, so this does not matter here.
        Assert.Equal(expected, string.Join(",", rig.calls.Concat(log.calls)));
    }

    [Fact]
    public void Race_finish_hides_the_panel_and_its_bar_and_a_reset_brings_the_start_screen_back()
    {
        var log = new ScreenLog();
        var rig = new UiRig(finish: log);
        rig.ui.OnLevelInit(2, 6);
        rig.start.ShowScreen(false);
        rig.ui.SetActiveProgressBar(true);
        // Lets panel and bar fade in first, so that the zeros below come from the finish and not
        // from an unfinished fade.
        rig.Run(0.5f);
        log.calls.Clear();

        rig.ui.OnRaceFinish(90, 2, new WorldRankInfo(5, 700, 900, 5));
        // No frame has passed since the finish, so both must vanish at once and not fade out.
        Assert.Equal(0f, rig.panel.canvasGroup!.alpha);
        Assert.Equal(0f, rig.panel.canvasGroupprogressBar!.alpha);

        rig.ui.OnReset();
        Assert.Equal(["finish info 90 2", "finish reset"], log.calls);
        Assert.True(rig.start.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]   // a development run: F2 opens the debug level panel
    [InlineData(false, false)] // a player's run: F2 does nothing
    public void F2_opens_the_debug_level_panel_in_a_development_run_and_Escape_closes_it(bool dev, bool opens)
    {
        var rig = new UiRig();
        rig.ui.debugPanelKey = dev;
        // The key is down for one frame and up for the next, so each call is a press of its own.
        void Press(Key key)
        {
            rig.src.SetKey(key, true);
            rig.scene.Step(1 / 60f);
            rig.src.SetKey(key, false);
            rig.scene.Step(1 / 60f);
        }

        Press(Key.F2);
        Assert.Equal(opens, rig.ui.DebugLevelPlain!.activeSelf);
        // Opened directly, so that Escape has a panel to close in the player's run too, where F2
        // left it shut.
        rig.ui.OpenLevelsPanel(true);
        Press(Key.Escape);
        Assert.False(rig.ui.DebugLevelPlain.activeSelf);
    }
}
