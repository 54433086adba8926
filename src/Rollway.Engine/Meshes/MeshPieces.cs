/*
 * Splitting walks the triangles in order and fills a piece until the next triangle's new vertices
 * would pass the limit, then closes it and starts another. A vertex used by several pieces is
 * listed in each. The local function Flush shares the map and both lists with the loop, and leaves
 * them empty for the next piece.
 */
using System.Numerics;

namespace Rollway.Engine;

/// <summary>One part of a mesh small enough for 16-bit indices: its own vertex subset and local indices.</summary>
public sealed class MeshPiece
{
    /// <summary>
    /// Entry k is the index in the source mesh of the piece's local vertex k.
    /// </summary>
    public required int[] sourceVertices { get; init; }
    public required ushort[] indices { get; init; }
    public required Bounds bounds { get; init; }
}

/// <summary>Splits a mesh into pieces of at most <see cref="MaxVertices"/> vertices, keeping whole triangles.</summary>
public static class MeshSplitter
{
    public const int MaxVertices = 65535;

    public static List<MeshPiece> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        // A single triangle can need three vertices, so a smaller limit could never hold one.
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var pieces = new List<MeshPiece>();
        var tris = mesh.triangles;
        var verts = mesh.vertices;
        var map = new int[verts.Length];
        Array.Fill(map, -1);
        var used = new List<int>();
        var idx = new List<ushort>();
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (map[tris[i + k]] < 0) fresh++;
            // With a limit of 4, triangles (0, 1, 2) and (2, 1, 3) fill a piece; (3, 4, 5) needs
            // two more, so it starts a new one, where vertex 3 becomes local 0.
            if (used.Count + fresh > maxVertices) Flush();
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if (map[v] < 0)
                {
                    map[v] = used.Count;
                    used.Add(v);
                }
                idx.Add((ushort)map[v]);
            }
        }
        Flush();
        return pieces;

        void Flush()
        {
            if (idx.Count == 0) return;
            var src = used.ToArray();
            var lo = verts[src[0]];
            var hi = lo;
            foreach (var s in src)
            {
                lo = Vector3.Min(lo, verts[s]);
                hi = Vector3.Max(hi, verts[s]);
                // Resetting just the vertices used avoids refilling the whole map for each piece.
                map[s] = -1;
            }
            pieces.Add(new MeshPiece { sourceVertices = src, indices = idx.ToArray(), bounds = Bounds.FromMinMax(lo, hi) });
            used.Clear();
            idx.Clear();
        }
    }
}
