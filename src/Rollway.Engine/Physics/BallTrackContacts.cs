using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Contacts between rolling balls and the track's triangles, found by the bridge rather than the physics library's
/// own pair tracking. The library keeps a candidate pair for every triangle inside a ball's enlarged broad-phase box
/// (about ninety a ball) and walks them all every step, then runs its general convex test on the ones that
/// overlap; for a sphere against a triangle the closest point says it all. So: the tree does not track pairs of a
/// slow dynamic ball and a static triangle (nor of two static bodies, which never touch); before each step every ball
/// tests the triangles kept around it (looked up in the tree again once it has rolled <see cref="Reach"/>) and
/// registers the touching ones, through the same seam-smoothing and trigger filter the library would use. Fast balls (swept continuously) stay with the library, whose sweep
/// needs its own pairs; the pairs it hands over that a ball cannot reach this step are skipped.
/// </summary>
internal sealed class BallTrackContacts : IBroadPhaseFilter
{
    /// <summary>Slack on top of the radius (and a swept ball's travel) within which a pair is not taken as apart.</summary>
    public const float Margin = 0.05f;

    /// <summary>How much further than its velocity times the step a swept ball is taken to reach.</summary>
    public const float SweepSlack = 1.5f;

    /// <summary>How far a ball may roll before the triangles around it are looked up again.</summary>
    public const float Reach = 0.5f;

    private readonly World _world;

    /// <summary>Changes whenever static shapes come, go or move, so no ball keeps triangles that are gone.</summary>
    public int staticVersion;

    /// <summary>The length of the step about to be taken.</summary>
    public float dt = 0.02f;

    public BallTrackContacts(World world)
    {
        _world = world;
    }

    /// <summary>A ball this class finds the track contacts of: a plain sphere on a dynamic body that is not swept.</summary>
    private static bool Owned(RigidBodyShape shape, RigidBody body) =>
        shape is SphereShape && body.MotionType == MotionType.Dynamic && !body.EnableCcd;

    /// <summary>The broad-phase tree's pair filter: which pairs are worth keeping as candidates at all.</summary>
    public bool TrackPair(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        if (a is not RigidBodyShape sa || b is not RigidBodyShape sb) return true;
        var ba = sa.RigidBody;
        var bb = sb.RigidBody;
        if (ba == bb) return false;
        // Only a dynamic body is ever pushed: the library makes no contact between two others, so a swinging
        // hammer or a resting pile kept no use for the hundreds of track triangles around it. A body that turns
        // dynamic is looked up in the tree again by the library as it is woken (a test keeps it so).
        if (ba.MotionType != MotionType.Dynamic && bb.MotionType != MotionType.Dynamic) return false;
        bool staticA = ba.MotionType == MotionType.Static, staticB = bb.MotionType == MotionType.Static;
        if (staticA) return !staticB && !(sa is TriangleShape && Owned(sb, bb)) && !(BoxStaticContacts.Handles(sa) && BoxStaticContacts.Owned(sb, bb));
        if (staticB) return !(sb is TriangleShape && Owned(sa, ba)) && !(BoxStaticContacts.Handles(sb) && BoxStaticContacts.Owned(sa, ba));
        return true;
    }

    /// <summary>
    /// Registers the contacts of one ball with the static triangles it overlaps now. The triangles within
    /// <see cref="Reach"/> of where they were last looked up are kept with the ball, so most steps test a short list
    /// instead of walking the tree.
    /// </summary>
    public void Touch(SphereShape sphere, TrackNeighbourhood around)
    {
        var p = sphere.RigidBody.Data.Position;
        float radius = sphere.Radius;
        if (around.version != staticVersion || (p - around.centre).LengthSquared() > Reach * Reach)
        {
            var half = new JVector(radius + Margin + Reach);
            around.Clear();
            TreeWalk.Near(_world.DynamicTree, new JBoundingBox(p - half, p + half), around, null);
            around.Seal();
            around.centre = p;
            around.version = staticVersion;
        }
        for (int i = 0; i < around.count; i++)
        {
            ref var t = ref around.items[i];
            var toCentre = p - t.centre;
            float reach = radius + t.bound;
            if (toCentre.LengthSquared() >= reach * reach) continue;
            // One-sided, as the library's faces are: a ball whose centre is behind the face passes through it; and
            // one further from the plane than its radius cannot touch it.
            float height = JVector.Dot(p - t.a, t.normal);
            if (height < 0f || height >= radius) continue;
            float d2 = ClosestDistanceSquared(p, t.a, t.b, t.c, out var q);
            if (d2 >= radius * radius) continue;
            Contact(sphere, p, radius, t.shape, q, d2, t.normal);
        }
    }

