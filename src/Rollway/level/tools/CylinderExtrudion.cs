using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>Writes a tube's cross-section (an inner and an outer ring, each closed on itself) into an extruder.</summary>
public sealed class CylinderExtrudion : Component
{
    public int segmentCount = 4;
    public float radius = 3f;

    /// <summary>Wall thickness: the outer ring's radius is radius + fat.</summary>
    public float fat = 1f;

    public Extruder? se;

    private const float DegToRad = 0.017453292f;

    /// <summary>The inner ring counter-clockwise from angle 0, then the outer ring clockwise from angle 0.</summary>
    public Vector2[] GeneratePointPositions()
    {
        int n = Math.Max(0, segmentCount);
        float a = 360f / Math.Max(1, n) * DegToRad;
        var points = new Vector2[2 * n];
        for (int i = 0; i < n; i++) points[i] = new Vector2(MathF.Cos(a * i), MathF.Sin(a * i)) * radius;
        for (int i = 0; i < n; i++)
        {
            float t = -a * (n + i);
            points[n + i] = new Vector2(MathF.Cos(t), MathF.Sin(t)) * (radius + fat);
        }
        return points;
    }

    /// <summary>
    /// Replaces the extruder's cross-section with the tube: 2n + 2 vertices. The section is rebuilt from scratch, so
    /// running it again over a prepared extruder gives the same section rather than a longer one.
    /// </summary>
    public void Generate()
    {
        if (se == null) return;
        int n = Math.Max(0, segmentCount);
        var points = GeneratePointPositions();
        var list = se.shapeVertices;
        list.Clear();
        for (int i = 0; i < 2 * n; i++)
        {
            var dir = Mathx.SafeNormalize(points[i]);
            list.Add(i < n ? new ProfileVertex(points[i], -dir, 0.5f) : new ProfileVertex(points[i], dir, 0f));
        }
        if (n == 0) return;
        list.Insert(n, new ProfileVertex(points[0], list[0].normal, 0.5f));
        list.Add(new ProfileVertex(points[n], list[n + 1].normal, 0f));
    }
}
