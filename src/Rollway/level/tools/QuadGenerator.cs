using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>Closes the open ends of track meshes with flat quads made from their first and last four vertices.</summary>
public sealed class QuadGenerator : Component
{
    public bool startQuad = true;
    public bool endQuad = true;

    /// <summary>The quad object; without one a bare object with a filter, a renderer and a collider is made.</summary>
    public Template? squadPrefab;

    public GameObject? root;
    public MeshFilter? targetMeshFilter;

    /// <summary>Every quad made, with the mesh it closes and whether it is an end quad, in the order made.</summary>
    public readonly List<(MeshFilter target, GameObject quad, bool end)> made = [];

    private static readonly int[] StartTriangles = [0, 1, 3, 1, 2, 3];
    private static readonly int[] EndTriangles = [0, 3, 1, 1, 3, 2];

    public void GenerateQuadsAllSpline(LevelController lvl, IReadOnlyList<MeshFilter> meshFilters)
    {
        root = lvl.gameObject;
        foreach (var filter in meshFilters)
        {
            GenerateStartQuad(filter);
            GenerateEndQuad(filter);
        }
    }

    public void GenerateQuads()
    {
        if (targetMeshFilter == null) return;
        if (startQuad) GenerateStartQuad(targetMeshFilter);
        if (endQuad) GenerateEndQuad(targetMeshFilter);
    }

    public GameObject? GenerateStartQuad(MeshFilter target) => Generate(target, end: false);

    public GameObject? GenerateEndQuad(MeshFilter target) => Generate(target, end: true);

    /// <summary>A quad's mesh from its four corners: a start quad faces against travel, an end quad along it.</summary>
    public static Mesh QuadMesh(ReadOnlySpan<System.Numerics.Vector3> corners, bool end, string name = "quad")
    {
        var mesh = new Mesh(name) { vertices = corners.ToArray(), triangles = [.. end ? EndTriangles : StartTriangles] };
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>Puts a quad mesh on <paramref name="quad"/>: drawn with <paramref name="material"/>, solid as itself.</summary>
    public static void Dress(GameObject quad, Mesh mesh, Material? material)
    {
        var filter = quad.GetComponent<MeshFilter>() ?? quad.AddComponent<MeshFilter>();
        filter.mesh = mesh;
        var renderer = quad.GetComponent<MeshRenderer>() ?? quad.AddComponent<MeshRenderer>();
        if (material != null) renderer.material = material;
        var collider = quad.GetComponent<MeshCollider>() ?? quad.AddComponent<MeshCollider>();
        collider.sharedMesh = mesh;
    }

    private GameObject? Generate(MeshFilter target, bool end)
    {
        var source = target.mesh;
        // Fewer than four vertices make no quad.
        if (source == null || source.vertexCount < 4)
        {
            Log.Error($"QuadGenerator: '{target.gameObject.name}' has {source?.vertexCount ?? 0} vertices; a quad needs 4");
            return null;
        }
        var v = source.vertices;
        var corners = end ? v.AsSpan(v.Length - 4, 4) : v.AsSpan(0, 4);
        var parent = root != null ? root.transform : transform;
        var quad = squadPrefab != null ? scene.Instantiate(squadPrefab, parent) : scene.CreateObject(end ? "EndQuad" : "StartQuad", parent);
        // The corners are in the target's frame: the quad stands where the target does, wherever its parent is.
        quad.transform.SetPositionAndRotation(target.transform.position, target.transform.rotation);
        Dress(quad, QuadMesh(corners, end), target.GetComponent<MeshRenderer>()?.material);
        made.Add((target, quad, end));
        return quad;
    }
}