    private void Contact(SphereShape sphere, in JVector p, float radius, TriangleShape triangle, in JVector q, float d2,
        in JVector faceNormal)
    {
        float d = MathF.Sqrt(d2);
        var towardsTriangle = d > 1e-6f ? (q - p) * (1f / d) : -1f * faceNormal;
        Order(sphere, triangle, p + towardsTriangle * radius, q, towardsTriangle,
            out var sA, out var sB, out var pA, out var pB, out var normal);
        // Through the same filter as the library's own contacts: seam smoothing, one-sided faces, and triggers,
        // which turn the contact into an overlap.
        var narrow = _world.NarrowPhaseFilter;
        if (narrow is IExactTriangleFilter exact)
        {
            if (!exact.FilterExact(sA, sB, triangle, sB == triangle, ref pA, ref pB, ref normal)) return;
        }
        else
        {
            float penetration = radius - d;
            if (narrow != null && !narrow.Filter(sA, sB, ref pA, ref pB, ref normal, ref penetration)) return;
        }
        _world.RegisterContact(sA.ShapeId, sB.ShapeId, sA.RigidBody, sB.RigidBody, pA, pB, normal);
    }

    /// <summary>
    /// A contact the bridge found between a moving shape and another, in the order the library keeps pairs: lower
    /// shape id first, the normal from the first body to the second.
    /// </summary>
    internal static void Order(RigidBodyShape mover, RigidBodyShape other, in JVector onMover, in JVector onOther,
        in JVector moverToOther, out RigidBodyShape sA, out RigidBodyShape sB, out JVector pA, out JVector pB, out JVector normal)
    {
        if (mover.ShapeId < other.ShapeId)
        {
            sA = mover; sB = other; pA = onMover; pB = onOther; normal = moverToOther;
        }
        else
        {
            sA = other; sB = mover; pA = onOther; pB = onMover; normal = -1f * moverToOther;
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IsDiscoveringCcdContacts")]
    private static extern bool Sweeping(World world);

    private static bool _noSweepFlag;

    /// <summary>
    /// The broad-phase filter. A swept ball's contacts with the track are found here too (<see cref="Touch"/>), so
    /// the library's own test of the pair is skipped; its sweep is kept, for a triangle the ball can reach within
    /// this step. The library tells the two apart only by an internal flag: without it, both run, as they used to.
    /// </summary>
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is SphereShape sa && proxyB is TriangleShape tb) return Keep(sa, tb);
        if (proxyB is SphereShape sb && proxyA is TriangleShape ta) return Keep(sb, ta);
        return true;
    }

    private bool Keep(SphereShape sphere, TriangleShape triangle)
    {
        if (Unreachable(sphere, triangle)) return false;
        if (_noSweepFlag || triangle.RigidBody.MotionType != MotionType.Static) return true;
        bool sweeping;
        try
        {
            sweeping = Sweeping(_world);
        }
        catch (MissingMethodException)
        {
            _noSweepFlag = true;
            return true;
        }
        // A ball that comes no nearer the face within the step than its contacts reach cannot pass through it, so it
        // is not swept against it: a fast ball rolling over a flat track used to be kicked up by a sweep meeting
        // the next triangle's edge.
        return sweeping && Approaches(sphere, triangle);
    }

    private bool Approaches(SphereShape sphere, TriangleShape triangle)
    {
        var n = JVector.Transform(triangle.Mesh.Indices[triangle.Index].Normal, triangle.RigidBody.Data.Orientation);
        return -JVector.Dot(sphere.RigidBody.Data.Velocity, n) * dt > Margin;
    }

    /// <summary>Whether <see cref="Touch"/> finds the track contacts of swept balls as well (see <see cref="Filter"/>).</summary>
    public static bool TouchesSweptBalls => !_noSweepFlag;

