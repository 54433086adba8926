using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

public class BodyTests
{
    [Fact]
    public void Bodies_gone_leave_nothing_of_the_track_they_touched_in_the_physics_pools()
    {
        // Each race brings its own track; a ball and a loose box that touched the last one hand their lookups
        // back to pools the next racers take them from. Those must not keep the old track's shapes alive.
        using var f = new PhysicsFixture();
        var gone = Race(f);
        f.Step(300); // Jitter drops the candidate pairs of removed bodies a slice of its table per step
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.IsAlive);

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        static WeakReference Race(PhysicsFixture f)
        {
            var track = f.MeshGround("track", PhysicsFixture.Grid(10, 20));
            var ball = f.Ball("ball", new Vector3(0f, 0.5f, 0f));
            ball.velocity = new Vector3(0f, 0f, 2f);
            f.Box("box", new Vector3(2f, 0.45f, 0f), new Vector3(0.6f)).gameObject.AddComponent<Rigidbody>();
            f.Step(30);
            // Every triangle of the track holds its mesh: it lives on while any of them does.
            var shape = new WeakReference(((Jitter2.Collision.Shapes.TriangleShape)track.shapes[0]).Mesh);
            foreach (var name in new[] { "track", "ball", "box" }) f.scene.Destroy(f.scene.Find(name)!);
            f.Step(1);
            return shape;
        }
    }

    private sealed class Pusher : Component
    {
        public Rigidbody rb = null!;
        public Vector3 force;
        public ForceMode mode;
        public Vector3 reportedAfterPush;
        public bool done;

        protected override void FixedUpdate()
        {
            if (done) return;
            done = true;
            rb.AddForce(force, mode);
            reportedAfterPush = rb.velocity;
        }
    }

    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.2f)]
    [InlineData(ForceMode.Force, 4f, 0.05f)]
    [InlineData(ForceMode.Acceleration, 4f, 0.2f)]
    [InlineData(ForceMode.Impulse, 1f, 10f)]
    [InlineData(ForceMode.Impulse, 4f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 4f, 10f)]
    public void Force_modes_change_velocity_in_the_step_they_are_added(ForceMode mode, float mass, float expectedDv)
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", Vector3.Zero, mass: mass, gravity: false);
        var pusher = rb.gameObject.AddComponent<Pusher>();
        pusher.rb = rb;
        pusher.force = new Vector3(10, 0, 0);
        pusher.mode = mode;

        f.Step();

        Assert.Equal(expectedDv, pusher.reportedAfterPush.X, 4);
        Assert.Equal(expectedDv, rb.velocity.X, 4);
        Assert.Equal(expectedDv * 0.02f, rb.transform.position.X, 4); // moved within that same step
        f.Step();
        Assert.Equal(expectedDv, rb.velocity.X, 4); // once only
    }

    [Theory]
    [InlineData(2f, ForceMode.Impulse, 80f)]
    [InlineData(5f, ForceMode.Impulse, 50f)]
    [InlineData(9f, ForceMode.Impulse, 10f)]
    [InlineData(10f, ForceMode.Impulse, 0f)]
    [InlineData(15f, ForceMode.Impulse, 0f)]
    [InlineData(5f, ForceMode.Force, 1f)] // 50 N over one 0.02 s step on 1 kg
    public void Explosion_falls_off_with_distance_and_stops_at_the_radius(float distance, ForceMode mode, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        var dir = Vector3.Normalize(new Vector3(1, 1, 2));
        var centre = new Vector3(3, 1, -2);
        var rb = f.Ball("cube", centre + dir * distance, gravity: false);
        f.Step();

        rb.AddExplosionForce(100f, centre, 10f, 0f, mode);

        Assert.Equal(expectedSpeed, rb.velocity.Length(), 3);
        if (expectedSpeed > 0) Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(rb.velocity), dir), 4);
    }

    [Theory]
    [InlineData("velocity")]
    [InlineData("force")]
    [InlineData("impulse")]
    [InlineData("explosion")]
    public void Non_finite_input_is_refused_with_an_error_naming_the_object(string what)
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("racer-7", Vector3.Zero, gravity: false);
        rb.velocity = new Vector3(1, 2, 3);
        f.Step();
        var before = rb.velocity;
        using var cap = Log.Capture();

        switch (what)
        {
            case "velocity": rb.velocity = new Vector3(float.NaN, 0, 0); break;
            case "force": rb.AddForce(new Vector3(0, float.PositiveInfinity, 0)); break;
            case "impulse": rb.AddForce(new Vector3(0, 0, float.NegativeInfinity), ForceMode.Impulse); break;
            default: rb.AddExplosionForce(float.NaN, Vector3.Zero, 5f); break;
        }
        f.Step();

        Assert.Contains(cap.Errors, e => e.Contains("racer-7"));
        Assert.Equal(before, rb.velocity);
        Assert.True(Mathx.IsFinite(rb.transform.position));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kinematic_pile_makes_no_contacts_and_a_box_blown_loose_flies_and_lands(bool restWhenStill, bool meshFloor)
    {
        using var f = new PhysicsFixture();
        Collider floor = meshFloor
            ? f.MeshGround("floor", PhysicsFixture.Grid(10, 20))
            : f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.gameObject.AddComponent<Recorder>();
        Rigidbody Cube(string name, float y)
        {
            var rb = f.Box(name, new Vector3(0, y, 0), new Vector3(0.6f, 0.6f, 0.6f)).gameObject.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.restWhenStill = restWhenStill;
            return rb;
        }
        var low = Cube("low", 0.3f);
        var high = Cube("high", 0.9f);
        var highLog = high.gameObject.AddComponent<Recorder>();
        f.Step(60); // still for longer than a resting body waits

        // Nothing in the pile can push anything: no contact, no callbacks.
        Assert.Equal(0, f.world.contactPairCount);
        Assert.Empty(floorLog.events);
        Assert.Empty(highLog.events);

        // Moved by code, a resting box goes where it is put.
        high.transform.position = new Vector3(3, 0.3f, 0);
        f.Step(2);
        Assert.Equal(new Vector3(3, 0.3f, 0), high.position);

        // Blown loose, it flies from where it is and lands on the floor.
        f.Step(60);
        high.isKinematic = false;
        high.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        f.Step(5);
        Assert.True(high.position.Y > 0.5f, $"{high.position}");
        f.Step(100);
        Assert.Equal(0.3f, high.position.Y, 1);
        Assert.Contains("CollisionEnter:high", floorLog.events);
        Assert.Equal(new Vector3(0, 0.3f, 0), low.position);

        // Set loose where it rests, the bottom box stands on the floor from its first step: it never sinks in.
        low.isKinematic = false;
        float lowest = low.position.Y;
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            lowest = MathF.Min(lowest, low.position.Y);
        }
        Assert.True(lowest > 0.28f, $"sank to {lowest}");
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_turning_dynamic_keeps_position_and_falls_from_rest()
    {
        using var f = new PhysicsFixture();
        var carrier = f.scene.CreateObject("carrier");
        var rb = f.Ball("racer", new Vector3(0, 5, 0));
        rb.isKinematic = true;
        f.Step(10);
        Assert.Equal(new Vector3(0, 5, 0), rb.transform.position); // no gravity while kinematic

        // Riding along under a moving parent, as on a boost path.
        rb.transform.SetParent(carrier.transform, true);
        for (int i = 0; i < 10; i++)
        {
            carrier.transform.position += new Vector3(0.2f, 0, 0);
            f.Step();
        }
        Assert.Equal(10f, rb.velocity.X, 2); // reports how fast it is carried
        Assert.Equal(2f, rb.position.X, 3);

        rb.transform.SetParent(null, true);
        rb.isKinematic = false;
        var at = rb.transform.position;
        Assert.Equal(Vector3.Zero, rb.velocity);
        f.Step();
        Assert.Equal(at.X, rb.transform.position.X, 4);
        Assert.True(rb.transform.position.Y < at.Y, $"{at} -> {rb.transform.position} v={rb.velocity}");
        Assert.Equal(-9.81f * 0.02f, rb.velocity.Y, 3);
    }

    [Fact]
    public void Drag_in_per_second_units_decays_speed_exponentially()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", Vector3.Zero, gravity: false);
        rb.drag = 0.5f;
        rb.velocity = new Vector3(10, 0, 0);
        f.Step(50); // one second

        Assert.Equal(10f * MathF.Exp(-0.5f), rb.velocity.X, 1);
    }
}
