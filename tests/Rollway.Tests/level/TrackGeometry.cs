using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

/// <summary>
/// World-space collision triangles of a built level (the track pieces and the finish platform's top), with a
/// downward ray cast against their front faces.
/// </summary>
internal sealed class TrackGeometry
{
    public readonly List<(Vector3 a, Vector3 b, Vector3 c, TrackPiece piece)> triangles = [];

    public TrackGeometry(GameObject root)
    {
        foreach (var p in root.GetComponentsInChildren<TrackPiece>(true))
        {
            if (!p.collides || p.collisionMesh == null) continue;
            var m = p.transform.localToWorldMatrix;
            var v = p.collisionMesh.vertices;
            var t = p.collisionMesh.triangles;
            for (int i = 0; i < t.Length; i += 3)
                triangles.Add((Vector3.Transform(v[t[i]], m), Vector3.Transform(v[t[i + 1]], m), Vector3.Transform(v[t[i + 2]], m), p));
        }
        // The platform's slab collides as its volume's box, not as a mesh: its top is where finished racers roll.
        foreach (var v in root.GetComponentsInChildren<LevelVolume>(true))
        {
            if (v.kind != VolumeKind.Platform) continue;
            var piece = v.GetComponent<TrackPiece>()!;
            var h = v.size / 2;
            Vector3 Corner(float x, float z) => v.transform.TransformPoint(new Vector3(x * h.X, h.Y, z * h.Z));
            triangles.Add((Corner(-1, -1), Corner(-1, 1), Corner(1, 1), piece));
            triangles.Add((Corner(-1, -1), Corner(1, 1), Corner(1, -1), piece));
        }
    }

    /// <summary>Distance down from <paramref name="origin"/> to the nearest front face below it, or null.</summary>
    public float? DownToSurface(Vector3 origin, out Vector3 normal)
    {
        float? best = null;
        normal = default;
        foreach (var (a, b, c, _) in triangles)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y <= 0f) continue; // back face seen from above: a ball would pass through it
            if (!Inside2D(origin, a, b, c)) continue;
            // height of the plane at origin's x, z
            float y = a.Y - (n.X * (origin.X - a.X) + n.Z * (origin.Z - a.Z)) / n.Y;
            float d = origin.Y - y;
            if (d < -1e-4f) continue;
            if (best == null || d < best)
            {
                best = d;
                normal = Vector3.Normalize(n);
            }
        }
        return best;
    }

    private static bool Inside2D(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        float d1 = Edge(p, a, b), d2 = Edge(p, b, c), d3 = Edge(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }

    private static float Edge(Vector3 p, Vector3 a, Vector3 b) => (p.X - b.X) * (a.Z - b.Z) - (a.X - b.X) * (p.Z - b.Z);
}