    private bool Unreachable(SphereShape sphere, TriangleShape triangle)
    {
        ref var body = ref sphere.RigidBody.Data;
        var p = body.Position;
        float r = sphere.Radius + Margin;
        var travel = body.Velocity * (dt * SweepSlack);
        float half = 0.5f * travel.Length();
        triangle.GetWorldVertices(out var a, out var b, out var c);
        // Nothing within reach of the segment travelled this step, or both its ends on the same side of the plane.
        if (ClosestDistanceSquared(p + 0.5f * travel, a, b, c, out _) > (r + half) * (r + half)) return true;
        var n = JVector.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-12f) return false;
        float d0 = JVector.Dot(p - a, n) / len, d1 = JVector.Dot(p + travel - a, n) / len;
        return (d0 > r && d1 > r) || (d0 < -r && d1 < -r);
    }

    /// <summary>Squared distance from <paramref name="p"/> to the triangle abc, and the closest point on it.</summary>
    internal static float ClosestDistanceSquared(in JVector p, in JVector a, in JVector b, in JVector c, out JVector closest)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = JVector.Dot(ab, ap), d2 = JVector.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) { closest = a; return ap.LengthSquared(); }

        var bp = p - b;
        float d3 = JVector.Dot(ab, bp), d4 = JVector.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) { closest = b; return bp.LengthSquared(); }

        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            closest = a + d1 / (d1 - d3) * ab;
            return (p - closest).LengthSquared();
        }

        var cp = p - c;
        float d5 = JVector.Dot(ab, cp), d6 = JVector.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) { closest = c; return cp.LengthSquared(); }

        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            closest = a + d2 / (d2 - d6) * ac;
            return (p - closest).LengthSquared();
        }

        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            closest = b + (d4 - d3) / ((d4 - d3) + (d5 - d6)) * (c - b);
            return (p - closest).LengthSquared();
        }

        float denom = 1f / (va + vb + vc);
        closest = a + ab * (vb * denom) + ac * (vc * denom);
        return (p - closest).LengthSquared();
    }
}

/// <summary>A narrow-phase filter that also takes contacts of a triangle whose points are exact already.</summary>
internal interface IExactTriangleFilter
{
    bool FilterExact(RigidBodyShape shapeA, RigidBodyShape shapeB, TriangleShape triangle, bool triangleIsB,
        ref JVector pointA, ref JVector pointB, ref JVector normal);
}

/// <summary>The static triangles around a ball, as last looked up, with what the contact test needs of each.</summary>
internal sealed class TrackNeighbourhood
{
    public struct Triangle
    {
        public TriangleShape shape;
        public JVector a, b, c, normal, centre;
        public float bound;
    }

    public JVector centre;
    public int version = -1;
    public Triangle[] items = new Triangle[128]; // the most a ball or box on a fine stretch of track has around it, about a hundred
    public int count;
    private int _used; // entries that may still hold a shape

    public void Clear() => count = 0;

    /// <summary>Ends a lookup: entries past the new count let go of the shapes an earlier lookup put there.</summary>
    public void Seal()
    {
        if (_used > count) Array.Clear(items, count, _used - count);
        _used = count;
    }

    /// <summary>
    /// Empties this for the pool: a pooled neighbourhood must not hold on to its shapes, or those of levels long
    /// gone (their whole collision meshes) would stay alive with it.
    /// </summary>
    public void Release()
    {
        Array.Clear(items, 0, _used);
        _used = count = 0;
        version = -1;
    }

    public void Add(TriangleShape shape)
    {
        JVector a, b, c, n;
        ref var body = ref shape.RigidBody.Data;
        ref readonly var face = ref shape.Mesh.Indices[shape.Index];
        if (body.Orientation == JQuaternion.Identity)
        {
            // An unturned track: turning by the identity changes no number (at most the sign of a zero), so the four
            // turns of each triangle are skipped.
            var vertices = shape.Mesh.Vertices;
            a = vertices[face.IndexA] + body.Position;
            b = vertices[face.IndexB] + body.Position;
            c = vertices[face.IndexC] + body.Position;
            n = face.Normal;
        }
        else
        {
            shape.GetWorldVertices(out a, out b, out c);
            // The side the face looks to is the mesh's own: its stored normal, turned with the body.
            n = JVector.Transform(face.Normal, body.Orientation);
        }
        float len = n.Length();
        if (len < 1e-12f || JVector.Cross(b - a, c - a).LengthSquared() < 1e-24f) return; // a sliver with no side
        if (count == items.Length) Array.Resize(ref items, count * 2);
        var centre = (1f / 3f) * (a + b + c);
        float bound = MathF.Sqrt(MathF.Max((a - centre).LengthSquared(), MathF.Max((b - centre).LengthSquared(), (c - centre).LengthSquared())));
        items[count++] = new Triangle
        {
            shape = shape, a = a, b = b, c = c, normal = n * (1f / len), centre = centre, bound = bound,
        };
        if (count > _used) _used = count;
    }
}
