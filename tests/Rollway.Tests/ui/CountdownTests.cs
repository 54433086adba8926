namespace Rollway.Tests.Ui;

public class CountdownTests
{
    // What the countdown shows after the start call and after each following frame of dt seconds.
    [Theory]
    [InlineData(0.25f, "3 | 3 3 3 2 2 2 2 1 1 1 1 0 SWIPE!")]
    [InlineData(0.4f, "3 | 3 3 2 2 2 1 1 1 0 SWIPE!")]
    // Frames longer than a second: still one number per frame, never two at once.
    [InlineData(1.5f, "3 | 2 1 0 SWIPE!")]
    public void Numbers_tick_once_a_second_and_at_most_once_a_frame_then_swipe_starts_the_race(float dt, string timeline)
    {
        var rig = new UiRig();
        rig.scene.Time.maximumDeltaTime = 5f;
        rig.scene.Step(dt); // the frame in which the start control was pressed
        int raceStarts = 0;
        rig.ui.StartCountdown(() => raceStarts++);
        var text = rig.ui.countdownText!;
        var pop = rig.ui.countdownAnim!;
        var seen = new List<string> { text.text, "|" };
        var expected = timeline.Split(' ');
        int startFrame = -1;
        for (int frame = 0; seen.Count < expected.Length; frame++)
        {
            string before = text.text;
            rig.scene.Step(dt);
            seen.Add(text.text);
            if (raceStarts == 1 && startFrame < 0) startFrame = frame;
            // The pop plays from its start on every new number, and only then.
            if (text.text != "SWIPE!") Assert.Equal(text.text != before, pop.stateTime == 0f);
        }

        Assert.Equal(expected, seen);
        Assert.Equal(1, raceStarts);
        Assert.Equal(expected.Length - 3, startFrame); // together with "SWIPE!"
        Assert.False(rig.ui.countdown!.IsRunning);
    }

    [Fact]
    public void Progress_bar_shows_with_swipe_and_the_display_goes_two_real_seconds_later_even_with_time_stopped()
    {
        var rig = new UiRig();
        var bar = rig.panel.canvasGroupprogressBar!;
        var display = rig.ui.countDownCanvasG!;
        Assert.Equal(0f, display.alpha);

        rig.ui.StartCountdown(() => rig.scene.Time.timeScale = 0f);
        Assert.Equal(1f, display.alpha);
        rig.Run(2.875f, 0.125f);
        Assert.Equal("1", rig.ui.countdownText!.text);
        Assert.Equal(0f, bar.alpha);
        rig.Run(0.25f, 0.125f);
        Assert.Equal("SWIPE!", rig.ui.countdownText.text);
        Assert.Equal(1f, bar.alpha);

        rig.Run(1.75f, 0.125f);
        Assert.Equal(1f, display.alpha);
        rig.Run(0.25f, 0.125f);
        Assert.Equal(0f, display.alpha);
    }
}
