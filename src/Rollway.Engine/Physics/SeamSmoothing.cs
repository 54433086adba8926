using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// Seam smoothing for a contact whose points are already exact: a ball against a triangle, found by closest point.
/// It decides as Jitter's <see cref="TriangleEdgeCollisionFilter"/> does, with its settings: a contact from behind
/// the face is dropped; one within the edge threshold of an edge shared with a neighbour has its normal snapped to
/// the face's or the neighbour's (whichever it leans to) and its two points met in the middle, unless it lies
/// between the two faces' normals; one along the crease itself is dropped. Jitter's filter first runs its general
/// convex test again on every such contact to make its points exact, which cost more than the rest of the ball's
/// track contacts together; these already are.
/// </summary>
internal sealed class SeamSmoothing
{
    private readonly float _edgeSq, _projectionSq, _cos;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "cosAngle")]
    private static extern ref float CosineOf(TriangleEdgeCollisionFilter filter);

    public SeamSmoothing(TriangleEdgeCollisionFilter settings)
    {
        _edgeSq = settings.EdgeThreshold * settings.EdgeThreshold;
        _projectionSq = settings.ProjectionThreshold * settings.ProjectionThreshold;
        try
        {
            _cos = CosineOf(settings);
        }
        catch (MissingFieldException)
        {
            _cos = MathF.Cos(settings.AngleThreshold.Radian);
        }
    }

    /// <summary>
    /// Smooths the contact of <paramref name="triangle"/> (shape B when <paramref name="triangleIsB"/>) with the
    /// other shape: points on A and B and the normal from A to B. False: the contact is dropped.
    /// </summary>
    public bool Apply(TriangleShape triangle, bool triangleIsB, ref JVector pointA, ref JVector pointB, ref JVector normal)
    {
        var mesh = triangle.Mesh;
        ref readonly var face = ref mesh.Indices[triangle.Index];
        var orientation = triangle.RigidBody.Data.Orientation;
        // The face's normal and the contact normal point the same way for a contact on the front.
        var own = JVector.Transform(face.Normal, orientation);
        if (triangleIsB) own = -1f * own;
        if (JVector.Dot(normal, own) < -_cos) return false;

        triangle.GetWorldVertices(out var a, out var b, out var c);
        var plane = JVector.Cross(b - a, c - a);
        plane *= 1f / plane.Length();
        var p = triangleIsB ? pointB : pointA;
        p -= JVector.Dot(p - a, plane) * plane;
        float toAb = LineDistanceSquared(p, a, b), toAc = LineDistanceSquared(p, a, c), toBc = LineDistanceSquared(p, b, c);
        if (MathF.Min(MathF.Min(toAb, toAc), toBc) > _edgeSq) return true;

        // The neighbour across the nearest edge (the one opposite its missing corner).
        int across = toAb < toAc && toAb < toBc ? face.NeighborC : toAc < toBc ? face.NeighborB : face.NeighborA;
        if (across == -1) return true;
        var next = JVector.Transform(mesh.Indices[across].Normal, orientation);
        if (triangleIsB) next = -1f * next;

        if (JVector.Dot(own, next) <= _cos)
        {
            // A fold: a normal between the two faces' normals stands; one along the crease has no side to push to.
            var crease = JVector.Cross(next, own);
            var inPlane = normal - JVector.Dot(crease, normal) / crease.LengthSquared() * crease;
            if (inPlane.LengthSquared() < _projectionSq) return false;
            if (JVector.Dot(JVector.Cross(inPlane, next), crease) <= 0f && JVector.Dot(JVector.Cross(inPlane, own), crease) >= 0f)
                return true;
        }
        normal = JVector.Dot(normal, next) > JVector.Dot(normal, own) ? next : own;
        pointA = pointB = 0.5f * (pointA + pointB);
        return true;
    }

    /// <summary>Squared distance from <paramref name="p"/> to the line through <paramref name="a"/> and <paramref name="b"/>.</summary>
    private static float LineDistanceSquared(in JVector p, in JVector a, in JVector b)
    {
        var d = b - a;
        var ap = p - a;
        return (ap - JVector.Dot(ap, d) * (1f / d.LengthSquared()) * d).LengthSquared();
    }
}
