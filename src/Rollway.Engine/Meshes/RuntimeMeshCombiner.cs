using System.Numerics;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Engine;

/// <summary>
/// Merges the track pieces of its targets into as few pieces as the vertex limit allows, drawn and collided as
/// before, placed under this object. Pieces only merge with pieces of the same look, material and tag; the
/// collision of each such group becomes one mesh, carried by the first merged piece of the group. The originals
/// stop drawing and colliding.
/// </summary>
public sealed class RuntimeMeshCombiner : Component
{
    /// <summary>Take the pieces of the targets' descendants too, not just those on the targets.</summary>
    public bool includeChildren;

    public bool recalculateNormals;

    /// <summary>Weld vertices that coincide exactly, so pieces that meet become one surface.</summary>
    public bool optimize;

    public List<GameObject> targets = [];

    /// <summary>
    /// Largest vertex count of one merged drawn mesh (at most 65,535 for 16-bit indices). The default holds a few
    /// generated stretches of slide, so a merged track is still drawn in pieces the renderer can cull.
    /// </summary>
    public int vertexLimit = 4096;

    private readonly List<TrackPiece> _combined = [];

    /// <summary>The merged pieces made by the last <see cref="CombineNow"/>.</summary>
    public IReadOnlyList<TrackPiece> combined => _combined;

    public void CombineNow()
    {
        var found = new List<TrackPiece>();
        var scratch = new List<TrackPiece>();
        foreach (var target in targets)
        {
            if (target == null || target.IsDestroyed) continue;
            scratch.Clear();
            if (includeChildren) target.GetComponentsInChildren(false, scratch);
            else target.GetComponents(scratch);
            foreach (var p in scratch)
                if (p.drawn && !found.Contains(p) && !_combined.Contains(p)) found.Add(p);
        }
        if (found.Count == 0) return;

        var toLocal = transform.worldToLocalMatrix;
        var groups = new List<(Key key, List<TrackPiece> pieces)>();
        foreach (var p in found)
        {
            var key = new Key(p.look.metal, p.look.twoSided, p.physicMaterial, p.gameObject.tag, p.castShadows, p.receiveShadows, p.collides && p.collisionMesh != null);
            int gi = groups.FindIndex(g => g.key.Equals(key));
            if (gi < 0)
            {
                groups.Add((key, []));
                gi = groups.Count - 1;
            }
            groups[gi].pieces.Add(p);
        }

        int n = _combined.Count;
        foreach (var (key, pieces) in groups)
        {
            // The surface collides as one mesh, so balls roll smoothly across every seam of it; the drawn meshes
            // are cut at the vertex limit, in the order the pieces came, so each stays a stretch the renderer can
            // cull on its own.
            Mesh? collision = null;
            if (key.collides)
            {
                var collide = new List<(Mesh, Matrix4x4)>(pieces.Count);
                foreach (var p in pieces) collide.Add((p.collisionMesh!, p.transform.localToWorldMatrix * toLocal));
                collision = MeshMerge.Merge(collide, optimize, false, $"Combined {n} collision", positionsOnly: true);
            }
            int from = 0;
            while (from < pieces.Count)
            {
                int to = from, vertices = 0;
                while (to < pieces.Count && (to == from || vertices + pieces[to].renderMesh.vertexCount <= vertexLimit))
                    vertices += pieces[to++].renderMesh.vertexCount;
                var render = new List<(Mesh, Matrix4x4)>(to - from);
                for (int i = from; i < to; i++) render.Add((pieces[i].renderMesh, pieces[i].transform.localToWorldMatrix * toLocal));
                var name = $"Combined {n++}";
                var go = scene.CreateObject(name, transform);
                go.tag = key.tag;
                var piece = go.AddComponent<TrackPiece>();
                piece.renderMesh = MeshMerge.Merge(render, optimize, recalculateNormals, name);
                piece.collisionMesh = collision;
                piece.collides = collision != null;
                piece.look = pieces[from].look;
                piece.physicMaterial = key.material;
                piece.castShadows = key.castShadows;
                piece.receiveShadows = key.receiveShadows;
                _combined.Add(piece);
                collision = null;
                from = to;
            }
            foreach (var p in pieces)
            {
                p.drawn = false;
                p.collides = false;
            }
        }
    }

    private readonly record struct Key(bool metal, bool twoSided, PhysicMaterial? material, string tag, bool castShadows, bool receiveShadows, bool collides);
}
