/*
 * Tests the autopilot that steers the player's ball by feeding drags in place of a finger.
 * OnBendingRoute builds a player rig, a two-spline route and a pilot, and installs the pilot as
 * the input's driver. The tests then run frames and look at the ball, or place it by hand and ask
 * TryGetDrag directly. The last test runs the whole program without a window and reads its output.
 * Race state lives in statics, so the class joins a collection whose tests do not run alongside
 * each other.
 */
using System.Numerics;
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.Racers;

[Collection(RaceStatics.Name)]
public class AutopilotTests
{
    /// <summary>
    /// Equal bounds leave no spread in the skill, so the pilot gets exactly the value asked for.
    /// </summary>
    private static AutopilotTuning Tuning(float skill) => new() { skillMin = skill, skillMax = skill };

    /// <summary>A flat floor and a route: 30 units straight on, then a bend to the right, 20 units on.</summary>
    private static (PlayerRig rig, Autopilot pilot, Spline[] route) OnBendingRoute(float skill = 0.9f)
    {
        var tuning = PlayerRig.Tuning();
        tuning.force = new PlayerTuning().force; // the authored gain the autopilot's drag is sized for
        var r = new PlayerRig(floor: true, gravity: true, tuning);
        var go = r.scene.CreateObject("Route");
        var a = go.AddComponent<Spline>();
        // Clear removes any nodes the component starts with, so the route holds just the ones
        // appended here.
        a.Clear();
        a.AppendNode(new Vector3(0, 0.5f, 0), new Vector3(0, 0.5f, 10));
        a.AppendNode(new Vector3(0, 0.5f, 30), new Vector3(0, 0.5f, 40));
        var b = r.scene.CreateObject("Route2").AddComponent<Spline>();
        b.Clear();
        // Starts at the point and heading where the first spline ends, so the route has no gap or
        // kink. Each node's second point lies 10 units ahead along the route: +Z up to here, +X at
        // the end of the bend.
        b.AppendNode(new Vector3(0, 0.5f, 30), new Vector3(0, 0.5f, 40));
        b.AppendNode(new Vector3(20, 0.5f, 50), new Vector3(30, 0.5f, 50));
        var route = new[] { a, b };
        var pilot = new Autopilot(Tuning(skill), r.scene.Random);
        r.input.driver = pilot;
        r.cam.followPlayer = true;
        pilot.Begin(r.player, r.cam, route);
        return (r, pilot, route);
    }

