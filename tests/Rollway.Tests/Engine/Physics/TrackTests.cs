using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

public class TrackTests
{
    [Theory]
    [InlineData(8f, 1f)]
    [InlineData(15f, 0.5f)]
    public void Ball_sliding_down_a_half_pipe_stays_inside_and_speeds_up_like_a_frictionless_slide(float slopeDeg, float segment)
    {
        using var f = new PhysicsFixture();
        var ice = new PhysicMaterial("ice") { dynamicFriction = 0, staticFriction = 0 };
        var pipe = f.MeshGround("pipe", PhysicsFixture.HalfPipe(120, 3f, slopeDeg, segment));
        pipe.sharedMaterial = ice;
        float slope = slopeDeg * MathF.PI / 180f;
        var up = new Vector3(0, MathF.Cos(slope), MathF.Sin(slope));
        var down = new Vector3(0, -MathF.Sin(slope), MathF.Cos(slope));
        // At rest on the bottom line, a little way in.
        var rb = f.Ball("ball", down * 2f - up * 2.5f);
        rb.GetComponent<SphereCollider>()!.sharedMaterial = ice;
        rb.angularDrag = 0;

        const float seconds = 4f;
        for (int i = 0; i < seconds * 50; i++)
        {
            f.Step();
            var p = rb.transform.position;
            var across = p.X;
            var depth = Vector3.Dot(p, up); // distance above the pipe's axis, negative inside the trough
            Assert.InRange(across, -2.5f, 2.5f);
            Assert.True(MathF.Sqrt(across * across + depth * depth) < 3f - 0.45f, $"ball left the pipe at step {i}: {p}");
        }

        float ideal = 9.81f * MathF.Sin(slope) * seconds;
        Assert.InRange(rb.velocity.Length(), ideal * 0.97f, ideal * 1.02f);
    }

    [Theory]
    [InlineData(40f, "box")]
    [InlineData(60f, "box")]
    [InlineData(40f, "mesh")]
    [InlineData(60f, "mesh")]
    public void Fast_ball_never_passes_a_thin_wall(float speed, string wall)
    {
        using var f = new PhysicsFixture();
        if (wall == "box")
        {
            f.Box("wall", new Vector3(0, 0, 10), new Vector3(20, 20, 0.05f));
        }
        else
        {
            // One quad facing the incoming balls (−z).
            var quad = new Mesh("wall")
            {
                vertices = [new(-10, -10, 10), new(10, -10, 10), new(-10, 10, 10), new(10, 10, 10)],
                triangles = [0, 2, 1, 1, 2, 3],
            };
            f.MeshGround("wall", quad);
        }
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 20; i++)
        {
            // Staggered starts so the wall is met at every phase of a step.
            var rb = f.Ball("ball" + i, new Vector3(-9.5f + i, 0, -i * speed * 0.02f / 20f), gravity: false);
            rb.velocity = new Vector3(0, 0, speed);
            balls.Add(rb);
        }

        f.Step(50);

