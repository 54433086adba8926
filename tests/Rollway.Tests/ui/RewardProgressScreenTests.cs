/*
 * Drives the reward screen through the UI manager's callbacks and through taps, then reads back
 * its blocks, views, icons and the choices it reports. OnRewardedScoreChanges fills the screen and
 * picks the view: a count above 0 brings up the progress blocks, a count of 0 the reward view.
 * ShowRewardProgress then pops the screen in, and its buttons report a NextLevelMode that the rig
 * collects in modes. The icons come from the scene's SkinDrawing, whose iconsBuilt counter shows
 * whether something was drawn.
 */
using Rollway.Engine;

namespace Rollway.Tests.Ui;

public class RewardProgressScreenTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests, which only read from it.
    /// </summary>
    private static readonly Lazy<Catalogue> Authored = new(() => Catalogue.Load());

    /// <summary>
    /// Borrows the look of the rare ball at index i, so the catalogue must hold more than i rare
    /// balls. Each call returns a new object, but the same i gives the same id and look.
    /// </summary>
    private static ShopItem Rare(int i = 0)
    {
        var c = Authored.Value;
        var look = c.BallSkins.Where(s => s.quality == SkinQuality.Rare).ElementAt(i).look;
        return new ShopItem { id = "BallSkin" + i, itemType = ItemType.BallSkin, quality = SkinQuality.Rare, skinIcon = look };
    }

    [Theory]
    // count, needed, blocks complete, the pulsing block (-1: none)
    [InlineData(3, 5, 3, 2)]
    [InlineData(1, 3, 1, 0)]
    [InlineData(2, 2, 2, 1)]
    public void A_count_fills_its_blocks_and_pulses_the_newest_with_only_the_progress_view_up(int cur, int max, int complete, int pulsing)
    {
        var rig = new AfterRaceRig();
        var r = rig.reward;
        rig.ui.OnRewardedScoreChanges(Rare(), cur, max);

        // The number of active blocks must equal max, and their order in the bar is what lets
        // index i below mean the block at place i.
        var shown = r.progressBar.Where(b => b.gameObject.activeSelf).ToList();
        Assert.Equal(max, shown.Count);
        Assert.Equal(Enumerable.Range(0, max).Select(i => i < complete ? r.CompleteProgressColor : r.NotCompleteProgressColor),
            shown.Select(b => b.img!.color));
        // The newest block is the last complete one, at index cur - 1: with 3 of 5, blocks 0 to 2
        // are complete and block 2 pulses.
        Assert.Equal(Enumerable.Range(0, max).Select(i => i == pulsing), shown.Select(b => b.anim!.enabled));
        Assert.Equal((1f, true, true), (r.ProgressBlock!.alpha, r.ProgressBlock.interactable, r.ProgressBlock.blocksRaycasts));
        Assert.Equal((0f, false, false), (r.RewardBlock!.alpha, r.RewardBlock.interactable, r.RewardBlock.blocksRaycasts));
        Assert.NotNull(r.iconProgress!.texture);
        Assert.Same(r.iconProgress.texture, r.IconReward!.texture);
    }

    [Fact]
    public void A_count_of_0_shows_only_the_reward_view_and_leaves_the_blocks_and_a_known_items_icons_alone()
    {
        var rig = new AfterRaceRig();
        var r = rig.reward;
        var item = Rare();
        rig.ui.OnRewardedScoreChanges(item, 2, 3);
        // Colours from a count of 2 of 3, kept to show that the count of 0 below does not repaint
        // the blocks.
        var colors = r.progressBar.Select(b => b.img!.color).ToList();
        r.iconProgress!.texture = null; // would come back if the same item were drawn in again

        rig.ui.OnRewardedScoreChanges(item, 0, 3);
        Assert.Equal((0f, false), (r.ProgressBlock!.alpha, r.ProgressBlock.interactable));
        Assert.Equal((1f, true), (r.RewardBlock!.alpha, r.RewardBlock.interactable));
        Assert.Equal(colors, r.progressBar.Select(b => b.img!.color));
        Assert.Null(r.iconProgress.texture);

        rig.ui.OnRewardedScoreChanges(Rare(1), 1, 3);
        Assert.NotNull(r.iconProgress.texture); // a new ball brings its icon
    }

    [Fact]
    public void The_rare_balls_icons_are_drawn_ahead_off_the_main_thread_after_a_finish_so_showing_one_draws_nothing()
    {
        var rig = new AfterRaceRig();
        var items = Enumerable.Range(0, 3).Select(Rare).ToList();
        var info = new ShopInfo { itemCollections = { [ItemType.BallSkin] = items.ToDictionary(i => i.id) } };
        rig.ui.InitShop(info);
        var drawing = SkinDrawing.Of(rig.scene);
        int before = drawing.iconsBuilt;
        // InitShop only puts the three icons in the queue; the steps below show that they wait
        // there for a finished race.
        Assert.Equal(3, rig.reward.iconsAhead);

        rig.Run(0.5f); // no race finished yet: a start-up draws none
        Assert.Equal(before, drawing.iconsBuilt);
        rig.ui.OnRaceFinish(90, 2, new WorldRankInfo(5, 500, 900, 5));
        // The finish empties the queue at once, but the icons are not built yet: that takes the
        // frames of the loop below.
        Assert.Equal(0, rig.reward.iconsAhead);
        // The drawing runs on another thread and so needs real time, not scene time. The loop
        // steps the scene and sleeps briefly until three icons are built; after 20 seconds it
        // gives up, and the count below fails instead of the test hanging.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (drawing.iconsBuilt < before + 3 && DateTime.UtcNow < until)
        {
            rig.scene.Step(1 / 60f);
            Thread.Sleep(2);
        }
        Assert.Equal(before + 3, drawing.iconsBuilt);

        rig.ui.OnRewardedScoreChanges(items[2], 1, 3);
        // The counter stays where it was, so the icon shown is the one drawn ahead.
        Assert.Equal(before + 3, drawing.iconsBuilt);
    }

    [Fact]
    public void The_screen_pops_in_and_out_and_its_buttons_report_the_players_choice()
    {
        var rig = new AfterRaceRig();
        var r = rig.reward;
        rig.ui.OnRewardedScoreChanges(Rare(), 1, 3);
        rig.ui.ShowRewardProgress(true);
        // The screen takes input from the first moment, before the pop-in has finished.
        Assert.True(r.cg!.interactable && r.cg.blocksRaycasts);
        // Longer than the pop-in, so alpha and scale have reached exactly 1.
        rig.Run(0.35f);
        Assert.Equal((1f, 1f), (r.cg.alpha, r.AnimContainer!.transform.localScale.X));
        rig.Tap(r.ContinueButton!);

        // A count of 0 switches to the reward view, which holds the two buttons tapped next.
        rig.ui.OnRewardedScoreChanges(Rare(), 0, 3);
        rig.Tap(r.RewardButton!);
        rig.Tap(r.ContinueButton1!);
        Assert.Equal([NextLevelMode.Next, NextLevelMode.SkinReward, NextLevelMode.Next], rig.modes);

        r.ShowScreen(false);
        // Input is cut off at once, while alpha and scale still need the frames below to reach 0.
        Assert.False(r.cg.interactable || r.cg.blocksRaycasts);
        rig.Run(0.35f);
        Assert.Equal((0f, 0f), (r.cg.alpha, r.AnimContainer.transform.localScale.X));
    }
}
