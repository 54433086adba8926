using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine.Physics;

/// <summary>
/// A static, one-sided triangle mesh: a triangle pushes only from its front, where (b − a) × (c − a) points. Built
/// when enabled from <see cref="sharedMesh"/>: exactly equal vertices are welded (smooth rolling over seams needs
/// them shared) and zero-area triangles dropped. It keeps a static body of its own even under a rigid body.
/// The welded triangle mesh is kept with the mesh it came from, so every collider of one mesh (each clone of a
/// level shares its track meshes) builds it once.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    private sealed record Built(int version, Vector3 scale, TriangleMesh? mesh, int triangleCount);

    // Jitter only reads a triangle mesh once built, so one serves the shapes of every body made from it.
    private static readonly ConditionalWeakTable<Mesh, Built> Cache = new();

    public Mesh? sharedMesh
    {
        get => _mesh;
        set { _mesh = value; Rebuild(); }
    }

    /// <summary>Triangles the physics uses after welding and dropping degenerate ones (0 before the first build).</summary>
    public int triangleCount { get; private set; }

    internal override bool StaticOnly => true;

    internal override void CreateShapes(Vector3 offset, Quaternion rotation, Vector3 scale, List<RigidBodyShape> into)
    {
        if (_mesh == null) return;
        if (!Cache.TryGetValue(_mesh, out var built) || built.version != _mesh.version || built.scale != scale)
        {
            var (verts, indices) = CollisionMesh.Weld(_mesh.vertices, _mesh.triangles, scale, out _, out int badIndices);
            if (badIndices > 0)
                Log.Error($"MeshCollider on '{gameObject.name}': mesh '{_mesh.name}' has {badIndices} triangle indices out of range; those triangles are left out");
            int count = indices.Length / 3;
            built = new Built(_mesh.version, scale, count > 0 ? new TriangleMesh(verts, indices, true) : null, count);
            Cache.AddOrUpdate(_mesh, built);
        }
        triangleCount = built.triangleCount;
        if (built.mesh == null) return;
        foreach (var s in TriangleShape.CreateAllShapes(built.mesh)) into.Add(s);
    }
}

/// <summary>Turns render-style mesh data into what the physics needs: welded vertices, no degenerate triangles.</summary>
internal static class CollisionMesh
{
    /// <summary>
    /// Welds exactly equal positions, scales them, and keeps only triangles of non-zero area with valid indices.
    /// A negative scale product mirrors the mesh, so the winding is turned to keep faces pointing the same way.
    /// </summary>
    internal static (JVector[] vertices, int[] indices) Weld(Vector3[] positions, int[] triangles, Vector3 scale,
        out int droppedDegenerate, out int droppedBadIndex)
    {
        var map = new Dictionary<Vector3, int>(positions.Length);
        var remap = new int[positions.Length];
        var verts = new List<JVector>(positions.Length);
        for (int i = 0; i < positions.Length; i++)
        {
            var p = positions[i] * scale + Vector3.Zero; // + 0 folds −0 into 0 so both weld
            if (!Mathx.IsFinite(p)) { remap[i] = -1; continue; }
            if (!map.TryGetValue(p, out int k))
            {
                k = verts.Count;
                map.Add(p, k);
                verts.Add(J.V(p));
            }
            remap[i] = k;
        }

        bool mirror = scale.X * scale.Y * scale.Z < 0;
        var indices = new List<int>(triangles.Length);
        droppedDegenerate = droppedBadIndex = 0;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int ia = triangles[t], ib = triangles[t + 1], ic = triangles[t + 2];
            if ((uint)ia >= (uint)positions.Length || (uint)ib >= (uint)positions.Length || (uint)ic >= (uint)positions.Length)
            {
                droppedBadIndex++;
                continue;
            }
            int a = remap[ia], b = remap[ib], c = remap[ic];
            if (a < 0 || b < 0 || c < 0 || a == b || b == c || a == c || IsDegenerate(verts[a], verts[b], verts[c]))
            {
                droppedDegenerate++;
                continue;
            }
            indices.Add(a);
            if (mirror) { indices.Add(c); indices.Add(b); }
            else { indices.Add(b); indices.Add(c); }
        }
        return (verts.ToArray(), indices.ToArray());
    }

    private static bool IsDegenerate(JVector a, JVector b, JVector c)
    {
        var ab = new Vector3(b.X - a.X, b.Y - a.Y, b.Z - a.Z);
        var ac = new Vector3(c.X - a.X, c.Y - a.Y, c.Z - a.Z);
        float cross = Vector3.Cross(ab, ac).Length();
        // Relative to the edge lengths, so slivers that are collinear to rounding count as zero area at any scale.
        return cross <= 1e-6f * (ab.LengthSquared() + ac.LengthSquared()) || !float.IsFinite(cross);
    }
}

/// <summary>Conversions between the engine's System.Numerics values and Jitter's (same axes, same numbers).</summary>
internal static class J
{
    public static JVector V(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 V(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion Q(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion Q(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