    [Fact]
    public void ItDrivesAlongTheRouteAndRoundTheBend()
    {
        var (r, pilot, route) = OnBendingRoute();
        using var _ = r;
        GameManager.raceStarted = true;
        float worst = 0;
        // Gives up after 720 frames, so a ball that gets stuck fails the checks below instead of
        // hanging the test. The route ends at x = 20, and 19 counts as arrived.
        for (int i = 0; i < 60 * 12 && r.player.transform.position.X < 19f; i++)
        {
            r.Frames(1);
            var p = r.player.transform.position;
            var s = route[pilot.splineIndex];
            var on = s.GetProjectionSample(p).location;
            // Compares x and z alone, so bouncing or settling on the floor does not count as
            // straying. The distance is taken to the spline the pilot says it is on, so a wrong
            // index shows up here too.
            worst = MathF.Max(worst, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(on.X, on.Z)));
        }
        var end = r.player.transform.position;
        Assert.Equal(1, pilot.splineIndex);
        Assert.True(end.X >= 19f && end.Z > 40f, $"ended at {end}");
        Assert.True(worst < 3f, $"strayed {worst} units off the route");
    }

    [Fact]
    public void PutBackOnAnEarlierSplineItFollowsTheRouteFromThere()
    {
        var (r, pilot, _) = OnBendingRoute();
        using var __ = r;
        r.Race(Vector3.Zero);
        r.player.rb!.position = new Vector3(15f, 0.5f, 49f); // on the bend
        r.Frames(2);
        // The pilot has to be on the second spline first; otherwise finding it on the first after
        // the respawn would show nothing.
        Assert.Equal(1, pilot.splineIndex);
        r.spawn.transform.position = new Vector3(0f, 0.5f, 5f);
        r.player.Respawn(); // back on the straight, the rig level again
        r.Frames(2);
        Assert.Equal(0, pilot.splineIndex);
        Assert.True(pilot.TryGetDrag(out var drag));
        // Positive Y drives ahead and X steers. The ball is at z = 5 with 25 units of straight
        // left, so there should be almost no sideways drag.
        Assert.True(drag.Y > 0 && MathF.Abs(drag.X) < 4f, $"drag {drag}"); // straight on, not towards the bend
    }

    [Fact]
    public void ItBrakesBeforeTheBendWhenFastAndNotOnTheStraight()
    {
        var (r, pilot, _) = OnBendingRoute();
        using var __ = r;
        r.Race(new Vector3(0, 0, 13f));
        Assert.True(pilot.TryGetDrag(out var onStraight));
        Assert.True(onStraight.Y > 0, $"drag {onStraight}");

        // The same speed of 13, now 4 units before the bend starts at z = 30, must turn the drag
        // negative, which brakes. No frame runs in between, so position and speed are exactly
        // those set here.
        r.player.rb!.position = new Vector3(0, 0.5f, 26f);
        r.player.rb.velocity = new Vector3(0, 0, 13f);
        Assert.True(pilot.TryGetDrag(out var beforeBend));
        Assert.True(beforeBend.Y < 0, $"drag {beforeBend}");
    }

    [Fact]
    public void NoFingerBeforeTheStartAfterTheFinishOrDuringTheBoostRide()
    {
        var (r, pilot, _) = OnBendingRoute();
        using var __ = r;
        Assert.False(pilot.TryGetDrag(out _));
        GameManager.raceStarted = true;
        Assert.True(pilot.TryGetDrag(out _));
        // Each state is set alone: the boost ride is switched off again before the finish is set,
        // so each refusal has a single cause.
        r.player.onSpline = true;
        Assert.False(pilot.TryGetDrag(out _));
        r.player.onSpline = false;
        r.player.isFinished = true;
        Assert.False(pilot.TryGetDrag(out _));
    }

    [Fact]
    public void HeadlessAutoplayRunsThreeWholeRacesAndPrintsOneLineEach()
    {
        // A fresh folder means the run begins without stored progress, which is why the levels
        // checked below count up from 1.
        var dataDir = Directory.CreateTempSubdirectory("rollway-autoplay-").FullName;
        var output = new StringWriter();
        var old = Console.Out;
        int code;
        try
        {
            Console.SetOut(output);
            code = Program.Main(["--headless", "--autoplay", "--races", "3", "--seed", "5", "--data-dir", dataDir]);
        }
        finally
        {
            // Console.Out belongs to the whole process, so it has to be put back even if the run
            // throws, or later tests would write into this buffer.
            Console.SetOut(old);
            Directory.Delete(dataDir, true);
        }
        Assert.Equal(0, code);
        // The program may print other text as well; a line that opens with a brace is taken as a
        // race result.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith('{')).ToList();
        Assert.Equal(3, lines.Count);
        for (int i = 0; i < 3; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var root = doc.RootElement;
            Assert.Equal(i + 1, root.GetProperty("level").GetInt32());
            var racers = root.GetProperty("racers").EnumerateArray().ToList();
            Assert.Equal(6, racers.Count);
            // Sorted, the places must be exactly 1 to 6, so no two racers share a place and none
            // is left out.
            Assert.Equal([1, 2, 3, 4, 5, 6], racers.Select(x => x.GetProperty("place").GetInt32()).Order());
            Assert.Single(racers, x => x.GetProperty("name").GetString() == "You");
            Assert.All(racers, x => Assert.False(string.IsNullOrEmpty(x.GetProperty("name").GetString())));
            // The autopilot's ball crossed the finish; the stored values follow the race.
            Assert.True(racers.Single(x => x.GetProperty("name").GetString() == "You").GetProperty("finishTime").GetSingle() > 5f);
            Assert.Equal(i + 1, root.GetProperty("levelNumber").GetInt32());
        }
    }
}
