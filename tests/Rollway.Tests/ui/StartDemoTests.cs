/*
 * Builds the start demo headless and plays one round by invoking the buttons directly: booster,
 * start, countdown, race and the return to the start screen with the next level.
 */
namespace Rollway.Tests.Ui;

public class StartDemoTests
{
    [Fact]
    public void The_start_demo_counts_down_races_a_while_and_comes_back_for_the_next_level()
    {
        var options = GameOptions.Parse(["--demo", "start", "--headless"], out var error);
        Assert.Null(error);
        var scene = StartDemo.Build(options!);
        scene.RethrowHookExceptions = true;
        var ui = scene.FindObjectsOfType<UIManager>().Single();
        var start = ui.startScreen!;
        var lead = scene.FindObjectsOfType<DemoBall>().First();
        Assert.Equal("1250", start.coinsText!.text);
        Assert.Equal("Level 4", ui.inGamePanel!.levelText!.text);

        start.fireBooster!.button!.onClick.Invoke();
        Assert.False(start.fireBooster.button.interactable);
        start.startButton!.onClick.Invoke();
        Assert.False(start.gameObject.activeSelf);
        float before = lead.distance;
        // 200 frames are about 3.3 s, long enough for the countdown to end and the balls to move.
        scene.Run(200, 1 / 60f);
        Assert.Equal("SWIPE!", ui.countdownText!.text);
        Assert.True(lead.distance > before); // the balls roll once the countdown is over

        // RaceSeconds turned into frames at 60 a second, with 30 frames, half a second, to spare
        // for the change of level.
        scene.Run((int)(StartDemo.RaceSeconds * 60) + 30, 1 / 60f);
        Assert.Equal("Level 5", ui.inGamePanel.levelText.text);
        // The round has added 100 coins to the 1250 at the start.
        Assert.Equal("1350", start.coinsText.text);
        Assert.True(start.gameObject.activeSelf);
        Assert.True(start.fireBooster.button.interactable); // a new level offers the booster again
        scene.Clear();
    }
}
