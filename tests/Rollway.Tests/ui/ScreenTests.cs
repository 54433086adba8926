namespace Rollway.Tests.Ui;

public class ScreenTests
{
    [Theory]
    // Shown again mid-fade: back to transparent, and the new fade takes its full 0.3 s.
    [InlineData(true, 0.5f, 1f)]
    // Hidden mid-fade: transparent at once, and the stopped fade never finishes.
    [InlineData(false, 0f, 0f)]
    public void In_race_panel_always_fades_in_from_transparent_and_hides_at_once(bool again, float midway, float later)
    {
        var rig = new UiRig();
        var group = rig.panel.canvasGroup!;
        rig.panel.ShowInGamePanel(true);
        Assert.Equal(0f, group.alpha);
        rig.Run(0.15f, 0.05f);
        Assert.InRange(group.alpha, 0.3f, 0.7f);

        rig.panel.ShowInGamePanel(again);
        Assert.Equal(0f, group.alpha);
        rig.Run(0.15f, 0.05f);
        Assert.Equal(midway, group.alpha, 0.2f);
        rig.Run(1f, 0.05f);
        Assert.Equal(later, group.alpha);
    }

    [Fact]
    public void Start_screen_hidden_during_its_fade_in_is_gone_at_once_and_stays_gone()
    {
        var rig = new UiRig();
        rig.start.ShowScreen(false);
        rig.start.ShowScreen(true);
        Assert.True(rig.start.gameObject.activeSelf);
        Assert.Equal(0f, rig.start.canvasGroup!.alpha);
        rig.Run(0.1f);

        rig.start.ShowScreen(false);
        Assert.False(rig.start.gameObject.activeSelf);
        rig.Run(0.5f);
        Assert.False(rig.start.gameObject.activeSelf);
        rig.Tap(new System.Numerics.Vector2(640, 360));
        Assert.DoesNotContain("start", rig.calls);
    }

    // Level 0 offers no booster; any other level offers it afresh, even right after a level played boosted.
    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(5, true, true)]
    public void Each_level_shows_the_booster_in_its_offer_state_except_level_zero(int level, bool boostedBefore, bool shown)
    {
        var rig = new UiRig();
        if (boostedBefore) rig.ui.OnBoosterApply(BoosterType.FireStart);

        rig.ui.OnLevelInit(level, 6);

        var b = rig.booster;
        Assert.Equal(shown, b.gameObject.activeSelf);
        Assert.True(b.DisableContainer!.activeSelf);
        Assert.False(b.enableContainer!.activeSelf);
        Assert.True(b.button!.interactable);
        Assert.True(b.anim!.enabled);
        Assert.Equal("Level " + level, rig.panel.levelText!.text);
    }

    [Theory]
    [InlineData(false, "booster FireStart")]
    [InlineData(true, "")]
    public void Booster_offer_takes_a_click_and_the_active_booster_takes_none(bool active, string asked)
    {
        var rig = new UiRig();
        rig.ui.OnLevelInit(3, 6);
        rig.Run(0.2f);
        if (active) rig.ui.OnBoosterApply(BoosterType.FireStart);

        var b = rig.booster;
        Assert.Equal(active, b.enableContainer!.activeSelf);
        Assert.Equal(!active, b.DisableContainer!.activeSelf);
        Assert.Equal(!active, b.button!.interactable);
        Assert.Equal(!active, b.anim!.enabled);
        // The pulse rests at full size when the booster lights up.
        if (active) Assert.Equal(1f, b.transform.localScale.X, 4);

        rig.Tap(b.button.rectTransform);
        // A press on the booster never falls through to the start control beneath it.
        Assert.Equal(asked, string.Join(",", rig.calls));

        b.OnReset();
        Assert.True(b.button.interactable);
        Assert.True(b.DisableContainer.activeSelf);
    }

    [Fact]
    public void Controls_reach_their_callbacks_and_a_press_on_empty_screen_starts_the_race()
    {
        var rig = new UiRig();
        rig.ui.OnLevelInit(2, 6);
        rig.Run(0.5f);

        rig.Tap(rig.start.vibrationButton!.button!.rectTransform);
        rig.Tap(rig.Find("StartScreen/Safe/Coins")); // the coin balance is no control
        Assert.Equal(["vibration", "start"], rig.calls);
        // The race starts on the press itself, so a drag begun on the start screen starts it at once.
        rig.src.Press(new System.Numerics.Vector2(640, 420));
        rig.scene.Step(1 / 60f);
        Assert.Equal(["vibration", "start", "start"], rig.calls);
        rig.src.Release();
        rig.scene.Step(1 / 60f);
        Assert.Equal(3, rig.calls.Count);

        // The click leaves the cross to the controller's answer.
        var cross = rig.start.vibrationButton.CrossIcon!.gameObject;
        rig.ui.ChangeVibroIndicator(false);
        Assert.True(cross.activeSelf);
        rig.ui.ChangeVibroIndicator(true);
        Assert.False(cross.activeSelf);
    }

    [Fact]
    public void Coins_follow_the_stores_money_callback()
    {
        var rig = new UiRig(shop: new ScreenLog());
        Action<int>? moneyChanged = null;
        rig.ui.SubscribeOnMoneyChange(ref moneyChanged);

        moneyChanged!(1250);
        Assert.Equal("1250", rig.start.coinsText!.text);
        moneyChanged(0);
        Assert.Equal("0", rig.start.coinsText.text);
        Assert.Equal(2, ((ScreenLog)rig.ui.shopWindow!).calls.Count(c => c == "shop update"));
    }
}
