using System.Numerics;

namespace Rollway.Engine.Splines;

/// <summary>A point on a spline with its frame, in the spline's own coordinates.</summary>
public struct CurveSample
{
    public Vector3 location;

    /// <summary>Unit direction of travel.</summary>
    public Vector3 tangent;

    /// <summary>The interpolated up vector of the nodes, before roll.</summary>
    public Vector3 up;

    public Vector2 scale;

    /// <summary>Degrees; positive raises the right-hand edge.</summary>
    public float roll;

    /// <summary>Index of the curve (the segment from node i to node i + 1) the sample lies on.</summary>
    public int curveIndex;

    /// <summary>Curve time within that curve, 0..1.</summary>
    public float timeInCurve;

    /// <summary>Arc length from the start of that curve.</summary>
    public float distanceInCurve;

    /// <summary>Arc length from the start of the spline.</summary>
    public float distance;

    /// <summary>Curve time over the whole spline: node index plus the fraction towards the next node.</summary>
    public readonly float time => curveIndex + timeInCurve;

    /// <summary>Right-hand side unit vector, roll applied.</summary>
    public readonly Vector3 right
    {
        get
        {
            Frame(out var r, out _);
            return r;
        }
    }

    /// <summary>Up unit vector perpendicular to travel, roll applied.</summary>
    public readonly Vector3 normal
    {
        get
        {
            Frame(out _, out var u);
            return u;
        }
    }

    /// <summary>Rotation taking (right, up, forward) onto the sample's frame, roll applied.</summary>
    public readonly Quaternion rotation => Mathx.LookRotation(tangent, normal);

    /// <summary>The sample's right and up unit vectors with roll applied (up × forward = right).</summary>
    public readonly void Frame(out Vector3 right, out Vector3 up)
    {
        var r = Vector3.Cross(this.up, tangent);
        float len = r.Length();
        if (len < 1e-6f)
        {
            // Travel straight along the up vector: any perpendicular works.
            r = Vector3.Cross(MathF.Abs(tangent.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, tangent);
            len = r.Length();
        }
        r /= len;
        var u = Vector3.Cross(tangent, r);
        if (roll != 0f)
        {
            float a = roll * Mathx.Deg2Rad;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var r2 = r * c + u * s;
            u = u * c - r * s;
            r = r2;
        }
        right = r;
        up = u;
    }
}