        foreach (var rb in balls) Assert.True(rb.transform.position.Z < 10f, $"{rb.name} passed the wall at {speed} u/s: {rb.transform.position}");
    }

    [Theory]
    [InlineData(1.5f, true)]
    [InlineData(2.5f, false)]
    public void Ray_cast_down_finds_the_tagged_ground_within_two_units_through_triggers(float height, bool expectHit)
    {
        using var f = new PhysicsFixture();
        var ground = f.MeshGround("rail", PhysicsFixture.Grid(10, 4));
        ground.gameObject.tag = "Metal";
        f.Box("volume", new Vector3(0, height / 2, 0), new Vector3(4, 0.5f, 4), trigger: true);
        var rb = f.Ball("racer", new Vector3(0.3f, height, 0.2f), radius: 0.5f, gravity: false);
        rb.isKinematic = true;
        f.Step();

        bool hit = f.world.Raycast(rb.position, -Vector3.UnitY, out var info, 2f, rb.gameObject);

        Assert.Equal(expectHit, hit);
        if (!expectHit) return;
        Assert.Same(ground, info.collider);
        Assert.Equal("Metal", info.gameObject.tag);
        Assert.Equal(height, info.distance, 4);
        Assert.Equal(new Vector3(0.3f, 0, 0.2f), info.point);
        Assert.True(Vector3.Dot(info.normal, Vector3.UnitY) > 0.999f);
        // Without skipping the caster the ray starts inside the ball.
        Assert.True(f.world.Raycast(rb.position, -Vector3.UnitY, out var self, 2f));
        Assert.Same(rb.gameObject, self.gameObject);
    }

    [Fact]
    public void Mesh_collider_welds_equal_vertices_and_drops_zero_area_triangles()
    {
        using var f = new PhysicsFixture();
        // Two quads given with separate vertices, a collinear sliver and a repeated index.
        var mesh = new Mesh("floor")
        {
            vertices =
            [
                new(-2, 0, -1), new(0, 0, -1), new(-2, 0, 1), new(0, 0, 1),
                new(0, 0, -1), new(2, 0, -1), new(0, 0, 1), new(2, 0, 1),
                new(-2, 0, -1), new(0, 0, -1), new(2, 0, -1),
            ],
            triangles = [0, 2, 1, 1, 2, 3, 4, 6, 5, 5, 6, 7, 8, 9, 10, 0, 0, 3],
        };
        var mc = f.MeshGround("floor", mesh);
        var rb = f.Ball("ball", new Vector3(1.9f, 0.6f, 0));
        rb.velocity = new Vector3(-4, 0, 0);
        f.Step(30);

        Assert.Equal(4, mc.triangleCount);
        Assert.Equal(0.5f, rb.transform.position.Y, 1); // rolled across the welded seam without falling in
    }

    private static List<Vector3> Race(int steps)
    {
        using var f = new PhysicsFixture();
        f.MeshGround("pipe", PhysicsFixture.HalfPipe(80, 3f, 10f));
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 6; i++)
        {
            var rb = f.Ball("ball" + i, new Vector3(-1.5f + i * 0.6f, -1.5f + i * 0.3f, 1 + i * 0.7f));
            rb.AddForce(new Vector3(i % 2 == 0 ? 3 : -3, 0, 2), ForceMode.VelocityChange);
            balls.Add(rb);
        }
        f.Step(steps);
        return balls.Select(b => b.transform.position).ToList();
    }

    [Fact]
    public void Two_runs_of_the_same_scene_give_identical_positions()
    {
        var a = Race(300);
        var b = Race(300);
        Assert.Equal(a, b);
        Assert.True(a.Select(p => p.Z).Distinct().Count() > 1, "balls should have spread out");
    }

    // ---- balls against track triangles --------------------------------------------------------------------

    [Theory]
    [InlineData(1.5f, 0f, true)] // dropped from above onto the face: rests on it
    [InlineData(-1.5f, 6f, false)] // thrown up from below: the face is one-sided, the ball passes
    public void A_ball_meets_a_track_face_only_from_the_side_it_faces(float startY, float upSpeed, bool rests)
    {
        using var f = new PhysicsFixture();
        f.MeshGround("floor", PhysicsFixture.Grid(20, 10));
        var ball = f.Ball("ball", new Vector3(0.3f, startY, 0.7f), gravity: rests);
        ball.velocity = new Vector3(0, upSpeed, 0);
        var log = ball.gameObject.AddComponent<Recorder>();
        f.Step(rests ? 100 : 30);
        if (rests)
        {
            Assert.InRange(ball.position.Y, 0.47f, 0.51f);
            Assert.Equal(1, log.Count("CollisionEnter"));
            Assert.Equal(Vector3.UnitY, log.firstNormal, new Splines.SplineTests.Vec3Tolerance(1e-3f));
        }
        else
        {
            Assert.True(ball.position.Y > 0.6f, $"{ball.position}");
        }
    }

    [Fact]
    public void A_ball_speeding_past_the_swept_speed_and_back_never_sinks_into_the_floor()
    {
        using var f = new PhysicsFixture();
        f.MeshGround("floor", PhysicsFixture.Grid(200, 100));
        var ball = f.Ball("ball", new Vector3(0, 0.5f, -90));
        var log = ball.gameObject.AddComponent<Recorder>();
        f.Step(10);
        float lowest = float.MaxValue;
        for (int i = 0; i < 250; i++)
        {
            // Pushed up past the swept speed for two seconds, then left to slow down below it under drag.
            if (i < 100) ball.AddForce(new Vector3(0, 0, Math.Clamp(18f - ball.velocity.Z, 0f, 0.5f)), ForceMode.VelocityChange);
            if (i == 100) ball.drag = 1.5f;
            f.Step();
            lowest = MathF.Min(lowest, ball.position.Y);
            if (i == 99) Assert.True(ball.velocity.Z > f.world.ccdSpeed + 1f, $"{ball.velocity}");
        }
        Assert.True(ball.velocity.Z < f.world.ccdSpeed - 5f, $"{ball.velocity}");
        // Never sinks into the floor whoever finds its contacts, and ends rolling on it.
        Assert.True(lowest > 0.44f, $"sank to {lowest}");
        Assert.InRange(ball.position.Y, 0.47f, 0.52f);
        Assert.Contains("CollisionEnter:floor", log.events);
    }

    [Fact]
    public void Static_bodies_make_no_candidate_pairs_with_each_other_and_a_rolling_ball_keeps_few()
    {
        using var f = new PhysicsFixture();
        // Two overlapping fine floors and a wall across them: hundreds of overlapping static triangles.
        f.MeshGround("floor A", PhysicsFixture.Grid(20, 20));
        var b = f.MeshGround("floor B", PhysicsFixture.Grid(20, 20));
        b.transform.position = new Vector3(0.25f, 0.01f, 0.25f);
        f.Box("wall", new Vector3(0, 0, 0), new Vector3(20, 2, 0.2f));
        f.Step(5);
        Assert.Equal(0, f.world.candidatePairCount);

        var ball = f.Ball("ball", new Vector3(-5, 0.6f, -5));
        ball.velocity = new Vector3(4, 0, 0);
        f.Step(60);
        Assert.Equal(0.51f, ball.position.Y, 1); // rolled on floor B
        Assert.True(f.world.candidatePairCount <= 4, $"{f.world.candidatePairCount} candidate pairs");
    }

    [Fact]
    public void A_world_walks_a_small_pair_table_which_grows_for_a_heap_keeps_it_standing_and_shrinks_with_the_next_level()
    {
        using var f = new PhysicsFixture();
        Assert.InRange(f.world.candidatePairSlots, 1, JitterWarmUp.PairSlots);

        // Boxes keep candidate pairs with every triangle near them: a heap on a fine floor needs more than the
        // small table holds.
        var floor = f.MeshGround("floor", PhysicsFixture.Grid(16, 96));
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 48; i++)
        {
            var box = f.Box($"box {i}", new Vector3(i % 8 * 1.5f - 5f, 0.5f + i / 8 * 1.05f, 0f), Vector3.One);
            boxes.Add(box.gameObject.AddComponent<Rigidbody>());
        }
        f.Step(100);
        Assert.True(f.world.candidatePairCount > JitterWarmUp.PairSlots / 2, $"{f.world.candidatePairCount} candidate pairs");
        Assert.True(f.world.candidatePairSlots > JitterWarmUp.PairSlots);
        Assert.All(boxes, b => Assert.InRange(b.position.Y, 0.45f, 6.5f)); // none fell through, none flew off

        // The next level: the heap and its floor go, a new track comes. The grown table is trimmed, and what it
        // still holds works: a ball left standing on a box beside the new track stays up.
        foreach (var b in boxes.Skip(1)) f.scene.Destroy(b.gameObject);
        f.scene.Destroy(floor.gameObject);
        var stand = boxes[0];
        stand.isKinematic = true;
        f.MeshGround("next floor", PhysicsFixture.Grid(16, 16)).transform.position = new Vector3(0, -3, 0);
        var ball = f.Ball("ball", stand.position + new Vector3(0, 1.0f, 0));
        f.Step(60);
        Assert.InRange(f.world.candidatePairSlots, 1, JitterWarmUp.PairSlots);
        Assert.InRange(ball.position.Y, stand.position.Y + 0.9f, stand.position.Y + 1.1f);
    }

    [Fact]
    public void A_trigger_mesh_reports_a_slow_ball_rolling_through_and_does_not_push_it()
    {
        using var f = new PhysicsFixture();
        f.MeshGround("floor", PhysicsFixture.Grid(40, 20));
        // A vertical quad across the ball's path, facing it.
        var gate = f.MeshGround("gate", new Mesh("gate")
        {
            vertices = [new(-5, 0, 5), new(5, 0, 5), new(-5, 3, 5), new(5, 3, 5)],
            triangles = [0, 2, 1, 1, 2, 3],
        });
        gate.isTrigger = true;
        var log = gate.gameObject.AddComponent<Recorder>();
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0));
        ball.velocity = new Vector3(0, 0, 5);
        f.Step(100);
        Assert.Contains("TriggerEnter:ball", log.events);
        Assert.True(ball.position.Z > 6f, $"{ball.position}"); // rolled on through it
    }

    [Fact]
    public void A_settled_dynamic_body_that_may_rest_wakes_when_a_ball_hits_it()
    {
        using var f = new PhysicsFixture();
        f.MeshGround("floor", PhysicsFixture.Grid(40, 20));
        var cube = f.Box("cube", new Vector3(0, 0.31f, 4), new Vector3(0.6f, 0.6f, 0.6f)).gameObject.AddComponent<Rigidbody>();
        cube.mass = 0.3f;
        cube.restWhenStill = true;
        f.Step(100); // settled, then still for longer than a resting body waits
        var rested = cube.position;
        var ball = f.Ball("ball", new Vector3(0, 0.5f, 0));
        ball.velocity = new Vector3(0, 0, 6);
        f.Step(60);
        Assert.True(cube.position.Z - rested.Z > 0.5f, $"the cube stayed at {cube.position}");
    }
}
