using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Engine.Physics;

namespace Rollway.Tests.Engine.Physics;

/// <summary>
/// The ball's exact track contacts are smoothed at seams as Jitter's own filter smooths them (which first runs its
/// convex test again): two faces sharing the edge x = -1..1 at z = 0, the near one flat, the far one folded up
/// (a valley), down (a ridge) or not at all.
/// </summary>
public class SeamSmoothingTests
{
    [Theory]
    [InlineData(0f, 0f, 0.45f, -0.4f, 0)] // the middle of a face: left alone
    [InlineData(0f, 0.2f, 0.45f, 0.004f, 0)] // on a flat seam, from either face
    [InlineData(0f, 0.2f, 0.45f, 0.004f, 1)]
    [InlineData(0.35f, 0.2f, 0.46f, 0.03f, 0)] // in a valley, touching both faces
    [InlineData(0.35f, 0.2f, 0.46f, 0.03f, 1)]
    [InlineData(-0.35f, 0.2f, 0.49f, 0.01f, 0)] // over a ridge
    [InlineData(-0.35f, 0.2f, 0.49f, 0.01f, 1)]
    [InlineData(0.35f, 0.2f, 0.3f, 0.2f, 0)] // sunk into a steep valley: along the crease, dropped by both
    [InlineData(0f, -0.55f, 0.45f, -0.4f, 0)] // by the near face's open edge: no neighbour, left alone
    [InlineData(0f, 0.2f, -0.3f, -0.3f, 0)] // from behind the face: dropped
    public void A_balls_exact_contact_is_smoothed_as_Jitter_smooths_it(float fold, float x, float y, float z, int face)
    {
        using var world = new World();
        var verts = new[]
        {
            new JVector(-1f, 0f, 0f), new JVector(1f, 0f, 0f), new JVector(0f, 0f, -1f), new JVector(0f, fold, 1f),
        };
        var mesh = new TriangleMesh(verts, new[] { 0, 1, 2, 0, 3, 1 }, true);
        var track = world.CreateRigidBody();
        var triangles = TriangleShape.CreateAllShapes(mesh).ToList();
        track.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        track.MotionType = MotionType.Static;
        var ball = world.CreateRigidBody();
        var sphere = new SphereShape(0.5f);
        ball.AddShape(sphere);
        ball.Position = new JVector(x, y, z);
        var triangle = triangles[face];

        // The contact as the bridge makes it: the closest point of the face, the normal from the first shape.
        triangle.GetWorldVertices(out var a, out var b, out var c);
        var p = ball.Position;
        float d = MathF.Sqrt(BallTrackContacts.ClosestDistanceSquared(p, a, b, c, out var q));
        var towards = (q - p) * (1f / d);
        var onBall = p + towards * 0.5f;
        bool triangleIsB = sphere.ShapeId < triangle.ShapeId;
        RigidBodyShape sA = triangleIsB ? sphere : triangle, sB = triangleIsB ? triangle : sphere;
        var pA = triangleIsB ? onBall : q;
        var pB = triangleIsB ? q : onBall;
        var normal = triangleIsB ? towards : -1f * towards;

        var jitter = new TriangleEdgeCollisionFilter();
        JVector jA = pA, jB = pB, jN = normal;
        float penetration = 0.5f - d;
        bool jitterKeeps = jitter.Filter(sA, sB, ref jA, ref jB, ref jN, ref penetration);
        JVector oA = pA, oB = pB, oN = normal;
        bool keeps = new SeamSmoothing(jitter).Apply(triangle, triangleIsB, ref oA, ref oB, ref oN);

        Assert.Equal(jitterKeeps, keeps);
        if (!keeps) return;
        // Jitter's second convex test is exact to a few thousandths: a wrong snap is off by a tenth or more.
        Assert.True((jN - oN).Length() < 5e-3f, $"normal {oN}, Jitter's {jN}");
        Assert.True((jA - oA).Length() < 5e-3f && (jB - oB).Length() < 5e-3f, $"points {oA} {oB}, Jitter's {jA} {jB}");
    }
}
