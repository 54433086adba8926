/*
 * Merging takes two passes over the parts. The first sizes the buffers and finds which attributes
 * any part supplies; the second transforms each part's vertices, appends them or reuses welded
 * ones, and rewrites its triangles through a per-part index map. The result is a new mesh, and the
 * source meshes are only read.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>Merges (mesh, matrix) pairs into one mesh: positions, normals, uv and colours carried over, matrices applied.</summary>
public static class MeshMerge
{
    /// <summary>
    /// One mesh from all <paramref name="parts"/>, each transformed by its matrix (row vectors: v * M). Mirroring
    /// matrices keep their faces' fronts. <paramref name="weld"/> merges vertices whose every attribute is equal,
    /// <paramref name="positionsOnly"/> merges on position alone (collision meshes), so pieces that share a
    /// boundary become one surface.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<(Mesh mesh, Matrix4x4 matrix)> parts, bool weld, bool recalculateNormals,
        string name = "combined", bool positionsOnly = false)
    {
        int vCount = 0, iCount = 0;
        bool anyNormals = false, anyUv = false, anyColors = false;
        foreach (var (m, _) in parts)
        {
            vCount += m.vertexCount;
            iCount += m.triangles.Length;
            // An attribute counts only when its array matches the vertex count. One part that has
            // it turns it on for the whole result, and parts without it are then filled with zero
            // normals, zero uv or white.
            anyNormals |= m.normals.Length == m.vertexCount && m.vertexCount > 0;
            anyUv |= m.uv.Length == m.vertexCount && m.vertexCount > 0;
            anyColors |= m.colors.Length == m.vertexCount && m.vertexCount > 0;
        }
        // With these off, normal, uv and colour are constants below, so the weld key comes down to
        // position alone.
        if (positionsOnly) anyNormals = anyUv = anyColors = false;
        var verts = new List<Vector3>(vCount);
        var norms = anyNormals ? new List<Vector3>(vCount) : null;
        var uvs = anyUv ? new List<Vector2>(vCount) : null;
        var cols = anyColors ? new List<Color>(vCount) : null;
        var tris = new int[iCount];
        var seen = weld ? new Dictionary<(Vector3, Vector3, Vector2, Color), int>(vCount) : null;
        int t = 0;
        foreach (var (m, matrix) in parts)
        {
            // The inverse transpose keeps normals perpendicular to their faces under uneven
            // scaling. A matrix that can't be inverted, such as one flattening an axis, is used as
            // it is.
            var normalMatrix = Matrix4x4.Invert(matrix, out var inv) ? Matrix4x4.Transpose(inv) : matrix;
            bool mirror = matrix.GetDeterminant() < 0f;
            var mv = m.vertices;
            var mn = m.normals.Length == mv.Length ? m.normals : null;
            var mu = m.uv.Length == mv.Length ? m.uv : null;
            var mc = m.colors.Length == mv.Length ? m.colors : null;
            var map = new int[mv.Length];
            for (int i = 0; i < mv.Length; i++)
            {
                var p = Vector3.Transform(mv[i], matrix);
                var n = norms != null ? (mn != null ? Mathx.SafeNormalize(Vector3.TransformNormal(mn[i], normalMatrix)) : Vector3.Zero) : Vector3.Zero;
                var uv = uvs != null && mu != null ? mu[i] : Vector2.Zero;
                var c = cols != null ? (mc != null ? mc[i] : Color.white) : default;
                // Equality is exact, with no tolerance, and is tested after the transform.
                // Vertices whose normals differ stay apart, even if normals are recalculated
                // later.
                if (seen != null && seen.TryGetValue((p, n, uv, c), out int existing))
                {
                    map[i] = existing;
                    continue;
                }
                int idx = verts.Count;
                verts.Add(p);
                norms?.Add(n);
                uvs?.Add(uv);
                cols?.Add(c);
                seen?.Add((p, n, uv, c), idx);
                map[i] = idx;
            }
            var mt = m.triangles;
            for (int i = 0; i + 2 < mt.Length; i += 3)
            {
                tris[t++] = map[mt[i]];
                // Mirroring reverses the winding, so corners (0, 1, 2) are written as (0, 2, 1).
                tris[t++] = map[mirror ? mt[i + 2] : mt[i + 1]];
                tris[t++] = map[mirror ? mt[i + 1] : mt[i + 2]];
            }
        }
        // Vertices go in before triangles, because the triangles setter rejects indices outside
        // the current vertices.
        var result = new Mesh(name) { vertices = verts.ToArray() };
        if (norms != null) result.normals = norms.ToArray();
        if (uvs != null) result.uv = uvs.ToArray();
        if (cols != null) result.colors = cols.ToArray();
        result.triangles = tris;
        if (recalculateNormals && !positionsOnly) result.RecalculateNormals();
        return result;
    }
}
