/*
 * Checks the finish panel: its prize and place texts, the wheel that multiplies the prize, the
 * continue buttons and the fades. AfterRaceRig builds the screens and records the modes the
 * buttons report; Open reports a finish and shows the panel, after which a test either lets the
 * ranking's climb end or calls OnRaitingComplete itself to bring out the wheel. From there a bonus
 * swaps one continue button for the other. Time moves only when a test steps the scene.
 */
using Rollway.Engine;

namespace Rollway.Tests.Ui;

public class FinishPanelTests
{
    [Theory]
    // prize, place, multiplier granted, the prize shown after it
    [InlineData(90, 3, 3f, "270")]
    [InlineData(80, 1, 2f, "160")]
    [InlineData(75, 4, 1.5f, "112.5")] // a product that is not whole keeps its fraction
    public void The_place_and_prize_are_written_and_a_granted_multiplier_shows_the_product(int prise, int place, float m, string shown)
    {
        var rig = new AfterRaceRig();
        rig.Open(prise, place);
        var p = rig.panel;
        Assert.Equal(("#" + place, prise.ToString(), prise.ToString()), (p.finishPlaceText!.text, p.defaulPrizeText!.text, p.priseText!.text));

        rig.ui.ShowBonus(m);
        Assert.Equal(shown, p.priseText2!.text);
        Assert.Equal((0f, 1f), (AfterRaceRig.Scale(p.ContinueButton!), AfterRaceRig.Scale(p.ContinueButtonAfterReward!)));
        Assert.False(p.MultiplyCoins!.gameObject.activeSelf);
        Assert.True(p.coinContainer!.activeSelf);
        rig.Run(1f); // the bonus coins fly to the counter and shrink away
        Assert.All(p.BonusCoins, c => Assert.Equal(0f, c.localScale.X, 3));
        Assert.All(p.BonusCoins, c => Assert.True(System.Numerics.Vector3.Distance(p.coinsTarget!.transform.position, c.transform.position) < 0.01f));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Continue_shows_1_3_s_after_the_rating_unless_a_multiplier_arrives_first(bool bonusFirst)
    {
        var rig = new AfterRaceRig();
        rig.Open();
        var p = rig.panel;
        p.OnRaitingComplete();
        Assert.Equal(1f, rig.wheel.cg!.alpha);
        Assert.True(p.MultiplyCoins!.gameObject.activeSelf && p.totalMoneyBonus!.activeSelf);
        // 1 s is short of the 1.3 s delay, so Continue must still be hidden; the second Run passes
        // the delay, and a bonus in between has to stop the pending reveal.
        rig.Run(1f);
        Assert.Equal((1f, 0f), (AfterRaceRig.Scale(p.RestartButton!), AfterRaceRig.Scale(p.ContinueButton!)));
        if (bonusFirst) p.OnBonus(2f);
        rig.Run(1f);
        Assert.Equal(bonusFirst ? 0f : 1f, AfterRaceRig.Scale(p.ContinueButton!));
        Assert.Equal(bonusFirst ? 1f : 0f, AfterRaceRig.Scale(p.ContinueButtonAfterReward!));
    }

    [Fact]
    public void The_prize_under_the_wheel_follows_the_arrow_while_the_panel_is_up()
    {
        var rig = new AfterRaceRig();
        rig.Open(prise: 70);
        rig.Run(0.5f);
        Assert.Equal("70", rig.panel.priseText!.text); // no swing yet: the base prize
        rig.panel.OnRaitingComplete();
        var seen = new HashSet<string>();
        for (int i = 0; i < 90; i++)
        {
            rig.scene.Step(1 / 60f);
            // The label is compared with a fresh reading of the arrow after the same step: a 3
            // under the arrow gives 210, and an angle outside the segments would give 0.
            Assert.Equal((rig.wheel.CheckReward() * 70).ToString(), rig.panel.priseText.text);
            seen.Add(rig.panel.priseText.text);
        }
        Assert.True(seen.Count >= 3, string.Join(",", seen)); // the swing crosses several segments

        rig.panel.StopWheel();
        Assert.Equal(rig.wheel.CheckReward(), rig.panel.GetBonus());
        Assert.Equal(rig.panel.GetBonus(), (int)((IFinishScreen)rig.panel).bonus);
        rig.panel.bonus = 0; // nothing read: the game is told 1, so a reward never takes coins
        Assert.Equal(1f, ((IFinishScreen)rig.panel).bonus);
    }

    [Fact]
    public void Opening_again_hides_the_wheel_and_every_button_and_restarts_the_coin_while_the_old_swing_drives_the_prize()
    {
        var rig = new AfterRaceRig();
        rig.Open(prise: 100);
        var p = rig.panel;
        p.OnRaitingComplete();
        // 2 s is past the 1.3 s delay, so Continue is out before the panel opens again and its
        // scale of 0 below is the work of the second opening.
        rig.Run(2f);
        rig.ui.ShowRewardProgress(false);
        rig.Run(0.5f);

        rig.Open(prise: 50, place: 6);
        Assert.Equal(0f, rig.wheel.cg!.alpha);
        Assert.All(new[] { p.RestartButton!, p.ContinueButton!, p.ContinueButtonAfterReward! }, b => Assert.Equal(0f, AfterRaceRig.Scale(b)));
        Assert.False(p.MultiplyCoins!.gameObject.activeSelf || p.totalMoneyBonus!.activeSelf);
        Assert.True(p.prizeCoin!.gameObject.activeSelf);
        Assert.Equal(FinishPanel.PrizeCoinFlyState, p.prizeCoin.currentState);
        Assert.Equal(0f, p.prizeCoin.stateTime, 3);
        rig.Run(0.2f);
        // Hiding the wheel leaves its swing running, so the label already shows the new prize
        // times the current segment although OnRaitingComplete has not been called for this race.
        Assert.Equal((rig.wheel.CheckReward() * 50).ToString(), p.priseText!.text); // the last race's swing, still running
        rig.Run(1f);
        Assert.True(System.Numerics.Vector3.Distance(p.coinsTarget!.transform.position, p.prizeCoin.transform.position) < 0.01f); // the coin reached the counter
        Assert.Equal(0f, AfterRaceRig.Scale(p.ContinueButton!)); // the last opening's reveal does not carry over
    }

    [Theory]
    [InlineData(true, 0.1f)]   // towards the reward-progress screen: a quick fade
    [InlineData(false, 0.3f)]
    public void Closing_makes_the_panel_inert_at_once_and_fades_it_out(bool toProgress, float seconds)
    {
        var rig = new AfterRaceRig();
        rig.Open();
        rig.Run(0.5f);
        var g = rig.panel.canvasGroup!;
        Assert.Equal((1f, true, true), (g.alpha, g.interactable, g.blocksRaycasts));
        rig.panel.ShowFinishPanel(false, toProgress);
        Assert.False(g.interactable || g.blocksRaycasts);
        // Brackets the fade from both sides: for 0.1 s the panel is still visible at 0.05 s and
        // gone at 0.15 s, for 0.3 s at 0.25 s and 0.35 s.
        rig.Run(seconds - 0.05f);
        Assert.True(g.alpha > 0f);
        rig.Run(0.1f);
        Assert.Equal(0f, g.alpha);
    }

    [Fact]
    public void A_reset_hides_the_panel_at_once()
    {
        var rig = new AfterRaceRig();
        rig.Open();
        // One frame leaves the opening fade under way, so the reset has to stop it as well as
        // clear the alpha.
        rig.scene.Step(1 / 60f);
        rig.ui.OnReset();
        var g = rig.panel.canvasGroup!;
        Assert.Equal((0f, false, false), (g.alpha, g.interactable, g.blocksRaycasts));
        rig.Run(0.5f);
        Assert.Equal(0f, g.alpha); // the opening fade does not bring it back
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_climb_reveals_the_wheel_and_every_button_takes_its_own_tap(int width, int height)
    {
        var rig = new AfterRaceRig(width, height);
        rig.Run(1f); // the board places the stored standing
        rig.Open(info: new WorldRankInfo(5, 480, 900, 5));
        var p = rig.panel;
        for (int i = 0; i < 60 * 10 && !p.MultiplyCoins!.gameObject.activeSelf; i++) rig.scene.Step(1 / 60f);
        Assert.True(p.MultiplyCoins!.gameObject.activeSelf, "the world ranking's climb never completed");
        Assert.Equal(1f, rig.wheel.cg!.alpha);
        // Continue comes out 1.3 s after the wheel, and a tap aims at the middle of the button, so
        // the buttons must have reached their size first.
        rig.Run(1.7f);

        rig.Tap(p.MultiplyCoins);
        rig.Tap(p.RestartButton!);
        rig.Tap(p.ContinueButton!);
        // Each tap goes through the pointer input, so this exact list also shows that no button
        // takes a tap meant for another.
        Assert.Equal([NextLevelMode.Multiply, NextLevelMode.Restart, NextLevelMode.ToRewardScreen], rig.modes);
        p.OnBonus(2f);
        rig.Tap(p.ContinueButtonAfterReward!);
        Assert.Equal(NextLevelMode.ToRewardScreen, rig.modes[^1]);
    }
}
