using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollway.Engine.Splines;

/// <summary>
/// The cubic Bézier curve between two consecutive nodes: control points n1.position, n1.direction, the mirror of
/// n2.direction through n2.position, and n2.position. Ends are evaluated from the nodes themselves, so two curves
/// that share a node meet at bit-identical points and tangents (track pieces then join without seams).
/// </summary>
public readonly struct CubicBezierCurve
{
    public readonly SplineNode n1;
    public readonly SplineNode n2;

    public CubicBezierCurve(SplineNode n1, SplineNode n2)
    {
        this.n1 = n1;
        this.n2 = n2;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 GetLocation(float t)
    {
        if (t <= 0f) return n1.position;
        if (t >= 1f) return n2.position;
        var p0 = n1.position;
        var p1 = n1.direction;
        var p3 = n2.position;
        var p2 = p3 + p3 - n2.direction;
        float o = 1f - t;
        return p0 * (o * o * o) + p1 * (3f * o * o * t) + p2 * (3f * o * t * t) + p3 * (t * t * t);
    }

    /// <summary>Unit tangent at <paramref name="t"/>; a zero-length handle falls back to the chord.</summary>
    public Vector3 GetTangent(float t)
    {
        Vector3 d;
        if (t <= 0f) d = n1.direction - n1.position;
        else if (t >= 1f) d = n2.direction - n2.position;
        else
        {
            var p0 = n1.position;
            var p1 = n1.direction;
            var p3 = n2.position;
            var p2 = p3 + p3 - n2.direction;
            float o = 1f - t;
            d = (p1 - p0) * (o * o) + (p2 - p1) * (2f * o * t) + (p3 - p2) * (t * t);
        }
        float len = d.Length();
        if (len > 1e-7f) return d / len;
        var chord = n2.position - n1.position;
        len = chord.Length();
        return len > 1e-7f ? chord / len : Vector3.UnitZ;
    }

    /// <summary>Fills location, tangent, up, scale and roll at curve time <paramref name="t"/> (0..1).</summary>
    public void Sample(float t, ref CurveSample s)
    {
        t = Mathx.Clamp01(t);
        float o = 1f - t;
        s.location = GetLocation(t);
        s.tangent = GetTangent(t);
        // Written as a·(1 − t) + b·t so the ends reproduce the nodes' values exactly.
        s.up = Mathx.SafeNormalize(n1.up * o + n2.up * t);
        if (s.up == Vector3.Zero) s.up = Vector3.UnitY;
        s.scale = n1.scale * o + n2.scale * t;
        s.roll = n1.roll * o + n2.roll * t;
        s.timeInCurve = t;
    }
}
