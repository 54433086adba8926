/*
 * Plays the stretch from one race's finish to the next level through the real game loop: prize,
 * watched advert, reward screen, then the next level. GameRig supplies the game, its stored
 * settings and its adverts; buttons are pressed by invoking onClick, and Step lets the fades,
 * waits and advert in between run their course, so the calls depend on their order.
 */
using Rollway.Tests.game;
using Rollway.Tests.level;

namespace Rollway.Tests.Ui;

/// <summary>The finish panel and the reward-progress screen inside the real game loop.</summary>
[Collection(RaceFlagCollection.Name)]
public class AfterRaceFlowTests
{
    [Fact]
    public void A_race_then_the_watched_multiplier_pays_the_wheels_times_then_the_reward_screen_then_the_next_level()
    {
        using var rig = new GameRig();
        var gm = rig.gm;
        var panel = (FinishPanel)gm.uiManager!.finishScreen!;
        var reward = (RewardProgressScreen)gm.uiManager.rewardScreen!;
        rig.Step(0.3);
        gm.StartGame();
        rig.Step(4.0);
        gm.FinishRace(2);
        int paid = rig.settings.GetInt(PlayerDataStorage.CoinsKey);
        Assert.Equal(90, paid);
        rig.Step(2.1);
        Assert.True(panel.isShown);
        Assert.Equal(("#2", "90"), (panel.finishPlaceText!.text, panel.defaulPrizeText!.text));
        Assert.Equal(paid.ToString(), panel.coinsText!.text);

        // The button turns up only when the climb in the ranking ends, so the loop waits frame by
        // frame, for at most 10 seconds.
        for (int i = 0; i < 600 && !panel.MultiplyCoins!.gameObject.activeSelf; i++) rig.Step(1 / 60.0);
        Assert.True(panel.MultiplyCoins!.gameObject.activeSelf, "the world ranking's climb never completed");
        rig.Step(0.4);
        panel.MultiplyCoins.onClick.Invoke();
        int m = panel.GetBonus();
        Assert.InRange(m, 2, 5);
        rig.Step(1.5); // the advert is watched to its end
        // The total is 90 * m, not 90 more than that: the base prize was paid at the finish, so
        // with m = 3 the advert adds 180 to reach 270.
        Assert.Equal(90 * m, rig.settings.GetInt(PlayerDataStorage.CoinsKey));
        Assert.Equal((90 * m).ToString(), panel.priseText2!.text);
        Assert.Equal(1f, panel.ContinueButtonAfterReward!.transform.localScale.X);

        panel.ContinueButtonAfterReward.onClick.Invoke();
        rig.Step(0.5);
        Assert.True(reward.cg!.interactable);
        Assert.Equal((1, gm.dataStorage!.levelCountForReward), (reward.curProgression, reward.maxProgression));
        Assert.NotNull(reward.iconProgress!.texture);
        Assert.False(panel.canvasGroup!.interactable);

        // Counted after the watched advert, so that only an interstitial on the way to the next
        // level could raise it.
        int adverts = rig.ads.openedCount;
        var level = gm.currentLevel;
        reward.ContinueButton!.onClick.Invoke();
        rig.Step(1.0);
        Assert.NotSame(level, gm.currentLevel);
        Assert.Same(gm.levels[1], gm.currentLevelPrefab);
        Assert.Equal(adverts, rig.ads.openedCount); // a multiplier skips the interstitial once
        Assert.False(reward.cg.interactable);
        Assert.Equal(0f, panel.canvasGroup.alpha);
    }
}
