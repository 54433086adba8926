using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

/// <summary>
/// The bridge's own walks of the broad-phase tree must find what the library's queries find, in the same order (the
/// contacts made from them are registered in that order, and a different order gives a different race), and the
/// triangles a ball keeps around it must hold the same numbers whether or not the track is turned.
/// </summary>
public class TreeWalkTests
{
    /// <summary>A turned half-pipe, a moved flat grid, static boxes, and balls and boxes that have moved about.</summary>
    private static PhysicsFixture World()
    {
        var f = new PhysicsFixture();
        var pipe = f.scene.CreateObject("pipe");
        pipe.transform.position = new Vector3(2f, -1f, -3f);
        pipe.transform.rotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.1f, 0f);
        pipe.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.HalfPipe(12f, 2f, 10f);
        var grid = f.scene.CreateObject("grid");
        grid.transform.position = new Vector3(0f, -0.5f, 1.5f);
        grid.AddComponent<MeshCollider>().sharedMesh = PhysicsFixture.Grid(16f, 12);
        for (int i = 0; i < 3; i++) f.Box($"block {i}", new Vector3(-5f + 4f * i, 0f, 4f), new Vector3(1f, 1f, 1f));
        for (int i = 0; i < 4; i++) f.Ball($"ball {i}", new Vector3(-3f + 2f * i, 1f + i, 0.5f * i), 0.4f);
        for (int i = 0; i < 2; i++)
        {
            var box = f.Box($"crate {i}", new Vector3(i * 3f, 2f, -2f), new Vector3(0.5f, 0.2f, 0.5f));
            box.gameObject.AddComponent<Rigidbody>();
        }
        f.Step(40); // the movers go into the tree again as they move, and its nodes are turned about
        return f;
    }

    private static IEnumerable<JBoundingBox> QueryBoxes()
    {
        var rnd = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var c = new JVector(rnd.NextSingle() * 20f - 10f, rnd.NextSingle() * 4f - 2f, rnd.NextSingle() * 20f - 10f);
            var half = new JVector(0.05f + rnd.NextSingle() * 2f);
            yield return new JBoundingBox(c - half, c + half);
        }
    }

    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape s && s.RigidBody.MotionType == MotionType.Static;

    [Fact]
    public void Near_finds_the_static_triangles_and_boxes_of_the_library_query_in_its_order()
    {
        using var f = World();
        var tree = f.world.broadPhase;
        var found = new List<IDynamicTreeProxy>();
        int nonEmpty = 0;
        foreach (var box in QueryBoxes())
        {
            found.Clear();
            tree.Query(found, box);
            var triangles = found.Where(p => p is TriangleShape && IsStatic(p)).ToList();
            var boxes = found.Where(p => p is BoxShape && IsStatic(p)).ToList();
            if (triangles.Count > 0) nonEmpty++;

            var ball = new TrackNeighbourhood();
            TreeWalk.Near(tree, box, ball, null);
            Assert.Equal(triangles, ball.items.Take(ball.count).Select(t => (IDynamicTreeProxy)t.shape));

            var loose = new BoxNeighbourhood();
            TreeWalk.Near(tree, box, loose.triangles, loose);
            Assert.Equal(triangles, loose.triangles.items.Take(loose.triangles.count).Select(t => (IDynamicTreeProxy)t.shape));
            Assert.Equal(boxes, loose.boxes.Take(loose.boxCount));
        }
        Assert.True(nonEmpty > 50, $"only {nonEmpty} boxes met the track");
    }

    [Fact]
    public void Ray_finds_what_the_library_ray_cast_finds()
    {
        using var f = World();
        var tree = f.world.broadPhase;
        DynamicTree.RayCastFilterPre noBoxes = p => p is not BoxShape;
        var rnd = new Random(9);
        int hits = 0;
        for (int i = 0; i < 400; i++)
        {
            var origin = new JVector(rnd.NextSingle() * 20f - 10f, rnd.NextSingle() * 6f - 3f, rnd.NextSingle() * 20f - 10f);
            // Straight down (the ground probe), along an axis, by powers of two, and any way at all.
            var dir = (i % 4) switch
            {
                0 => new JVector(0f, -1f, 0f),
                1 => new JVector(1f, 0f, 0f),
                2 => new JVector(0.5f, -0.5f, 0.25f),
                _ => JVector.Normalize(new JVector(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.8f, rnd.NextSingle() - 0.5f)),
            };
            float max = i % 2 == 0 ? 2f : float.MaxValue;
            var pre = i / 4 % 2 == 0 ? null : noBoxes;
            bool expected = tree.RayCast(origin, dir, max, pre, null, out var p0, out var n0, out float l0);
            bool actual = TreeWalk.Ray(tree, origin, dir, max, pre, out var p1, out var n1, out float l1);
            Assert.Equal((expected, p0, n0, l0), (actual, p1, n1, l1));
            if (expected) hits++;
        }
        Assert.True(hits > 50, $"only {hits} rays hit anything");
    }

    [Fact]
    public void A_ball_keeps_the_same_triangle_numbers_on_a_turned_and_an_unturned_track()
    {
        using var f = World();
        int turned = 0, unturned = 0;
        foreach (var shape in f.world.broadPhase.Proxies.OfType<TriangleShape>())
        {
            var around = new TrackNeighbourhood();
            around.Add(shape);
            Assert.Equal(1, around.count);
            ref var t = ref around.items[0];
            shape.GetWorldVertices(out var a, out var b, out var c);
            var n = JVector.Transform(shape.Mesh.Indices[shape.Index].Normal, shape.RigidBody.Data.Orientation);
            Assert.Equal((a, b, c, n * (1f / n.Length())), (t.a, t.b, t.c, t.normal));
            Assert.Equal((1f / 3f) * (a + b + c), t.centre);
            if (shape.RigidBody.Data.Orientation == JQuaternion.Identity) unturned++;
            else turned++;
        }
        Assert.True(turned > 0 && unturned > 0);
    }
}
