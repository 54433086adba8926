using System.Numerics;
using System.Runtime.CompilerServices;

namespace Rollway.Engine.Rendering;

/// <summary>
/// The renderer's view culling, also usable without a window: a mesh is drawn in pieces of at most
/// <see cref="SceneRenderer.PieceVertices"/> vertices, and a piece whose world box lies outside the camera's view
/// volume is skipped.
/// </summary>
public static class RenderCulling
{
    private sealed class Split
    {
        public int version = -1;
        public Bounds[] bounds = [];
        public int[] triangles = [];
    }

    private static readonly ConditionalWeakTable<Mesh, Split> Splits = new();

    public static Frustum FrustumOf(Camera camera) => Frustum.FromViewProjection(camera.viewMatrix * camera.projectionMatrix);

    /// <summary>Whether a piece with the local box <paramref name="local"/>, placed by <paramref name="localToWorld"/>, is drawn.</summary>
    public static bool Visible(in Frustum frustum, in Bounds local, in Matrix4x4 localToWorld) =>
        frustum.Intersects(MeshRenderer.TransformBounds(local, localToWorld));

    /// <summary>The triangles <see cref="SceneRenderer.Draw"/> would submit for the scene's mesh renderers, seen from <paramref name="camera"/>.</summary>
    public static int VisibleTriangles(Scene scene, Camera camera) => Visible(scene, camera).triangles;

    /// <summary>The triangles and draw calls (one per piece) <see cref="SceneRenderer.Draw"/> would submit for the scene's mesh renderers.</summary>
    public static (int triangles, int drawCalls) Visible(Scene scene, Camera camera) => Count(scene, FrustumOf(camera));

    /// <summary>The triangles and draw calls of all the scene's mesh renderers, none culled.</summary>
    public static (int triangles, int drawCalls) All(Scene scene) => Count(scene, null);

    private static (int triangles, int drawCalls) Count(Scene scene, Frustum? view)
    {
        var list = RenderRegistry.Of(scene).meshRenderers;
        int total = 0, calls = 0;
        // Copies of one small mesh with one look go in one call, as the renderer draws them.
        var copied = new List<(Mesh mesh, Material look)>();
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var mesh = r.filter?.mesh;
            if (mesh == null || mesh.vertexCount == 0 || mesh.triangleCount == 0) continue;
            var split = SplitOf(mesh);
            var m = r.transform.localToWorldMatrix;
            for (int p = 0; p < split.bounds.Length; p++)
            {
                if (view is { } frustum && !Visible(in frustum, in split.bounds[p], in m)) continue;
                total += split.triangles[p];
                if (r.material.transparent || split.bounds.Length > 1 || mesh.vertexCount > SceneRenderer.InstancedVertices) calls++;
                else if (!copied.Exists(c => c.mesh == mesh && SceneRenderer.SameLook(c.look, r.material)))
                {
                    copied.Add((mesh, r.material));
                    calls++;
                }
            }
        }
        return (total, calls);
    }

    private static Split SplitOf(Mesh mesh)
    {
        var s = Splits.GetOrCreateValue(mesh);
        if (s.version == mesh.version) return s;
        var pieces = MeshSplitter.Split(mesh, SceneRenderer.PieceVertices);
        s.bounds = new Bounds[pieces.Count];
        s.triangles = new int[pieces.Count];
        for (int p = 0; p < pieces.Count; p++)
        {
            s.bounds[p] = pieces[p].bounds;
            s.triangles[p] = pieces[p].indices.Length / 3;
        }
        s.version = mesh.version;
        return s;
    }
}
