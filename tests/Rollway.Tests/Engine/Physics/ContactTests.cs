/*
 * Checks which collision and trigger callbacks each side of a contact receives, and that the
 * world's pair counts agree with them. Each test builds bodies with PhysicsFixture, attaches a
 * Recorder to the sides it watches, steps the scene 0.02 s at a time and compares the recorded
 * "kind:other" strings. Folded collapses repeated stays where only the order matters, while Count
 * is used where the number does. Contacts must exist before a test disturbs them, so the settling
 * steps ahead of each change are part of the setup.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Ball_passing_through_a_trigger_box_sees_enter_stays_exit_on_both_sides_and_is_not_pushed(bool colliderOnChild)
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball("ball", new Vector3(-3, 0, 0), gravity: false);
        if (colliderOnChild)
        {
            // The shape sits on a child; the rigid body's object hears about it as well as the child.
            f.scene.DestroyImmediate(rb.GetComponent<SphereCollider>());
            // Named "ball" like its parent, because callbacks report the name of the collider's
            // object and the gate's expected events are the same in both cases. The root's own
            // collider is destroyed first so that the body has one shape.
            var child = f.scene.CreateObject("ball", rb.transform);
            child.AddComponent<SphereCollider>().radius = 0.5f;
            Assert.Same(rb, child.GetComponent<SphereCollider>()!.attachedRigidbody);
        }
        var ballLog = rb.gameObject.AddComponent<Recorder>();
        var trigger = f.Box("gate", new Vector3(2, 0, 0), new Vector3(1, 4, 4), trigger: true);
        var gateLog = trigger.gameObject.AddComponent<Recorder>();
        rb.velocity = new Vector3(10, 0, 0);

        // Two seconds at 10 units a second carry the ball from x = -3 to 17, well past the gate,
        // so the exit is certain to fall within the run.
        f.Step(100);

        Assert.Equal(["TriggerEnter:gate", "TriggerStay:gate", "TriggerExit:gate"], ballLog.Folded());
        Assert.Equal(["TriggerEnter:ball", "TriggerStay:ball", "TriggerExit:ball"], gateLog.Folded());
        // The gate spans x 1.5 to 2.5 and the ball's radius is 0.5, so they overlap while its
        // centre goes from 1 to 3: about 10 steps, with some slack for the first and last.
        Assert.InRange(ballLog.Count("TriggerStay"), 8, 12); // 2 units of overlap path at 0.2 units a step
        Assert.Equal(10f, rb.velocity.X, 4);
        Assert.Equal(0, f.world.triggerOverlapCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Collision_enters_once_per_contact_start_however_many_triangles_touch(bool colliderOnChild)
    {
        using var f = new PhysicsFixture();
        var ground = f.MeshGround("floor", PhysicsFixture.Grid(4, 16)); // 0.25 unit cells: a ball touches several
        var floorLog = ground.gameObject.AddComponent<Recorder>();
        var go = f.scene.CreateObject("ball");
        // Just off the grid vertex at the origin, so the ball comes down where several triangles
        // meet; its underside starts 0.1 above the floor.
        go.transform.position = new Vector3(0.01f, 0.6f, 0.02f);
        var shapeHolder = colliderOnChild ? f.scene.CreateObject("ball-shape", go.transform) : go;
        shapeHolder.AddComponent<SphereCollider>().radius = 0.5f;
        var rb = go.AddComponent<Rigidbody>();
        var ballLog = go.AddComponent<Recorder>();

        f.Step(50); // lands and rests
        // At 4 units a second upwards the flight takes about 2 × 4 / 9.81 = 0.8 s, or 41 steps,
        // which leaves over half of the next 100 for settling again.
        rb.velocity = new Vector3(0, 4, 0); // hop
        f.Step(100); // up, down, rests again

        Assert.Equal(2, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, ballLog.Count("CollisionExit"));
        Assert.Equal(2, floorLog.Count("CollisionEnter"));
        Assert.Equal(1, floorLog.Count("CollisionExit"));
        Assert.Equal(["CollisionEnter:floor", "CollisionStay:floor", "CollisionExit:floor", "CollisionEnter:floor", "CollisionStay:floor"],
            ballLog.Folded());
        // The floor is told the collider that touched it, which may be the child, whereas the
        // collision's gameObject, checked below, is the one holding the rigid body.
        var shapeName = colliderOnChild ? "ball-shape" : "ball";
        Assert.Equal("CollisionEnter:" + shapeName, floorLog.events[0]);
        // Normals point towards the receiver; the other side's object and body are told.
        Assert.True(Vector3.Dot(ballLog.firstNormal, Vector3.UnitY) > 0.99f, $"{ballLog.firstNormal}");
        // Recorder overwrites the normal and the other side's references at each enter, so these
        // checks see the second landing.
        Assert.True(Vector3.Dot(floorLog.firstNormal, -Vector3.UnitY) > 0.99f, $"{floorLog.firstNormal}");
        Assert.Null(ballLog.otherBody);
        Assert.Same(ground.gameObject, ballLog.otherObject);
        Assert.Same(rb, floorLog.otherBody);
        Assert.Same(go, floorLog.otherObject);
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test; "DisableCollider" is the one handled by
    /// default, so a new name without its own case would run that branch too.
    /// </summary>
    public static TheoryData<string> Removals => new() { "Destroy", "DestroyImmediate", "SetActive", "DisableCollider" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_a_body_mid_contact_raises_no_later_callback_and_leaves_no_bookkeeping(string how)
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var floorLog = floor.gameObject.AddComponent<Recorder>();
        var zone = f.Box("zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<Recorder>();
        // The ball starts touching the floor and wholly inside the zone, so both pairs exist
        // early. The zone also overlaps the floor, yet the overlap count of 1 below covers just
        // the ball.
        var rb = f.Ball("ball", new Vector3(0, 0.5f, 0));
        f.Step(10);
        Assert.Equal(1, f.world.contactPairCount);
        Assert.Equal(1, f.world.triggerOverlapCount);
        // Taken before the removal: immediate removals must add nothing to these, not even an
        // exit. A deferred destroy gets a fresh count after its last step.
        int floorEvents = floorLog.events.Count, zoneEvents = zoneLog.events.Count;

        switch (how)
        {
            case "Destroy": f.scene.Destroy(rb.gameObject); break;
            case "DestroyImmediate": f.scene.DestroyImmediate(rb.gameObject); break;
            case "SetActive": rb.gameObject.SetActive(false); break;
            default: rb.GetComponent<SphereCollider>()!.enabled = false; break;
        }
        f.Step(); // a deferred destroy happens at the end of this frame, after one more step with the ball
        floorEvents = how == "Destroy" ? floorLog.events.Count : floorEvents;
        zoneEvents = how == "Destroy" ? zoneLog.events.Count : zoneEvents;
        f.Step(10);

        Assert.Equal(floorEvents, floorLog.events.Count);
        Assert.Equal(zoneEvents, zoneLog.events.Count);
        Assert.Equal(0, f.world.contactPairCount);
        Assert.Equal(0, f.world.triggerOverlapCount);
        // Disabling the collider leaves the ball's body in the world beside floor and zone, making
        // 3; the other ways remove it, leaving 2.
        Assert.Equal(how == "DisableCollider" ? 3 : 2, f.world.bodyCount);
    }

    private sealed class Disabler : Component
    {
        /// <summary>
        /// Switches off the other object from inside the callback, while the same contact has yet
        /// to be reported to that object.
        /// </summary>
        protected override void OnCollisionEnter(Collision collision) => collision.gameObject.SetActive(false);
    }

    [Fact]
    public void A_callback_that_deactivates_the_other_side_stops_its_own_delivery()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.gameObject.AddComponent<Disabler>();
        var rb = f.Ball("ball", new Vector3(0, 0.55f, 0));
        var ballLog = rb.gameObject.AddComponent<Recorder>();

        f.Step(20);

        Assert.False(rb.gameObject.activeSelf);
        // The floor's callback runs first and deactivates the ball, so the ball must not hear of
        // the contact, even though it began in that step.
        Assert.Empty(ballLog.events);
        Assert.Equal(0, f.world.contactPairCount);
    }

    [Fact]
    public void Changing_materials_reaches_a_contact_that_already_exists()
    {
        using var f = new PhysicsFixture();
        // Long enough for the ball to slide and roll from x = -90 without reaching an edge.
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 10));
        var rb = f.Ball("ball", new Vector3(-90, 0.5f, 0));
        var ball = rb.GetComponent<SphereCollider>()!;
        f.Step(10); // resting: the contact exists
        var ice = new PhysicMaterial("ice") { dynamicFriction = 0, staticFriction = 0 };
        floor.sharedMaterial = ice;
        ball.sharedMaterial = ice;
        rb.velocity = new Vector3(5, 0, 0);
        // Any spin left from settling would hide the effect of friction, so it starts from none.
        rb.angularVelocity = Vector3.Zero;

        f.Step(25);
        Assert.Equal(5f, rb.velocity.X, 2); // slides on: nothing makes it roll
        Assert.True(rb.angularVelocity.Length() < 0.01f);

        floor.sharedMaterial = null; // default surface again: it starts rolling, losing speed to spin
        ball.sharedMaterial = null;
        f.Step(50);
        // A solid ball has inertia 2/5 m r², so friction turns sliding into rolling at v / (1 +
        // 2/5): 5 × 5/7 ≈ 3.57, accepted from about 3.42 to 3.72.
        Assert.InRange(rb.velocity.X, 5f * 5 / 7 - 0.15f, 5f * 5 / 7 + 0.15f); // rolling without slipping: 5/7 of it
    }

    [Fact]
    public void Components_joining_a_side_mid_contact_hear_it_from_the_next_step()
    {
        using var f = new PhysicsFixture();
        var floor = f.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)); // nothing on it listens
        var gate = f.Box("gate", new Vector3(0, 0.5f, 0), new Vector3(4, 2, 4), trigger: true);
        var rb = f.Ball("ball", new Vector3(0, 0.55f, 0));
        f.Step(20); // resting on the floor, inside the gate

        var floorLog = floor.gameObject.AddComponent<Recorder>();
        var gateLog = gate.gameObject.AddComponent<Recorder>();
        f.Step(2);
        // A late listener gets stays but no enter, since the contact began before it joined; the
        // two steps' stays fold into one entry.
        Assert.Equal(["CollisionStay:ball"], floorLog.Folded());
        Assert.Equal(["TriggerStay:ball"], gateLog.Folded());

        f.scene.DestroyImmediate(floorLog); // the only listener gone, another one comes
        var next = floor.gameObject.AddComponent<Recorder>();
        f.Step(2);
        // Still the two stays from before, one per step: a destroyed listener hears nothing more,
        // though its list can still be read.
        Assert.Equal(2, floorLog.events.Count);
        Assert.Equal(["CollisionStay:ball"], next.Folded());
        Assert.Equal(0.5f, rb.transform.position.Y, 1);
    }
}
