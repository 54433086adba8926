using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Contacts of loose boxes (burst coins, the finish pile) with the static triangles and boxes under them, found by
/// the bridge from the box's corners. The library's general convex test costs a box a dozen such pairs every step
/// while it tumbles over the track, the dearest part of a race's end; a box lying on a surface touches it at its
/// corners, which a plane test finds exactly. A corner inside a face makes a contact along the face's normal. Edge-on-edge touches are
/// not found: a box is never thrown so that only its edge meets a flat surface for long. Fast boxes (swept
/// continuously) stay with the library.
/// </summary>
internal sealed class BoxStaticContacts
{
    /// <summary>How far a box may move before the shapes around it are looked up again.</summary>
    public const float Reach = 0.5f;

    /// <summary>Slack on the reach of a box within which a shape is kept around it.</summary>
    public const float Margin = 0.05f;

    /// <summary>How much further than its speed times the step a box is taken to have come towards a face.</summary>
    public const float SpeculativeSlack = 1.5f;

    private readonly World _world;
    private readonly JVector[] _corners = new JVector[8];

    /// <summary>The length of the step about to be taken.</summary>
    public float dt = 0.02f;

    public BoxStaticContacts(World world)
    {
        _world = world;
    }

    /// <summary>A box this class finds the static contacts of: the one plain box of a dynamic body that is not swept.</summary>
    public static bool Owned(RigidBodyShape shape, RigidBody body) =>
        shape is BoxShape && body.MotionType == MotionType.Dynamic && !body.EnableCcd && body.Shapes.Count == 1;

    /// <summary>The static shapes whose contacts with an owned box are found here.</summary>
    public static bool Handles(RigidBodyShape staticShape) => staticShape is TriangleShape or BoxShape;

    public void Touch(BoxShape box, BoxNeighbourhood around, int staticVersion)
    {
        ref var data = ref box.RigidBody.Data;
        if (!data.IsActive) return; // at rest on the track: as the library leaves two sleeping sides alone
        var p = data.Position;
        var half = 0.5f * box.Size;
        float radius = half.Length();
        if (around.version != staticVersion || (p - around.centre).LengthSquared() > Reach * Reach)
        {
            var reach = new JVector(radius + Margin + Reach);
            around.Clear();
            TreeWalk.Near(_world.DynamicTree, new JBoundingBox(p - reach, p + reach), around.triangles, around);
            around.triangles.Seal();
            around.centre = p;
            around.version = staticVersion;
        }

        var orientation = data.Orientation;
        var v = data.Velocity;
        for (int k = 0; k < 8; k++)
        {
            var local = new JVector((k & 1) == 0 ? -half.X : half.X, (k & 2) == 0 ? -half.Y : half.Y, (k & 4) == 0 ? -half.Z : half.Z);
            _corners[k] = p + JVector.Transform(local, orientation);
        }

        around.NextStep();
        var tris = around.triangles;
        for (int i = 0; i < tris.count; i++)
        {
            ref var t = ref tris.items[i];
            // How far the box came towards the face in the last step: a thin box falling fast may have its centre
            // just past the face by now, and is still stopped at it.
            float came = MathF.Max(0f, -JVector.Dot(v, t.normal)) * dt * SpeculativeSlack;
            float reachT = radius + t.bound + Margin + came;
            if ((p - t.centre).LengthSquared() >= reachT * reachT) continue;
            // One-sided, as the library's faces are: a box whose centre is behind the face passes through it,
            // unless it met the face from the front in the last step (a thin coin pressed in past its middle).
            float centreHeight = JVector.Dot(p - t.a, t.normal);
            if (centreHeight >= radius) continue;
            if (centreHeight < -came && !(centreHeight >= -radius && around.TouchedBefore(t.shape.ShapeId))) continue;
            int found = 0;
            for (int k = 0; k < 8; k++)
            {
                var c = _corners[k];
                float h = JVector.Dot(c - t.a, t.normal);
                // Only a corner inside the face: a contact the library is given holds a corner where it is, so one
                // given while still clear of the face would keep the box hovering.
                if (h >= 0f || h < -(radius + came)) continue;
                // The box's far side faces away: only the corners of the side towards the face meet it (those of
                // the far side, nearly over them, would be merged with them).
                if (JVector.Dot(c - p, t.normal) >= 0f) continue;
                if (!Inside(c - h * t.normal, t.a, t.b, t.c, t.normal)) continue;
                found = Keep(found, k, h);
            }
            for (int j = 0; j < found; j++)
            {
                var c = _corners[_deepest[j]];
                if (Contact(box, t.shape, c, c - _depths[j] * t.normal, t.normal)) around.Touched(t.shape.ShapeId);
            }
        }

        for (int i = 0; i < around.boxCount; i++)
        {
            var s = around.boxes[i];
            ref var sd = ref s.RigidBody.Data;
            var sHalf = 0.5f * s.Size;
            var toLocal = sd.Orientation;
            // Out through the face nearest the box's centre, for all its corners alike: a thin box pressed into a
            // slab must not have its corners pushed out through different faces.
            var lc = JVector.ConjugatedTransform(p - sd.Position, toLocal);
            float ox = MathF.Abs(lc.X) - sHalf.X, oy = MathF.Abs(lc.Y) - sHalf.Y, oz = MathF.Abs(lc.Z) - sHalf.Z;
            JVector n;
            if (oy >= ox && oy >= oz) n = new JVector(0f, lc.Y >= 0f ? 1f : -1f, 0f);
            else if (ox >= oz) n = new JVector(lc.X >= 0f ? 1f : -1f, 0f, 0f);
            else n = new JVector(0f, 0f, lc.Z >= 0f ? 1f : -1f);
            float faceAt = JVector.Dot(n, sHalf * 1f);
            int found = 0;
            for (int k = 0; k < 8; k++)
            {
                var l = JVector.ConjugatedTransform(_corners[k] - sd.Position, toLocal);
                if (MathF.Abs(l.X) >= sHalf.X || MathF.Abs(l.Y) >= sHalf.Y || MathF.Abs(l.Z) >= sHalf.Z) continue;
                if (JVector.Dot(l - lc, n) >= 0f) continue; // of the far side
                found = Keep(found, k, JVector.Dot(l, n) - MathF.Abs(faceAt) * 1f);
            }
            var wn = JVector.Transform(n, toLocal);
            for (int j = 0; j < found; j++)
            {
                var c = _corners[_deepest[j]];
                Contact(box, s, c, c - _depths[j] * wn, wn);
            }
        }
    }

