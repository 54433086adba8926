/*
 * Checks that the solids built by PaintedShapes have their triangles wound to face outwards, given
 * a point inside each.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Tests.Engine.Splines;

public class PaintedShapesTests
{
    public static TheoryData<string, Mesh, Vector3> Convex => new()
    {
        { "box", PaintedShapes.Box(new Vector3(2, 1, 3), Color.white), Vector3.Zero },
        { "cylinder", PaintedShapes.Cylinder(1f, 0.8f, 4f, 8, Color.white, Color.white), new Vector3(0, 2, 0) },
        { "cone", PaintedShapes.Cylinder(1f, 0f, 4f, 7, Color.white, Color.white), new Vector3(0, 1, 0) },
        { "rock", PaintedShapes.Rock(new Vector3(3, 2, 3), Color.gray, Color.white, 3), Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Convex))]
    public void Faces_point_outwards(string what, Mesh mesh, Vector3 inside)
    {
        var v = mesh.vertices;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            // In a convex solid, a face's outward normal makes a positive dot product with the
            // line from any inner point to that face. A triangle without area gives 0 and fails
            // too, so the cone's tip may not produce any.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            var c = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            Assert.True(Vector3.Dot(n, c - inside) > 0, $"{what} triangle {i / 3} faces inwards");
        }
    }
}
