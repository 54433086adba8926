/*
 * Checks the rendering maths on plain data, with no window or graphics device in the code here.
 * The camera tests build a camera with a fixed 1280 × 720 view, then compare projected points,
 * clip depths and frustum tests with values worked out by hand. The mesh tests split a large grid
 * into pieces and follow piece indices back to the source mesh, then compare each built-in shape's
 * triangle winding with its vertex normals. Each test makes its own objects, so none depends on
 * another having run.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Engine.RenderingTests;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 pos, Vector3 euler, float fov = 60)
    {
        var scene = new Scene(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.transform.position = pos;
        cam.transform.eulerAngles = euler;
        cam.fieldOfView = fov;
        // The tests count on this size: the screen centre they measure from is (640, 360).
        cam.pixelWidth = 1280;
        cam.pixelHeight = 720;
        return cam;
    }

    [Theory]
    // Looking along +Z: +X is right of centre, +Y above it (left-handed world, y up).
    [InlineData(0f, 0f, 0f, 2f, 0f, 10f, 1, 0)]
    [InlineData(0f, 0f, 0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 0f, 0f, 2f, 10f, 0, 1)]
    // Turned to look along +X (yaw 90): −Z is then on the right.
    [InlineData(0f, 90f, 0f, 10f, 0f, -2f, 1, 0)]
    // Looking down (pitch 90) from above: +Z is up the screen.
    [InlineData(90f, 0f, 0f, 0f, -10f, 2f, 0, 1)]
    public void WorldToScreenKeepsLeftHandedSides(float pitch, float yaw, float roll, float x, float y, float z, int sideX, int sideY)
    {
        var cam = MakeCamera(Vector3.Zero, new Vector3(pitch, yaw, roll));
        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(s.Z > 0, "the point is in front of the camera");
        // Rounding comes before the sign, so float noise around the centre gives 0 rather than ±1.
        // At 60° the focal length is 360 / tan 30° ≈ 623.5 pixels, so x = 2 at z = 10 lands about
        // 125 pixels right of centre, giving 1.
        Assert.Equal(sideX, Math.Sign(MathF.Round(s.X - 640, 3)));
        Assert.Equal(sideY, Math.Sign(MathF.Round(s.Y - 360, 3)));
    }

    [Fact]
    public void FieldOfViewIsVerticalAndClipDepthSpansNearToFar()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero, fov: 90);
        // At 90° vertical, a point at 45° up lies on the top edge.
        var top = cam.WorldToScreenPoint(new Vector3(0, 10, 10));
        Assert.Equal(720f, top.Y, 2);
        cam.nearClipPlane = 0.5f;
        cam.farClipPlane = 100f;
        // Read only after both planes are set, since the depths below depend on them.
        var vp = cam.viewProjectionMatrix;
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), vp);
        var far = Vector4.Transform(new Vector4(0, 0, 100f, 1), vp);
        // Dividing by W turns clip coordinates into depth, which runs from -1 to 1 here, not from
        // 0 to 1.
        Assert.Equal(-1f, near.Z / near.W, 3);
        Assert.Equal(1f, far.Z / far.W, 3);
    }

    [Fact]
    public void FrustumCullsBoxesOutsideTheView()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var f = Frustum.FromViewProjection(cam.viewProjectionMatrix);
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 20), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -20), Vector3.One)));  // behind
        Assert.False(f.Intersects(new Bounds(new Vector3(200, 0, 20), Vector3.One))); // far to the right
        // Relies on the camera's default far plane being nearer than 1999.5, the front of this
        // box.
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 2000), Vector3.One))); // past the far plane
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 0), new Vector3(1000)))); // around the camera
    }
}

public class MeshTests
{
    [Fact]
    public void SplitKeepsWholeTrianglesUnderTheIndexLimit()
    {
        // A 300 × 300 grid: 90,601 vertices, too many for 16-bit indices.
        var mesh = RenderDemo.BuildTrack(new RenderDemo.TrackPath(300), 300, 301);
        Assert.True(mesh.vertexCount > 65535);
        var pieces = MeshSplitter.Split(mesh);
        Assert.True(pieces.Count >= 2);
        int tris = 0;
        foreach (var p in pieces)
        {
            Assert.True(p.sourceVertices.Length <= MeshSplitter.MaxVertices);
            tris += p.indices.Length / 3;
            // Indices are local to the piece; sourceVertices maps them back to the whole mesh.
            foreach (var i in p.indices) Assert.True(i < p.sourceVertices.Length);
            // Half a thousandth of slack on each side, so rounding in centre and size cannot
            // exclude a vertex lying on the boundary.
            var grown = new Bounds(p.bounds.center, p.bounds.size + new Vector3(1e-3f));
            foreach (var s in p.sourceVertices) Assert.True(grown.Contains(mesh.vertices[s]));
        }
        Assert.Equal(mesh.triangleCount, tris);
        // The same triangles, piece by piece.
        var first = pieces[0];
        Assert.Equal(mesh.triangles[0], first.sourceVertices[first.indices[0]]);
        Assert.Equal(mesh.triangles[5], first.sourceVertices[first.indices[5]]);
    }

    /// <summary>
    /// A name added here needs its own arm in the switch below, or it silently tests the flag
    /// cloth.
    /// </summary>
    public static TheoryData<string> ShapeNames => new() { "sphere", "box", "cylinder", "cone", "capsule", "torus", "quad", "plane", "flag" };

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void ShapesFaceOutwards(string name)
    {
        var mesh = name switch
        {
            "sphere" => Shapes.Sphere(),
            "box" => Shapes.Box(),
            "cylinder" => Shapes.Cylinder(),
            "cone" => Shapes.Cone(),
            "capsule" => Shapes.Capsule(),
            "torus" => Shapes.Torus(),
            "quad" => Shapes.Quad(),
            "plane" => Shapes.Plane(),
            _ => Shapes.FlagCloth(),
        };
        Assert.True(mesh.triangleCount > 0);
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);
        var v = mesh.vertices;
        var n = mesh.normals;
        var t = mesh.triangles;
        for (int i = 0; i < t.Length; i += 3)
        {
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // A triangle with almost no area has no dependable direction to compare.
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0, $"triangle {i / 3} of {name} faces inwards");
        }
        // The loop above also passes if winding and normals are both reversed. On these shapes
        // around the origin, an outward normal must also point away from the centre, which catches
        // that.
        if (name is "sphere" or "box" or "capsule")
            foreach (var i in Enumerable.Range(0, v.Length)) Assert.True(Vector3.Dot(v[i], n[i]) > 0);
    }
}
