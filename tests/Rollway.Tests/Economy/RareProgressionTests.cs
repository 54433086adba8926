/*
 * Checks the step counter that earns rare balls one after another. Step advances the store once
 * and returns the progression messages it logged, while the rig's reward list shows what was
 * reported to the UI. Earning makes a ball unlockable, and owning it takes a successful advert
 * afterwards. Index and count are saved, so a second rig on the same settings continues where the
 * first stopped.
 */
using Rollway.Engine;

namespace Rollway.Tests.Economy;

public class RareProgressionTests
{
    private static readonly string[] Markers = ["LETS REWARD", "NextReward", "REWARD END", "ALL REWARDS"];

    private static List<string> Step(EconomyRig rig)
    {
        using var cap = Log.Capture();
        rig.store.UpdateProgression();
        // Matches whole lines and keeps their order; other output, such as save lines, drops out.
        return cap.Lines.Where(Markers.Contains).ToList();
    }

    [Fact]
    public void Three_steps_earn_the_first_rare_ball_and_move_on_to_the_next()
    {
        var rig = new EconomyRig(levelCountForReward: 3).Init();

        Assert.Empty(Step(rig));
        Assert.Empty(Step(rig));
        Assert.Equal(["LETS REWARD", "NextReward"], Step(rig));

        // The earning step reports 0 of 3, not 3 of 3, because the counter is reset before the
        // report.
        Assert.Equal([("BallSkin4", 1, 3), ("BallSkin4", 2, 3), ("BallSkin4", 0, 3)], rig.rewards);
        Assert.True(rig.Ball(4).canUnlock);
        Assert.False(rig.Ball(4).isUnlocked); // earned, not owned, until its advert pays
        var saved = StorageSkinData.FromJson(rig.Stored)!;
        Assert.Equal(["BallSkin4"], saved.rewardedBallUnlockTOBuyItem);
        Assert.Equal((1, 0), (saved.curentRewardIndex, saved.currentProgressReward));
        Assert.DoesNotContain("BallSkin4", saved.unlockedSkins![ItemType.BallSkin]);
        Assert.Equal(BuyAvailibleType.Availible, rig.shop.CheckAvailiblByQuality(ItemType.BallSkin, SkinQuality.Rare));
    }

    [Fact]
    public void Earning_the_last_ball_ends_the_progression()
    {
        var rig = new EconomyRig(levelCountForReward: 1).Init();

        Assert.Equal(["LETS REWARD", "NextReward"], Step(rig));
        Assert.Equal(["LETS REWARD", "REWARD END"], Step(rig));
        // Kept to show that a step after the end leaves the saved record unchanged.
        var text = rig.Stored;
        Assert.Equal(["ALL REWARDS"], Step(rig));

        Assert.Equal([("BallSkin4", 0, 1), ("BallSkin5", 0, 1)], rig.rewards);
        // The index stays on the last ball instead of moving to 2, which would lie past the
        // two-ball list.
        Assert.Equal(1, rig.store.rareBallIndex);
        Assert.False(rig.store.CheckAvailibleRewarded());
        Assert.Equal(text, rig.Stored);
    }

    [Fact]
    public void Without_rare_balls_every_step_is_all_rewards()
    {
        var rig = new EconomyRig(rares: 0).Init();
        Assert.False(rig.store.CheckAvailibleRewarded());
        Assert.Equal(["ALL REWARDS"], Step(rig));
        Assert.Empty(rig.rewards);
    }

    [Fact]
    public void After_a_restart_the_count_continues_and_the_offer_waits_for_the_first_step()
    {
        var settings = new SettingsStore();
        var first = new EconomyRig(settings).Init();
        first.store.UpdateProgression();
        first.store.UpdateProgression();

        var second = new EconomyRig(settings).Init();
        Assert.Equal(2, second.store.RareBallProgression);
        // The saved count of 2 is loaded, yet no offer exists before a step in this run, so no
        // advert is requested.
        second.store.BuyRare();
        Assert.Empty(second.ads.Shown);

        // The third step overall: two from the first rig and one here.
        Assert.Equal(["LETS REWARD", "NextReward"], Step(second));
        second.store.BuyRare();
        Assert.Equal((PLACEMENT_TYPE.RARE_BALL_SKIN, RewardedAdType.UNLOCK_RARE_SKIN_REWARD), Assert.Single(second.ads.Shown));
        second.ads.Finish(success: true);
        Assert.True(second.Ball(4).isUnlocked);
    }

    [Fact]
    public void The_debug_step_reports_to_the_ui_and_writes_the_debug_label()
    {
        var rig = new EconomyRig().Init();
        var ui = new ScoreSpy();
        string? label = null;
        rig.store.uiManager = ui;
        rig.store.DebugSkinPointsText = t => label = t;

        rig.store.UpdateProgressionDebug();

        Assert.Equal(("BallSkin4", 1, 3), Assert.Single(ui.Calls));
        // The debug step goes to uiManager instead of the callback given to Init.
        Assert.Empty(rig.rewards);
        Assert.Equal("1", label);
    }

    private sealed class ScoreSpy : IRewardedScoreChanges
    {
        public readonly List<(string, int, int)> Calls = new();
        public void OnRewardedScoreChanges(ShopItem item, int count, int countNeeded) => Calls.Add((item.id, count, countNeeded));
    }
}
