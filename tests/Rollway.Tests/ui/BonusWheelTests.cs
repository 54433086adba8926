using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui;

public class BonusWheelTests
{
    /// <summary>A wheel with an arrow and the given segments (min, max, multiplier), in table order.</summary>
    private static (Scene scene, BonusWheel wheel) Wheel(params (float min, float max, int m)[] segments)
    {
        var scene = TestScene.Create();
        var go = scene.CreateObject("Wheel");
        go.AddComponent<RectTransform>();
        var wheel = go.AddComponent<BonusWheel>();
        wheel.cg = go.AddComponent<CanvasGroup>();
        wheel.Arrow = scene.CreateObject("Arrow", go.transform).AddComponent<RectTransform>();
        foreach (var (min, max, m) in segments)
        {
            var glow = scene.CreateObject("Glow", go.transform).AddComponent<Animator>();
            glow.enabled = false;
            wheel.bonusRanges.Add(new(new AngleRange(min, max, glow), m));
        }
        wheel.startAngle = 60f;
        wheel.maxAngle = -60f;
        wheel.Speed = 1f;
        wheel.ease = Ease.Linear;
        return (scene, wheel);
    }

    [Theory]
    // arrow degrees, angle read, multiplier: the table holds [-20, 0) ×2, then the overlapping [-10, 10) ×3,
    // then [115, 125) ×4 and [-245, -235) ×9
    [InlineData(350f, -10f, 2)]   // 350 wraps to -10, where both of the first two hold it: the earlier row wins
    [InlineData(5f, 5f, 3)]
    [InlineData(120f, 120f, 4)]   // exactly 120 is not wrapped
    [InlineData(121f, -239f, 9)]  // just past it is
    [InlineData(200f, -160f, 0)]  // outside every segment
    public void The_arrow_reads_in_minus_240_to_120_and_the_first_segment_that_holds_it_wins(float arrow, float read, int multiplier)
    {
        var (_, wheel) = Wheel((-20, 0, 2), (-10, 10, 3), (115, 125, 4), (-245, -235, 9));
        wheel.Arrow!.rotationZ = arrow;

        Assert.Equal(read, wheel.ReadAngle(), 3);
        Assert.Equal(multiplier, wheel.CheckReward());
        var lit = wheel.bonusRanges.Where(r => r.Key.anim!.enabled).Select(r => r.Value).ToArray();
        Assert.Equal(multiplier == 0 ? [] : new[] { multiplier }, lit);
    }

    [Fact]
    public void Stopping_a_wheel_never_shown_reads_the_arrow_where_it_stands()
    {
        var (_, wheel) = Wheel((-20, 0, 2), (0, 20, 3));
        wheel.Arrow!.rotationZ = 10f;
        Assert.Equal(3, wheel.StopSpin());
        Assert.Null(wheel.tween);
    }

    [Fact]
    public void A_swing_runs_back_and_forth_on_while_hidden_and_stops_where_it_stands()
    {
        var (scene, wheel) = Wheel((-70, 0, 2), (0, 70, 3));
        wheel.Arrow!.rotationZ = -30f;
        wheel.CheckReward(); // lights the first segment
        wheel.Show(true);
        Assert.Equal((1f, true, true), (wheel.cg!.alpha, wheel.cg.interactable, wheel.cg.blocksRaycasts));
        Assert.All(wheel.bonusRanges, r => Assert.False(r.Key.anim!.enabled)); // a fresh swing clears the lights
        Assert.Equal(60f, wheel.ReadAngle(), 2);

        scene.Run(50); // one sweep of 1 s: at the far end
        Assert.Equal(-60f, wheel.ReadAngle(), 0);
        wheel.Show(false);
        Assert.Equal((0f, false, false), (wheel.cg.alpha, wheel.cg.interactable, wheel.cg.blocksRaycasts));
        scene.Run(25); // half way back, hidden
        Assert.Equal(0f, wheel.ReadAngle(), 0);

        scene.Run(10);
        int read = wheel.StopSpin();
        float stopped = wheel.ReadAngle();
        Assert.Equal(stopped > 0 ? 3 : 2, read);
        scene.Run(20);
        Assert.Equal(stopped, wheel.ReadAngle(), 3);
        Assert.NotNull(wheel.tween); // a stopped swing still counts as one
    }
}

public class WheelConfigTests
{
    [Fact]
    public void The_authored_dial_is_swept_end_to_end_by_the_arrow()
    {
        var wheel = WheelConfig.Load();
        float low = MathF.Min(wheel.startAngle, wheel.maxAngle), high = MathF.Max(wheel.startAngle, wheel.maxAngle);
        // Every angle of the swing lands on a segment: no dead spot pays nothing.
        for (float a = low; a <= high; a += 0.5f)
            Assert.Contains(wheel.segments, s => s.minValue <= a && a < s.maxValue);
    }

    private const string Good = """
        { "segments": [ { "minValue": -10, "maxValue": 10, "multiplier": 3, "color": "#FF0000" } ],
          "startAngle": 9, "maxAngle": -9, "Speed": 1, "ease": "InOutSine" }
        """;

    [Theory]
    [InlineData("\"maxValue\": 10", "\"maxValue\": -20", "segments[0].maxValue")]
    [InlineData("\"multiplier\": 3", "\"multiplier\": 0", "segments[0].multiplier")]
    [InlineData("\"#FF0000\"", "\"red\"", "segments[0].color")]
    [InlineData("\"minValue\": -10, \"maxValue\": 10", "\"minValue\": 50, \"maxValue\": 60", "segments[0]")]   // out of the swing's reach
    [InlineData("\"startAngle\": 9", "\"startAngle\": 150", "startAngle")]                                    // past the wrap at 120
    [InlineData("\"startAngle\": 9", "\"startAngle\": -9", "maxAngle")]                                       // no swing at all
    [InlineData("\"Speed\": 1", "\"Speed\": 0", "Speed")]
    public void A_broken_dial_names_the_file_and_the_field(string from, string to, string field)
    {
        WheelConfig.Parse(Good, "wheel.json");
        var e = Assert.Throws<AssetException>(() => WheelConfig.Parse(Good.Replace(from, to), "wheel.json"));
        Assert.Equal(("wheel.json", field), (e.File, e.Field));
    }
}
