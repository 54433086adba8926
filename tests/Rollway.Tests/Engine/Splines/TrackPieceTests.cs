/*
 * Checks an extruded slide in a live physics scene, first as separate pieces and then after a
 * combiner has merged them. Both tests build a Rig, whose constructor lays a straight spline and
 * extrudes a flat floor along it. They then step the scene and probe the result in two ways: a
 * downward ray tells which collider lies under a point, and a ball shows whether the floor really
 * carries weight. A Rig owns its scene, so the tests share no state.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Tests.Engine.Splines;

/// <summary>Generated pieces are drawn by a mesh renderer and collided with as static meshes, merged or not.</summary>
public class TrackPieceTests
{
    private sealed class Rig
    {
        public readonly Scene scene = new() { RethrowHookExceptions = true };
        public readonly Extruder extruder;
        public readonly PhysicMaterial slippery = new("slippery") { dynamicFriction = 0.05f };

        public Rig()
        {
            var go = scene.CreateObject("Slide");
            // The offset moves the floor to y = 2 and centres it on x = 3, so a collider that
            // ignored the transform would be missed by the rays.
            go.transform.position = new Vector3(3, 2, 0);
            var spline = go.AddComponent<Spline>();
            spline.Clear();
            // Scale 4 widens the section from -0.5..0.5 to -2..2, so the floor spans x = 1..5 in
            // the world.
            spline.AppendNode(Vector3.Zero, new Vector3(0, 0, 1)).scale = new Vector2(4, 1);
            spline.AppendNode(new Vector3(0, 0, 20), new Vector3(0, 0, 21)).scale = new Vector2(4, 1);
            extruder = go.AddComponent<Extruder>();
            // a flat floor across the section, facing up
            extruder.shapeVertices = [new(new(-0.5f, 0f), new(0, 1), 0f), new(new(0.5f, 0f), new(0, 1), 1f)];
            // The spline is 20 units long, so pieces of 10 give the two pieces the first test
            // counts.
            extruder.pieceLength = 10f;
            extruder.physicMaterial = slippery;
            extruder.look.twoSided = true;
            extruder.CreateMeshes();
        }

        public void Step(int n = 1)
        {
            for (int i = 0; i < n; i++) scene.Step(Time.DefaultFixedDeltaTime);
        }

        /// <summary>The collider straight below a world point, if any.</summary>
        public Collider? Below(Vector3 p) => PhysicsWorld.Raycast(scene, p, -Vector3.UnitY, out var hit, 10f) ? hit.collider : null;

        public Rigidbody Ball(Vector3 at)
        {
            var go = scene.CreateObject("Ball");
            go.transform.position = at;
            go.AddComponent<SphereCollider>().radius = 0.5f;
            return go.AddComponent<Rigidbody>();
        }
    }

    [Fact]
    public void Pieces_draw_their_smooth_mesh_and_collide_with_their_coarse_one()
    {
        var rig = new Rig();
        Assert.Equal(2, rig.extruder.pieces.Count);
        rig.Step();
        foreach (var p in rig.extruder.pieces)
        {
            var r = p.meshRenderer!;
            Assert.True(r.enabled);
            Assert.Same(p.renderMesh, r.filter!.mesh);
            Assert.True(r.material.doubleSided);
            var c = p.meshCollider!;
            Assert.True(c.enabled);
            Assert.Same(p.collisionMesh, c.sharedMesh);
            Assert.Same(rig.slippery, c.sharedMaterial);
            Assert.Null(c.attachedRigidbody);
        }
        // the spline object's offset reaches the collider: the floor lies at y = 2, under x = 3
        Assert.Same(rig.extruder.pieces[1].meshCollider, rig.Below(new Vector3(3, 4, 15)));
        // x = 6 is one unit beyond the floor's edge at x = 5.
        Assert.Null(rig.Below(new Vector3(6, 4, 15)));
        var ball = rig.Ball(new Vector3(3, 3, 5));
        rig.Step(60);
        // A ball of radius 0.5 resting on the floor at y = 2 has its centre at 2.5.
        Assert.InRange(ball.position.Y, 2.45f, 2.55f);
    }

    [Fact]
    public void Merged_pieces_take_over_and_a_piece_that_stops_colliding_lets_balls_through()
    {
        var rig = new Rig();
        rig.Step();
        var ball = rig.Ball(new Vector3(3, 3, 5));
        var combiner = rig.scene.CreateObject("Combiner").AddComponent<RuntimeMeshCombiner>();
        combiner.includeChildren = true;
        combiner.targets.Add(rig.extruder.gameObject);
        // No step runs between creating the ball and combining, so the ball lands on the merged
        // collider.
        combiner.CombineNow();
        var merged = Assert.Single(combiner.combined);
        foreach (var p in rig.extruder.pieces)
        {
            Assert.False(p.meshRenderer!.enabled);
            Assert.False(p.meshCollider!.enabled);
        }
        Assert.True(merged.meshRenderer!.enabled);
        rig.Step(30);
        // z = 12 belongs to the second piece and the ball at z = 5 to the first, so one merged
        // collider must serve both stretches.
        Assert.Same(merged.meshCollider, rig.Below(new Vector3(3, 4, 12)));
        Assert.Same(rig.slippery, merged.meshCollider!.sharedMaterial);
        Assert.InRange(ball.position.Y, 2.45f, 2.55f);

        merged.collides = false;
        rig.Step(30);
        Assert.Null(rig.Below(new Vector3(3, 4, 12)));
        // From rest near 2.5 the ball must drop more than 1.5 units in these 30 steps, which it
        // can't do while any collider still holds it.
        Assert.True(ball.position.Y < 1f, $"the ball should have dropped through, it is at {ball.position}");
    }
}
