/*
 * Loads each authored level file into a scene and measures it without stepping physics. Build
 * gives the tests the level's controller, its track triangles as a TrackGeometry and the parsed
 * file. Most checks walk a spline or a list of objects and ask DownToSurface how far below a point
 * the track lies, null meaning that there is none. Each test builds its own scene and runs once
 * per level file, so a new level is covered as soon as LevelFiles returns it.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

/// <summary>Headless sanity checks of the authored levels: the things a ball would find wrong before physics runs.</summary>
public class AuthoredLevelTests
{
    /// <summary>
    /// Gives bare file names, which keeps the test names short; Build joins them to the levels
    /// folder again. AuthoredRaceTests takes its rows from here too.
    /// </summary>
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var f in LevelLoader.LevelFiles()) data.Add(Path.GetFileName(f));
        return data;
    }

    private static (LevelController layout, TrackGeometry geometry, LevelFile file) Build(string name)
    {
        var path = AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, name));
        // An exception thrown in a component's hook must fail the test that builds the level, so
        // the scene is told to rethrow it.
        var scene = new Scene { RethrowHookExceptions = true };
        var root = scene.Instantiate(LevelLoader.Load(path));
        var layout = root.GetComponent<LevelController>()!;
        return (layout, new TrackGeometry(root), layout.layout);
    }

    [Fact]
    public void There_are_three_levels_at_least() => Assert.True(LevelLoader.LevelFiles().Length >= 3);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_spawn_point_stands_just_above_an_upward_track_surface(string level)
    {
        var (layout, geo, _) = Build(level);
        // One place for each bot and one for the player.
        Assert.True(layout.spawnPoints.Length >= layout.botCount + 1);
        foreach (var sp in layout.spawnPoints)
        {
            var d = geo.DownToSurface(sp.transform.position, out var n);
            Assert.True(d != null, $"{level}: nothing under {sp.name} at {sp.transform.position}");
            // For a ball of radius 0.5 this runs from just touching the track to 0.7 above it.
            Assert.InRange(d!.Value, 0.5f, 1.2f);
            // A normal with Y of 0.7 belongs to a slope of about 45 degrees; the check also turns
            // down undersides and walls.
            Assert.True(n.Y > 0.7f, $"{level}: {sp.name} stands on a slope of normal {n}");
        }
        for (int i = 0; i < layout.spawnPoints.Length; i++)
            for (int j = i + 1; j < layout.spawnPoints.Length; j++)
                Assert.True(Vector3.Distance(layout.spawnPoints[i].transform.position, layout.spawnPoints[j].transform.position) > 1.2f,
                    $"{level}: spawn points {i} and {j} overlap for balls of radius 0.5");
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Routes_run_on_track_and_join_without_gaps_except_the_intended_jumps(string level)
    {
        var (layout, geo, file) = Build(level);
        foreach (var way in layout.splineWays.Select(w => w.splines))
        {
            for (int i = 0; i < way.Length; i++)
            {
                var s = way[i];
                // a surface under the route every 2 units
                for (float d = 0; d <= s.length; d += 2f)
                {
                    // The probe starts 1 above the route, so that track lying level with the
                    // spline or slightly over it is still found. A limit of 1.8 then means at most
                    // 0.8 below the spline.
                    var p = s.ToWorld(s.GetSampleAtDistance(d).location) + new Vector3(0, 1f, 0);
                    var h = geo.DownToSurface(p, out _);
                    Assert.True(h != null && h < 1.8f, $"{level}: no track under {s.name} at {d:0.0} ({p})");
                }
                if (i + 1 == way.Length) break;
                var next = way[i + 1];
                var end = s.ToWorld(s.nodes[^1].position);
                var start = next.ToWorld(next.nodes[0].position);
                // Three ways to join: over a declared gap, end to start between two extruded
                // pieces, or alongside where either one is not extruded. Single also fails if a
                // spline's name is missing from the file or used twice.
                if (file.splines.Single(f => f.name == s.name).gapAfter)
                {
                    Assert.True(start.Y < end.Y, $"{level}: {next.name} must start below the end of {s.name}");
                    // Only the horizontal distance counts here, since the drop is checked on its
                    // own the line before.
                    Assert.True(new Vector2(start.X - end.X, start.Z - end.Z).Length() <= 6f, $"{level}: the gap after {s.name} is too wide");
                }
                else if (s.GetComponent<Extruder>() != null && next.GetComponent<Extruder>() != null)
                    Assert.True(Vector3.Distance(end, start) < 1e-4f, $"{level}: {s.name} and {next.name} do not meet ({end} vs {start})");
                else
                {
                    // rails may begin alongside the end of what comes before them, but on it
                    var onPrevious = s.ToWorld(s.GetProjectionSample(s.transform.InverseTransformPoint(start)).location);
                    Assert.True(Vector3.Distance(onPrevious, start) < 1f, $"{level}: {next.name} starts {Vector3.Distance(onPrevious, start):0.00} off {s.name}");
                }
            }
            // every route runs through the finish volume (and on past it: the loader sees to that)
            var finish = layout.finishTrigger!;
            var size = finish.GetComponent<LevelVolume>()!.size;
            // Samples the route every 0.5 units, so a spline of 10.2 gives 21 points, the last at
            // 10.0. Each is lifted by a ball's radius and taken into the finish's local space,
            // where a turned volume can be tested axis by axis against half its size.
            bool through = way.Any(s => Enumerable.Range(0, (int)(s.length / 0.5f) + 1).Any(k =>
            {
                var local = finish.transform.InverseTransformPoint(s.ToWorld(s.GetSampleAtDistance(k * 0.5f).location) + new Vector3(0, 0.5f, 0));
                return MathF.Abs(local.X) <= size.X / 2 && MathF.Abs(local.Y) <= size.Y / 2 && MathF.Abs(local.Z) <= size.Z / 2;
            }));
            Assert.True(through, $"{level}: the route ending in {way[^1].name} misses the finish volume");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Spawn_points_and_volumes_face_down_the_track(string level)
    {
        var (layout, _, _) = Build(level);
        // The first route stands for the level's direction, even where others branch off.
        var route = layout.splineWays[0].splines;
        foreach (var point in layout.spawnPoints.Concat(layout.spawnVolumes))
        {
            var track = Vector3.Transform(Mathx.Forward, LevelBuilder.AlongRoute(route, point.transform.position));
            float off = Mathx.Angle(track, Vector3.Transform(Mathx.Forward, CharactersController.Facing(point)));
            Assert.True(off < 15f, $"{level}: {point.name} faces {off:0}° off the track");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_boost_path_runs_a_ball_height_above_the_track(string level)
    {
        var (layout, geo, _) = Build(level);
        var path = layout.PlayerBosstTrajectory;
        // A boost path is optional, so a level without one passes.
        if (path == null) return;
        for (float d = 0; d <= path.length; d += 2f)
        {
            var p = path.ToWorld(path.GetSampleAtDistance(d).location);
            var h = geo.DownToSurface(p, out _);
            // A null height matches neither bound, so a stretch with no track under it fails here
            // too.
            Assert.True(h is > 0.3f and < 1.2f, $"{level}: the boost path is {h} above the track at {d:0.0}");
        }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Slopes_stay_gentle_and_the_fall_volume_lies_under_everything(string level)
    {
        var (layout, geo, _) = Build(level);
        foreach (var s in layout.splinesByName.Values)
        {
            // Border rails guard the track rather than carry balls: they may climb the walls.
            if (s.GetComponent<TrackGenerator>() == null || s.name.Contains(LevelBuilder.BorderMark)) continue;
            // never uphill, never steep, and downhill enough on the whole to keep balls rolling
            for (float d = 0; d <= s.length; d += 1f)
            {
                var t = s.GetSampleAtDistance(d).tangent;
                // The arcsine of a unit tangent's Y is its slope, negated so that downhill is
                // positive: Y = -0.1 gives about 5.7 degrees down. Half a degree uphill is let
                // through as tolerance.
                float down = -MathF.Asin(t.Y) * Mathx.Rad2Deg;
                Assert.True(down > -0.5f && down < 14f, $"{level}: {s.name} slopes {down:0.0}° at {d}");
            }
            float drop = s.nodes[0].position.Y - s.nodes[^1].position.Y;
            // The average over the whole spline: 3 degrees is a drop of about 5.2 units per 100 of
            // length, so a piece with flat stretches passes if the rest makes up for them.
            Assert.True(drop / s.length > MathF.Tan(3f * Mathx.Deg2Rad), $"{level}: {s.name} drops too little");
        }
        var fall = layout.fall!;
        var fs = fall.GetComponent<LevelVolume>()!.size;
        // Every corner of the track must lie above this height and within the volume's width and
        // depth, so that a ball dropping straight off an edge lands in the volume.
        var top = fall.transform.position.Y + fs.Y / 2;
        foreach (var (a, b, c, _) in geo.triangles)
            foreach (var v in new[] { a, b, c })
            {
                Assert.True(v.Y > top, $"{level}: track at {v} is inside or under the fall volume");
                Assert.True(MathF.Abs(v.X - fall.transform.position.X) < fs.X / 2 && MathF.Abs(v.Z - fall.transform.position.Z) < fs.Z / 2,
                    $"{level}: track at {v} is outside the fall volume's reach");
            }
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Bouncers_stand_on_the_track_and_the_drawn_budget_holds(string level)
    {
        var (layout, geo, _) = Build(level);
        foreach (var b in layout.bouncers)
        {
            Assert.Equal(LevelBuilder.BounceTag, b.tag);
            var size = b.GetComponent<LevelVolume>()!.size;
            var d = geo.DownToSurface(b.transform.position, out _);
            // Measured from the bouncer's centre, so half its height is allowed for and 0.3 is the
            // gap left under it: one that is 1 high may have its centre up to 0.8 above the track.
            Assert.True(d != null && d < size.Y / 2 + 0.3f, $"{level}: {b.name} floats above the track");
        }
        // The lower bound of 1 below catches a level in which nothing is drawn, which would
        // otherwise fit any budget.
        int drawn = layout.gameObject.GetComponentsInChildren<TrackPiece>(true).Where(p => p.drawn).Sum(p => p.renderMesh.triangleCount);
        // the whole level fits the on-screen budget even before culling
        Assert.InRange(drawn, 1, 40_000);
    }
    [Theory]
    [MemberData(nameof(Levels))]
    public void No_pillar_pierces_the_track_balls_roll_on(string level)
    {
        var (_, geo, file) = Build(level);
        foreach (var s in file.scenery.Where(s => s.kind == SceneryKind.pillar))
        {
            // The position is the pillar's foot, so its height is added to reach the top.
            var top = new Vector3(s.position![0], s.position[1] + s.size![1], s.position[2]);
            float r = s.size[0] * 0.4f;
            // The centre and four points at 0.4 of the width to each side, so a pillar that breaks
            // through with one edge only is found as well.
            foreach (var off in new[] { Vector3.Zero, new(r, 0, 0), new(-r, 0, 0), new(0, 0, r), new(0, 0, -r) })
            {
                var d = geo.DownToSurface(top + off + new Vector3(0, 6, 0), out _);
                // The probe starts 6 above the top, so a distance of 6 means track level with it.
                // 5.8 is track 0.2 over the pillar and passes, 6.3 is a pillar standing 0.3 out of
                // the track and fails, and null means no track there to pierce.
                Assert.True(d == null || d <= 6.05f, $"{level}: the pillar at {top} stands {d - 6:0.00} above the track there");
            }
        }
    }
}
