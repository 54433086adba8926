using System.Numerics;

namespace Rollway.Engine.Splines;

/// <summary>
/// One vertex of an extruder's cross-section, in the section's plane: x to the right of travel, y up, scaled by the
/// node's 2D scale. The normal points to the side the geometry faces (where balls ride); u runs across the section.
/// Consecutive vertices form the section's edges; a repeated position (with another normal) makes a hard edge.
/// </summary>
public struct ProfileVertex(Vector2 point, Vector2 normal, float u)
{
    public Vector2 point = point;
    public Vector2 normal = normal;
    public float u = u;

    public override readonly string ToString() => $"ProfileVertex({point}, n {normal}, u {u})";
}
