/*
 * Tests the player's line by itself, without the board or its list. Line builds a minimal one with
 * four distinct heights and empty callbacks, and the tests then feed it entries and step the scene
 * by a number of frames. They cover the height chosen for a place, the count-ups of place and
 * cups, the forced entry that skips the pulse, and the pulse with its two callbacks.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui.Leaderboards;

public class LeaderboardLineTests
{
    /// <summary>
    /// No animator is attached and the scale settings keep their defaults, so a test that needs
    /// either sets them itself. The heights run upwards from -400 for the last place to -40 for the
    /// first.
    /// </summary>
    private static (Scene scene, StaticPlayerLine line) Line(int maxPlayers)
    {
        var scene = TestScene.Create();
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        var rt = scene.CreateObject("Line", canvas.transform).AddComponent<RectTransform>();
        var line = rt.gameObject.AddComponent<StaticPlayerLine>();
        line.rt = rt;
        line.PlaceText = scene.CreateObject("Place", rt.transform).AddComponent<Text>();
        line.NameText = scene.CreateObject("Name", rt.transform).AddComponent<Text>();
        line.totalPointsCount = scene.CreateObject("Cups", rt.transform).AddComponent<Text>();
        (line.minY, line.standartY, line.secondY, line.firstY) = (-400f, -200f, -120f, -40f);
        // An X that differs from zero and from the heights lets a test see that SelectPoseY
        // changes only Y and keeps X.
        rt.anchoredPosition = new Vector2(17f, 0f);
        line.Init(() => { }, () => { }, maxPlayers);
        return (scene, line);
    }

    /// <summary>
    /// In a list of 2, place 2 is both second and last and gets -400, not -120. In a list of 100,
    /// places 3 to 99 share the standard height.
    /// </summary>
    [Theory]
    [InlineData(1, 1, -400f)]   // the last-place test comes first
    [InlineData(100, 1, -40f)]
    [InlineData(100, 2, -120f)]
    [InlineData(2, 2, -400f)]
    [InlineData(100, 3, -200f)]
    [InlineData(100, 99, -200f)]
    [InlineData(100, 100, -400f)]
    public void The_height_follows_the_place(int maxPlayers, int place, float y)
    {
        var (_, line) = Line(maxPlayers);
        Assert.Equal(new Vector2(17f, y), line.SelectPoseY(place));
    }

    [Theory]
    [InlineData(50, false)] // same place: only the cups count, the place text is not touched
    [InlineData(20, true)]
    public void Count_ups_run_two_seconds_and_end_on_the_new_values(int newPlace, bool placeCounts)
    {
        var (scene, line) = Line(1000);
        line.SetInfoNew(new LeaderboardInfo(50, "YOU", null, 10, false), true, false);
        line.PlaceText!.text = "untouched";
        // The second argument is the new total, not a gain: the line starts at 10 cups and ends on
        // 30.
        line.AddPlaceSmooth(newPlace, 30);
        // 50 frames of 0.02 s make 1 s, half of the count-up, so the cups must lie strictly
        // between 10 and 30. The 52 frames further down bring the total to 2.04 s, just past the
        // end.
        scene.Run(50, 0.02f);
        int midway = int.Parse(line.totalPointsCount!.text);
        Assert.InRange(midway, 11, 29);
        if (placeCounts) Assert.StartsWith("# ", line.PlaceText.text);
        scene.Run(52, 0.02f);
        Assert.Equal("30", line.totalPointsCount.text);
        Assert.Equal(placeCounts ? "# 20" : "untouched", line.PlaceText.text);
        Assert.Equal(30, line.totalPoints);
    }

    [Fact]
    public void A_forced_entry_takes_its_height_at_once_without_a_pulse()
    {
        var (scene, line) = Line(1000);
        int ups = 0;
        // A second Init replaces the empty callback from Line with one that counts pulses.
        line.Init(() => ups++, () => { }, 1000);
        line.rt!.anchoredPosition = new Vector2(17f, -40f);
        line.SetInfoNew(new LeaderboardInfo(1, "YOU", null, 3, false), true, false); // same place: the height is still set
        Assert.Equal(-40f, line.rt.anchoredPosition.Y);
        line.SetInfoNew(new LeaderboardInfo(1000, "YOU", null, 3, false), true, true);
        Assert.Equal(-400f, line.rt.anchoredPosition.Y);
        // 1.2 s of frames gives a wrongly started pulse time to show in the callback count or the
        // scale.
        scene.Run(60, 0.02f);
        Assert.Equal(0, ups);
        Assert.Equal(Vector3.One, line.transform.localScale);
        Assert.Equal("# 1000", line.PlaceText!.text);
    }

    [Fact]
    public void One_pulse_grows_counts_and_calls_the_board_then_shrinks_and_settles()
    {
        var (scene, line) = Line(1000);
        var calls = new List<string>();
        line.Init(() => calls.Add("up"), () => calls.Add("down"), 1000);
        line.maxScale = 1.2f;
        line.scaleTime = 0.2f;
        var anim = line.gameObject.AddComponent<Animator>();
        // The state must exist under this name for the line to be able to enter it, which the last
        // assertion checks.
        anim.AddState(new AnimationClip(StaticPlayerLine.ScaleUpState));
        line.anim = anim;
        // The first entry only sets the starting place. The second, from 40 to 30, is the one that
        // starts the pulse.
        line.SetInfoNew(new LeaderboardInfo(40, "YOU", null, 0, false), true, false);
        line.SetInfoNew(new LeaderboardInfo(30, "YOU", null, 2, false), false, false);
        // 9 frames are 0.18 s, still short of the 0.2 s scaleTime, so nothing has been called. Two
        // more reach 0.22 s, when the line is at full scale and "up" has come.
        scene.Run(9, 0.02f);
        Assert.Empty(calls);
        scene.Run(2, 0.02f);
        Assert.Equal(["up"], calls);
        Assert.Equal(1.2f, line.transform.localScale.X, 3);
        // Plays the board's part by reporting the end of the scroll. The 11 frames after it, 0.22
        // s, again just exceed scaleTime, so the line is back at scale 1.
        line.OnScrollEnd();
        scene.Run(11, 0.02f);
        Assert.Equal(["up", "down"], calls);
        Assert.Equal(1f, line.transform.localScale.X, 3);
        Assert.Equal(StaticPlayerLine.ScaleUpState, anim.currentState);
    }
}
