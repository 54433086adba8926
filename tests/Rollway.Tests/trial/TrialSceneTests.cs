/*
 * Checks the trial scene, in which balls are pushed along a level's track, together with its
 * settings and its orbiting camera. The scene tests build it from the authored settings and
 * advance it by hand with Step, in fixed physics steps for the balls and in sixtieths of a second
 * for the camera, so results are read between steps. The settings tests break one field of the
 * authored JSON and expect an AssetException that names it.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Tests.trial;

public class TrialSceneTests
{
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int i = 1; i <= LevelLoader.LevelFiles().Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Six_balls_released_on_the_level_stay_on_the_track_for_ten_seconds(int level)
    {
        var run = TrialScene.Build(level, TrialSettings.Load());
        run.scene.RethrowHookExceptions = true;
        Assert.Equal(6, run.balls.Length);
        var fall = run.level.fall!;
        var fallSize = fall.GetComponent<LevelVolume>()!.size;
        // 500 steps of 0.02 s make the ten seconds. Checking after every step puts the moment and
        // place of the first fall in the message.
        for (int step = 1; step <= 500; step++)
        {
            run.scene.Step(Time.DefaultFixedDeltaTime);
            foreach (var ball in run.balls)
            {
                // In the volume's own axes a turned volume needs no special care: half the size on
                // each axis bounds it, and 0.5 is added as a margin, so a size of 4 reaches 2.5
                // from the centre.
                var local = fall.transform.InverseTransformPoint(ball.transform.position);
                bool inside = MathF.Abs(local.X) <= fallSize.X / 2 + 0.5f && MathF.Abs(local.Y) <= fallSize.Y / 2 + 0.5f && MathF.Abs(local.Z) <= fallSize.Z / 2 + 0.5f;
                // The counter is checked too, as a ball that fell within the step may already be
                // back at its spawn point and outside the volume.
                Assert.False(inside || ball.falls > 0, $"level {level}: {ball.name} fell at {step * 0.02f:0.00} s, at {ball.transform.position}");
            }
        }
        foreach (var ball in run.balls)
        {
            var p = ball.transform.position;
            Assert.True(PhysicsWorld.Raycast(run.scene, p, -Vector3.UnitY, out var hit, 3f, ball.gameObject),
                $"level {level}: no track under {ball.name} at {p} after ten seconds");
            Assert.True(hit.collider.GetComponent<TrackPiece>() != null || hit.collider.GetComponent<LevelVolume>() != null,
                $"level {level}: {ball.name} rests on {hit.collider.name}, which is not track");
            // they roll: a ball left at its spawn point stays on the track trivially
            Assert.True(ball.GetComponent<TrialPush>()!.routeDistance > 40f,
                $"level {level}: {ball.name} got only {ball.GetComponent<TrialPush>()!.routeDistance:0.0} units along the route");
        }
    }

    [Fact]
    public void A_ball_in_the_fall_volume_goes_back_to_its_spawn_point()
    {
        var run = TrialScene.Build(1, TrialSettings.Load());
        run.scene.RethrowHookExceptions = true;
        var ball = run.balls[0];
        run.scene.Step(Time.DefaultFixedDeltaTime);
        // Puts the body at the centre of the volume, so no real fall has to be simulated; the two
        // steps after it leave time for the contact and the return.
        ball.GetComponent<Rigidbody>()!.position = run.level.fall!.transform.position;
        run.scene.Step(Time.DefaultFixedDeltaTime);
        run.scene.Step(Time.DefaultFixedDeltaTime);
        Assert.Equal(1, ball.falls);
        Assert.True(Vector3.Distance(ball.spawnPoint, ball.transform.position) < 0.5f);
        Assert.Equal(0, ball.GetComponent<TrialPush>()!.splineIndex);
    }

    [Theory]
    [InlineData("ballCount", "0", "ballCount: 0 is outside 1..32")]
    [InlineData("ball.radius", "-1", "ball.radius: -1 must be above 0")]
    [InlineData("camera.distance", "500", "camera.distance: must lie between")]
    [InlineData("colors", "[\"orange\"]", "colors[0]: 'orange' is not a colour")]
    public void Broken_trial_settings_name_the_field(string path, string value, string expected)
    {
        var root = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(TrialSettings.FileName)))!;
        var parts = path.Split('.');
        var node = root;
        // Stops at the parent of the last part: ball.radius leaves node at the ball object, while
        // ballCount skips the loop and stays at the root.
        for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!;
        node[parts[^1]] = JsonNode.Parse(value);
        var file = Path.Combine(Path.GetTempPath(), $"trial-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, root.ToJsonString());
        try
        {
            var e = Assert.Throws<AssetException>(() => TrialSettings.Load(file));
            Assert.Contains(expected, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The limits of float decide the message: 1e308 and -1e39 are beyond its range of about 3.4e38
    /// and become infinite, while 3e38 still fits and fails the range check instead.
    /// </summary>
    [Theory]
    [InlineData("ball.mass", "1e308", "ball.mass: Infinity is not a finite number (allowed: 0.001..1000)")]
    [InlineData("push.lookAhead", "-1e39", "push.lookAhead: -Infinity is not a finite number (allowed: 0.01..1000)")]
    [InlineData("camera.maxDistance", "3e38", "camera.maxDistance: 3E+38 is outside 0.01..5000")]
    [InlineData("trail.time", "600", "trail.time: 600 is outside 0..60")]
    public void A_trial_number_outside_its_range_names_the_field_and_the_range(string path, string value, string expected)
    {
        var root = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(TrialSettings.FileName)))!;
        var parts = path.Split('.');
        root[parts[0]]![parts[1]] = JsonNode.Parse(value);
        var e = Assert.Throws<AssetException>(() => TrialSettings.Parse(root.ToJsonString(), "trial.json"));
        Assert.Equal("trial.json", e.File);
        Assert.Contains(expected, e.Message);
    }
}

public class OrbitCameraTests
{
    [Fact]
    public void Dragging_orbits_around_the_pack_and_the_wheel_zooms_within_its_bounds()
    {
        var run = TrialScene.Build(1, TrialSettings.Load());
        var input = new ScriptedInputSource();
        Input.Of(run.scene).SetSource(input);
        var cam = run.camera;
        run.scene.Step(1f / 60f);
        float yaw = cam.yaw, pitch = cam.pitch;
        Assert.InRange(Vector3.Distance(cam.transform.position, cam.focus), cam.distance - 0.01f, cam.distance + 0.01f);

        input.Press(new Vector2(600, 300));
        run.scene.Step(1f / 60f);
        // The pointer goes 100 pixels right and 20 up, as y grows downwards; yaw and pitch each
        // have to rise by those pixels times orbitDegreesPerPixel.
        input.Move(new Vector2(700, 280));
        run.scene.Step(1f / 60f);
        input.Release();
        run.scene.Step(1f / 60f);
        Assert.Equal(yaw + 100 * cam.orbitDegreesPerPixel, cam.yaw, 3);
        Assert.Equal(pitch + 20 * cam.orbitDegreesPerPixel, cam.pitch, 3);

        float before = cam.distance;
        input.scrollWheel = 1;
        run.scene.Step(1f / 60f);
        // A notch takes away a share of the current distance, not a fixed length: with a share of
        // 0.1, 10 would become 9.
        Assert.Equal(before * (1 - cam.zoomPerNotch), cam.distance, 3);
        input.scrollWheel = 100;
        run.scene.Step(1f / 60f);
        Assert.Equal(cam.minDistance, cam.distance);
        input.scrollWheel = 0;
        // the camera keeps looking at the pack from its distance
        run.scene.Step(1f / 60f);
        Assert.InRange(Vector3.Distance(cam.transform.position, cam.focus), cam.minDistance - 0.01f, cam.minDistance + 0.01f);
        // The view aims one unit above the focus, though the distance is measured to the focus
        // itself; 0.999 allows about 2.6 degrees of error.
        Assert.True(Vector3.Dot(cam.transform.forward, Vector3.Normalize(cam.focus + Vector3.UnitY - cam.transform.position)) > 0.999f);
    }
}
