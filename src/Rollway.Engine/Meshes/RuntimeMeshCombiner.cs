using System.Numerics;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Engine;

/// <summary>
/// Merges the track pieces of its targets into as few pieces as the vertex limit allows, drawn and collided as
/// before, placed under this object. Pieces only merge with pieces of the same look, material and tag; the
/// originals stop drawing and colliding.
/// </summary>
public sealed class RuntimeMeshCombiner : Component
{
    /// <summary>Take the pieces of the targets' descendants too, not just those on the targets.</summary>
    public bool includeChildren;

    public bool recalculateNormals;

    /// <summary>Weld vertices that coincide exactly, so pieces that meet become one surface.</summary>
    public bool optimize;

    public List<GameObject> targets = [];

    /// <summary>Largest vertex count of one merged drawn mesh (16-bit indices).</summary>
    public int vertexLimit = 65535;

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
        var groups = new List<(Key key, List<TrackPiece> pieces, int vertices)>();
        foreach (var p in found)
        {
            var key = new Key(p.look.metal, p.look.twoSided, p.physicMaterial, p.gameObject.tag, p.castShadows, p.receiveShadows, p.collides && p.collisionMesh != null);
            int gi = -1;
            for (int i = groups.Count - 1; i >= 0; i--)
            {
                if (!groups[i].key.Equals(key)) continue;
                if (groups[i].vertices + p.renderMesh.vertexCount <= vertexLimit) gi = i;
                break;
            }
            if (gi < 0)
            {
                groups.Add((key, [], 0));
                gi = groups.Count - 1;
            }
            var g = groups[gi];
            g.pieces.Add(p);
            groups[gi] = (g.key, g.pieces, g.vertices + p.renderMesh.vertexCount);
        }

        int n = _combined.Count;
        foreach (var (key, pieces, _) in groups)
        {
            var render = new List<(Mesh, Matrix4x4)>(pieces.Count);
            var collide = new List<(Mesh, Matrix4x4)>(pieces.Count);
            foreach (var p in pieces)
            {
                var m = p.transform.localToWorldMatrix * toLocal;
                render.Add((p.renderMesh, m));
                if (key.collides && p.collisionMesh != null) collide.Add((p.collisionMesh, m));
            }
            var name = $"Combined {n++}";
            var go = scene.CreateObject(name, transform);
            go.tag = key.tag;
            var piece = go.AddComponent<TrackPiece>();
            piece.renderMesh = MeshMerge.Merge(render, optimize, recalculateNormals, name);
            piece.collisionMesh = collide.Count > 0 ? MeshMerge.Merge(collide, optimize, false, name + " collision", positionsOnly: true) : null;
            piece.collides = piece.collisionMesh != null;
            piece.look = pieces[0].look;
            piece.physicMaterial = key.material;
            piece.castShadows = key.castShadows;
            piece.receiveShadows = key.receiveShadows;
            _combined.Add(piece);
            foreach (var p in pieces)
            {
                p.drawn = false;
                p.collides = false;
            }
        }
    }

    private readonly record struct Key(bool metal, bool twoSided, PhysicMaterial? material, string tag, bool castShadows, bool receiveShadows, bool collides);
}
