using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>Derives a road's side rails: one spline along each edge, offset sideways by half the road's width.</summary>
public sealed class BorderSplineGenerator : Component
{
    public enum BorderSide { Right = 1, Left = -1 }

    /// <summary>Scale of the road mesh; z is the road's width at node scale 1.</summary>
    public Vector3 meshScale = Vector3.One;

    /// <summary>Added to every border node; its z is mirrored per side.</summary>
    public Vector3 positionOffset;

    public bool right = true;
    public bool left = true;
    public int rightStartIndex;
    public int leftStartIndex;

    /// <summary>Last road node for the right border; below 1 means the road's last node.</summary>
    public int rightEndIndex;

    public int leftEndIndex;
    public Spline? originalSpline;

    public void Generate()
    {
        originalSpline = GetComponent<Spline>();
        if (originalSpline == null) return;
        if (right) CreateSpline(BorderSide.Right, rightStartIndex, rightEndIndex);
        if (left) CreateSpline(BorderSide.Left, leftStartIndex, leftEndIndex);
    }

    /// <summary>The border spline of a side, rebuilt from scratch on a child reused from an earlier run.</summary>
    public Spline CreateSpline(BorderSide side, int startIndex, int endIndex)
    {
        var name = side + "Border";
        var child = transform.Find(name)?.gameObject ?? scene.CreateObject(name, transform);
        var border = child.GetComponent<Spline>() ?? child.AddComponent<Spline>();
        border.Clear();
        var road = originalSpline!.nodes;
        if (endIndex < 1) endIndex = road.Count - 1;
        SplineNode? previous = null;
        for (int j = Math.Max(0, startIndex); j <= endIndex && j < road.Count; j++)
        {
            var node = road[j];
            var position = CalculateBorderNodePosition(node, side);
            var added = border.AppendNode(position, position + GetRelativeNodeDirection(node));
            if (previous != null) CorrectDirections(previous, added, side);
            previous = added;
        }
        return border;
    }

    public Vector3 CalculateBorderNodePosition(SplineNode node, BorderSide side)
    {
        var t = GetRelativeNodeDirection(node);
        var s = Mathx.SafeNormalize(Vector3.Cross(node.up, t));
        float h = node.scale.X * meshScale.Z * 0.5f, k = (int)side;
        var p = node.position;
        return new Vector3(p.X + s.X * h * k + positionOffset.X, p.Y + s.Y * h * k + positionOffset.Y,
            p.Z + s.Z * h * k + positionOffset.Z * k);
    }

    public Vector3 GetRelativeNodeDirection(SplineNode node) => node.direction - node.position;

    /// <summary>Lengthens the handles on the outer side of a bend and shortens them on the inner, a unit per 90°.</summary>
    public void CorrectDirections(SplineNode node1, SplineNode node2, BorderSide side)
    {
        var t1 = GetRelativeNodeDirection(node1);
        var t2 = GetRelativeNodeDirection(node2);
        float k = SignedAngle(t1, t2, Mathx.Up) / -90f * (int)side;
        node1.direction = node1.position + Mathx.SafeNormalize(t1) * (t1.Length() + k);
        node2.direction = node2.position + Mathx.SafeNormalize(t2) * (t2.Length() + k);
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, positive for a turn clockwise seen down <paramref name="axis"/> (to the right about up).</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float denominator = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        float angle = MathF.Acos(cos) * (180f / MathF.PI);
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }
}