    // The deepest corners in one face, deepest first: the library keeps four points a pair.
    private readonly int[] _deepest = new int[MaxCorners];
    private readonly float[] _depths = new float[MaxCorners];
    private const int MaxCorners = 4;

    /// <summary>Keeps corner <paramref name="k"/> at height <paramref name="h"/> (below 0: inside) among the deepest; the new count.</summary>
    private int Keep(int found, int k, float h)
    {
        int at = found;
        while (at > 0 && _depths[at - 1] > h) at--;
        if (at >= MaxCorners) return found;
        int last = Math.Min(found, MaxCorners - 1);
        for (int j = last; j > at; j--)
        {
            _deepest[j] = _deepest[j - 1];
            _depths[j] = _depths[j - 1];
        }
        _deepest[at] = k;
        _depths[at] = h;
        return Math.Min(found + 1, MaxCorners);
    }

    /// <summary>Whether <paramref name="q"/>, on the plane of abc, lies within the triangle (its edges included).</summary>
    private static bool Inside(in JVector q, in JVector a, in JVector b, in JVector c, in JVector n)
    {
        // The face's stored normal may look the other way from its winding (a mirrored mesh).
        float side = JVector.Dot(JVector.Cross(b - a, c - a), n) >= 0f ? 1f : -1f;
        const float Slack = -1e-6f;
        return side * JVector.Dot(JVector.Cross(b - a, q - a), n) >= Slack
            && side * JVector.Dot(JVector.Cross(c - b, q - b), n) >= Slack
            && side * JVector.Dot(JVector.Cross(a - c, q - c), n) >= Slack;
    }

    /// <param name="onBox">The corner, on the box.</param>
    /// <param name="onStatic">Where the corner meets the face, on the static shape.</param>
    /// <param name="faceNormal">The face's outward normal, towards the box.</param>
    private bool Contact(BoxShape box, RigidBodyShape other, in JVector onBox, in JVector onStatic, in JVector faceNormal)
    {
        BallTrackContacts.Order(box, other, onBox, onStatic, -1f * faceNormal, out var sA, out var sB, out var pA, out var pB,
            out var normal);
        // Through the same filter as the library's own contacts: triggers turn the contact into an overlap.
        var narrow = _world.NarrowPhaseFilter;
        float penetration = JVector.Dot(pA - pB, normal);
        if (narrow != null && !narrow.Filter(sA, sB, ref pA, ref pB, ref normal, ref penetration)) return false;
        _world.RegisterContact(sA.ShapeId, sB.ShapeId, sA.RigidBody, sB.RigidBody, pA, pB, normal);
        return true;
    }
}

/// <summary>The static triangles and boxes around a loose box, as last looked up.</summary>
internal sealed class BoxNeighbourhood
{
    public readonly TrackNeighbourhood triangles = new();
    public BoxShape[] boxes = new BoxShape[8];
    public int boxCount;
    public JVector centre;
    public int version = -1;

    public void Clear()
    {
        triangles.Clear();
        Array.Clear(boxes, 0, boxCount);
        boxCount = 0;
    }

    /// <summary>Empties this for the pool, holding on to no shape (see <see cref="TrackNeighbourhood.Release"/>).</summary>
    public void Release()
    {
        Clear();
        triangles.Release();
        version = -1;
    }

    public void Add(BoxShape box)
    {
        if (boxCount == boxes.Length) Array.Resize(ref boxes, boxCount * 2);
        boxes[boxCount++] = box;
    }

    // The faces the box touched in the last step and in this one, by shape id: a few at a time.
    private ulong[] _before = new ulong[16], _now = new ulong[16];
    private int _beforeCount, _nowCount;

    public void NextStep()
    {
        (_before, _now) = (_now, _before);
        _beforeCount = _nowCount;
        _nowCount = 0;
    }

    public bool TouchedBefore(ulong shapeId) => Array.IndexOf(_before, shapeId, 0, _beforeCount) >= 0;

    public void Touched(ulong shapeId)
    {
        if (_nowCount > 0 && _now[_nowCount - 1] == shapeId) return; // the corners of one face come together
        if (_nowCount == _now.Length) Array.Resize(ref _now, _nowCount * 2);
        _now[_nowCount++] = shapeId;
    }
}
