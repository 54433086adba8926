/*
 * Tests the moving obstacles and the bursting props of a level by stepping a scene in frames of
 * known length and reading positions, tweens and velocities. WithObstacles adds five obstacles and
 * two props to the small valid level, and Build turns such text into a scene and its controller.
 * Tests then pick obstacles by index, so the order of the JSON array matters to them. The money
 * pack is reached only after level.Initialize, while obstacles can be stepped straight after
 * Build.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.level;

/// <summary>
/// Two tests here expect stepping to allocate nothing; xunit does not run tests of one collection
/// side by side, which keeps others in it from disturbing the count.
/// </summary>
[Collection(nameof(AllocationCollection))]
public class ObstacleTests
{
    /// <summary>
    /// Seconds per frame: 50 frames make one second, which is how the frame counts below turn into
    /// times.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>One obstacle of each kind and both props, added to the small valid level.</summary>
    internal static string WithObstacles()
    {
        var root = JsonNode.Parse(LevelLoaderTests.Valid)!.AsObject();
        // The tests index into this order: 0 swing, 1 column, 2 spinner, 3 rotator, 4 zRotator.
        root["obstacles"] = JsonNode.Parse("""
        [
          { "kind": "swing", "position": [0, 5, 8], "speed": 1, "direction": [0, 0, 1], "startAngle": -40, "maxAngle": 40,
            "parts": [ { "shape": "box", "position": [0, -4, 0], "size": [1, 1, 1.5] } ] },
          { "kind": "column", "position": [0, 1, 12], "speed": 1, "direction": [1, 0, 0], "startShift": -2, "maxShift": 2,
            "delay": 0.5, "parts": [ { "shape": "cylinder", "size": [1, 2, 1] } ],
            "bounceZone": { "position": [0, 0, 0], "size": [1.3, 1.8, 1.3] } },
          { "kind": "spinner", "position": [0, 0.5, 15], "rotateSpeed": 60, "rotateDir": [0, 1, 0],
            "parts": [ { "shape": "box", "size": [4, 0.5, 0.4] } ] },
          { "kind": "rotator", "position": [0, 0.5, 17], "speed": 2, "parts": [ { "shape": "box", "size": [3, 0.5, 0.4] } ] },
          { "kind": "zRotator", "position": [0, 4, 19], "rotateSpeed": 1.5,
            "parts": [ { "shape": "box", "size": [0.4, 7, 0.5] },
                       { "shape": "sphere", "size": [1, 1, 1], "upright": true, "solid": false } ] }
        ]
        """);
        root["props"] = JsonNode.Parse("""
        [
          { "kind": "moneyPack", "position": [1, 0.8, 6], "burst": { "coins": 5, "force": 30, "explRadius": 3 } },
          { "kind": "sign", "position": [6, 0, 10], "parts": [ { "shape": "box", "size": [2, 1, 0.2], "solid": false } ] }
        ]
        """);
        return root.ToJsonString();
    }

    private static (Scene scene, LevelController level) Build(string json)
    {
        var scene = TestScene.Create();
        PhysicsWorld.Get(scene);
        var level = scene.Instantiate(LevelBuilder.Template(LevelLoader.Parse(json, "levels/99.json"))).GetComponent<LevelController>()!;
        return (scene, level);
    }

    [Fact]
    public void Obstacles_move_as_kinematic_bodies_drawn_with_the_track_and_the_props_come_with_every_start()
    {
        var (scene, level) = Build(WithObstacles());
        // In the order of the JSON array, as the loop pairs them by index.
        Type[] kinds = [typeof(MovingObstacle), typeof(MovingColumn), typeof(RotatableObstacle), typeof(Rotator), typeof(ZRotator)];
        Assert.Equal(kinds.Length, level.obstacles.Length);
        for (int i = 0; i < kinds.Length; i++)
        {
            // The obstacle's own transform stays as the holder; its first child is the body that
            // moves and carries the script.
            var body = level.obstacles[i].transform.GetChild(0).gameObject;
            var parts = new List<Component>();
            body.GetComponents(parts);
            // Compares exact types, so a subclass or a base class in the wrong place does not
            // pass.
            Assert.Contains(parts, c => c.GetType() == kinds[i]);
            Assert.True(body.GetComponent<Rigidbody>()!.isKinematic);
            Assert.True(body.GetComponent<MeshRenderer>()!.enabled);
            Assert.NotEmpty(body.GetComponentsInChildren<Collider>());
        }
        var zone = level.obstacles[1].GetComponentInChildren<MovingColumn>()!.bounceZone!;
        Assert.Equal(LevelBuilder.BounceTag, zone.attachedRigidbody!.tag); // racers read the tag of the body they touch
        Assert.NotNull(level.obstacles[4].GetComponentInChildren<ConstantRot>());

        var player = LevelFixture.Player(scene);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Alpha", "Bravo", "Charlie"];
        level.Initialize(null, null, level.meshC, null, player, null, names, null, null);
        var pack = level.probs!.GetComponentInChildren<MoneyPack>()!;
        Assert.Equal(5, pack.money.Count);
        Assert.IsType<PigFinish>(level.finishTrigger!.finishCreo); // the prize bursts with the cubes
        // A reset drops the props: a frame later neither the controller nor the scene has a money
        // pack, so the next start has to bring its own.
        level.OnReset();
        scene.Run(1);
        Assert.Null(level.probs);
        Assert.Empty(scene.FindObjectsOfType<MoneyPack>());
    }

    [Fact]
    public void A_column_rests_through_its_delay_with_its_bounce_zone_off_then_bounces_only_on_its_way_out()
    {
        var (scene, level) = Build(WithObstacles());
        var column = level.obstacles[1].GetComponentInChildren<MovingColumn>()!;
        // Replaces the 0.5 s from the file before any frame has run, leaving a rest long enough to
        // look into.
        column.delay = 2f;
        var zone = column.bounceZone!;
        scene.Run(95, Dt); // 1.9 s
        Assert.False(column.isActive);
        Assert.False(zone.enabled);
        // startShift of -2 along the direction (1, 0, 0).
        Assert.Equal(new Vector3(-2, 0, 0), column.transform.localPosition);

        // 95 + 25 frames are 2.4 s, so the column is 0.4 s into a leg that lasts one second.
        scene.Run(25, Dt); // 2.4 s: out towards maxShift
        Assert.True(column.isActive);
        Assert.False(column.ToStartDir);
        Assert.True(zone.enabled);
        Assert.InRange(column.transform.localPosition.X, -1.9f, 1.9f);

        scene.Run(40, Dt); // 3.2 s: the leg ended at 3 s, back towards startShift
        Assert.True(column.ToStartDir);
        Assert.False(zone.enabled);
        Assert.True(column.transform.localPosition.X < 2f);
        // 210 frames in all: the way back ran from 3 s to 4 s, and the zone is on again with the
        // new way out.
        scene.Run(50, Dt); // 4.2 s: out again
        Assert.True(zone.enabled);
    }

    [Theory]
    [InlineData(-40f, 40f)]
    [InlineData(30f, 30f)] // both ends alike: it keeps restarting legs that do not move it
    public void A_swing_runs_leg_after_leg_between_its_angles_and_a_second_activation_changes_nothing(float start, float max)
    {
        var scene = TestScene.Create();
        var swing = scene.Instantiate(new Template("Swing", root =>
        {
            var s = root.AddComponent<MovingObstacle>();
            (s.speed, s.direction, s.startAngle, s.maxAngle) = (1f, Vector3.UnitZ, start, max);
        })).GetComponent<MovingObstacle>()!;
        // The swing has activated itself on being instantiated, so the call below is already the
        // second activation.
        Assert.True(swing.isActive);
        var tween = swing.mainTween;
        swing.Activate();
        Assert.Same(tween, swing.mainTween);
        Assert.True(tween!.IsPlaying);

        // Mathx.Angle gives no sign, so it comes from the side the up vector leans to. A positive
        // turn about Z tips up towards -X: at 40° up.X is about -0.64, and the result is +40.
        float Angle() => Mathx.Angle(Mathx.Up, swing.transform.up) * MathF.Sign(-swing.transform.up.X);
        // 25 frames are half of a one-second leg, so the angle is the middle of the two ends: 0
        // for -40 and 40, 30 for 30 and 30.
        scene.Run(25, Dt); // half a leg
        Assert.Equal((start + max) / 2f, Angle(), 1);
        // 52 frames are 1.04 s. At an even pace the 80° swing would already be 3.2° back, so
        // matching the end to a whole degree also needs a slow start to each leg.
        scene.Run(27, Dt); // past the first leg: at the far end, heading back
        Assert.True(swing.ToStartDir);
        Assert.Equal(max, Angle(), 0);
        scene.Run(50, Dt);
        Assert.False(swing.ToStartDir);
        Assert.Equal(start, Angle(), 0);
        // 120 frames last 2.4 s and so take in at least two changes of leg; restarting a leg must
        // not allocate either.
        Assert.Equal(0, Allocations.Steady(() => scene.Run(120, Dt)));

        // A reset stops the tween and puts the swing back at its start angle, wherever it was in
        // its leg.
        swing.Reset();
        Assert.False(swing.isActive || tween.IsPlaying);
        Assert.Equal(start, Angle(), 3);
    }

    public static TheoryData<string, float, Vector3, float> Turns => new()
    {
        // kind, frame time, axis, degrees turned in 30 frames
        { "spinner", 1f / 30f, Vector3.UnitY, 60f },   // 60° a second, for one second
        { "rotator", 1f / 30f, Vector3.UnitY, 60f },   // 2° a frame, whatever the frame time
        { "rotator", 1f / 60f, Vector3.UnitY, 60f },
        { "zRotator", 1f / 60f, Vector3.UnitZ, 45f },  // 1.5° a frame
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Turning_obstacles_turn_by_time_or_by_frame_and_an_upright_piece_stays_level(string kind, float dt, Vector3 axis, float degrees)
    {
        var (scene, level) = Build(WithObstacles());
        var body = level.obstacles[kind switch { "spinner" => 2, "rotator" => 3, _ => 4 }].transform.GetChild(0);
        scene.Run(30, dt);
        var turned = body.localRotation;
        // W is the cosine of half the angle: 60° gives 0.866, and twice its arc cosine is 60°
        // again. Abs is there because q and -q are the same rotation, and Min because rounding
        // just above 1 would make Acos return NaN.
        Assert.Equal(degrees, 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(turned.W))) * Mathx.Rad2Deg, 1);
        // The cross product vanishes when the two axes are parallel, whichever way they point, so
        // this checks the axis and not the sense of the turn.
        Assert.True(Vector3.Cross(new Vector3(turned.X, turned.Y, turned.Z), axis).Length() < 1e-4f, $"turned about {turned}");
        // Checks rotation in the world, which must stay level while the parent turns. A body
        // without upright pieces has nothing to loop over.
        foreach (var upright in body.gameObject.GetComponentsInChildren<ConstantRot>())
            Assert.Equal(Quaternion.Identity, upright.transform.rotation);
        Assert.Equal(0, Allocations.Steady(() => scene.Run(60, dt)));
    }

    [Fact]
    public void A_column_pushes_a_ball_in_its_way_and_its_bounce_zone_throws_a_racer_up()
    {
        var (scene, level) = Build(WithObstacles());
        var column = level.obstacles[1].GetComponentInChildren<MovingColumn>()!;
        // Half a unit thick and centred at -0.25, so its top is at 0 and the ball of radius 0.5
        // starts resting on it.
        var floor = GameObject.Create(scene, "Floor", null, new Vector3(0, -0.25f, 12), Quaternion.Identity);
        floor.AddComponent<BoxCollider>().size = new Vector3(20, 0.5f, 6);
        // The column travels along z = 12. The ball stands 0.6 to one side of that line and the
        // racer 0.6 to the other, so one pass meets both.
        var ball = GameObject.Create(scene, "Ball", null, new Vector3(-0.2f, 0.5f, 11.4f), Quaternion.Identity);
        ball.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = ball.AddComponent<Rigidbody>();
        var racer = LevelFixture.Player(scene);
        racer.rb!.position = new Vector3(0.3f, 0.5f, 12.6f);

        float top = 0f;
        // Steps one frame at a time to catch the highest upward speed, which is gone again by the
        // end of the 1.5 s.
        for (int i = 0; i < 75; i++) // the column starts out after 0.5 s and passes x = 0 about 1 s in
        {
            scene.Step(Dt);
            top = MathF.Max(top, racer.rb.velocity.Y);
        }
        Assert.True(column.transform.localPosition.X > 0.5f);
        // It started at x = -0.2, so it has been pushed a full unit along the column's way.
        Assert.True(rb.position.X > 0.8f, $"the ball stands at {rb.position}");
        Assert.True(top >= CharactersController.BounceLift * 0.8f, $"the racer rose at {top:0.0} at most");
    }

    public static TheoryData<string> Bursts => new() { "pig", "moneyPack" };

    [Theory]
    [MemberData(nameof(Bursts))]
    public void A_prop_bursts_once_and_a_second_OnFinish_does_nothing(string kind)
    {
        var (scene, level) = Build(WithObstacles());
        PigFinish prop;
        if (kind == "pig")
        {
            prop = level.finishTrigger!.finishCreo!;
            // The pig is set off through the finish trigger, the money pack below by a racer
            // touching it; the checks after that are shared.
            level.finishTrigger.ExploseCubes(level.finishTrigger.transform.position); // the first arrival
        }
        else
        {
            var names = scene.CreateObject("Names").AddComponent<NamesManager>();
            names.names = ["Alpha", "Bravo", "Charlie"];
            level.Initialize(null, null, level.meshC, null, LevelFixture.Player(scene), null, names, null, null);
            prop = level.probs!.GetComponentInChildren<MoneyPack>()!;
            var bot = level.characters[0];
            bot.rb!.isKinematic = false;
            // Puts the bot there directly instead of racing it down the track; two frames are
            // enough for the contact to count.
            bot.rb.position = prop.transform.position + new Vector3(0, 0, -1.2f); // into its trigger
            scene.Run(2, Dt);
        }
        Assert.True(prop.explose);
        Assert.False(prop.pigCol!.activeSelf);
        Assert.True(prop.blowFx!.isPlaying);
        scene.Run(3, Dt);
        Assert.All(prop.money, c => Assert.False(c.isKinematic));
        var before = prop.money.Select(c => c.velocity).ToArray();
        // At least one coin is really flying, so the comparison below is not between rows of
        // zeros.
        Assert.Contains(before, v => v.Length() > 1f);

        prop.OnFinish();
        // No frame runs between the two readings, so gravity cannot account for a difference; a
        // second burst could.
        Assert.Equal(before, prop.money.Select(c => c.velocity));
        Assert.False(prop.pigCol.activeSelf);

        // Landed or gone below the level, every coin stops being simulated (a thin coin lying down jitters for ever).
        scene.Run(400, Dt);
        // 400 frames are 8 s; a kinematic coin is one the physics no longer moves.
        Assert.All(prop.money, c => Assert.True(c.isKinematic, $"{c.name} still moves at {c.transform.position}, {c.velocity}"));
    }
}
