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

    /// <summary>
    /// Merged meshes kept for combiners that merge the same meshes in the same places (clones of one level), so
    /// only the first of them merges; none to merge every time.
    /// </summary>
    public Cache? cache;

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
            var inputs = new (Mesh render, Mesh? collision, Matrix4x4 matrix)[pieces.Count];
            for (int i = 0; i < inputs.Length; i++)
                inputs[i] = (pieces[i].renderMesh, pieces[i].collisionMesh, pieces[i].transform.localToWorldMatrix * toLocal);
            var merged = cache?.Find(key, inputs, this) ?? Merge(key, inputs, n);
            cache?.Keep(key, inputs, this, merged);
            for (int g = 0; g < merged.renders.Length; g++)
            {
                var name = $"Combined {n++}";
                var go = scene.CreateObject(name, transform);
                go.tag = key.tag;
                var piece = go.AddComponent<TrackPiece>();
                piece.renderMesh = merged.renders[g].mesh;
                var collision = g == 0 ? merged.collision : null;
                piece.collisionMesh = collision;
                piece.collides = collision != null;
                piece.look = pieces[merged.renders[g].firstPiece].look;
                piece.physicMaterial = key.material;
                piece.castShadows = key.castShadows;
                piece.receiveShadows = key.receiveShadows;
                _combined.Add(piece);
            }
            foreach (var p in pieces)
            {
                p.drawn = false;
                p.collides = false;
            }
        }
    }

    private Merged Merge(Key key, (Mesh render, Mesh? collision, Matrix4x4 matrix)[] inputs, int n)
    {
        Mesh? collision = null;
        if (key.collides)
        {
            var collide = new List<(Mesh, Matrix4x4)>(inputs.Length);
            foreach (var p in inputs) collide.Add((p.collision!, p.matrix));
            collision = MeshMerge.Merge(collide, optimize, false, $"Combined {n} collision", positionsOnly: true);
        }
        var renders = new List<(Mesh, int)>();
        if (!Array.Exists(inputs, p => p.render.vertexCount > 0))
        {
            // Nothing of it is drawn (a headless scene's pieces): one bare piece carries the collision.
            renders.Add((new Mesh($"Combined {n}"), 0));
            return new Merged(collision, [.. renders]);
        }
        int from = 0;
        while (from < inputs.Length)
        {
            int to = from, vertices = 0;
            while (to < inputs.Length && (to == from || vertices + inputs[to].render.vertexCount <= vertexLimit))
                vertices += inputs[to++].render.vertexCount;
            var render = new List<(Mesh, Matrix4x4)>(to - from);
            for (int i = from; i < to; i++) render.Add((inputs[i].render, inputs[i].matrix));
            renders.Add((MeshMerge.Merge(render, optimize, recalculateNormals, $"Combined {n + renders.Count}"), from));
            from = to;
        }
        return new Merged(collision, [.. renders]);
    }

    internal sealed record Merged(Mesh? collision, (Mesh mesh, int firstPiece)[] renders);

    /// <summary>Merged meshes by what went into them; see <see cref="cache"/>.</summary>
    public sealed class Cache
    {
        private readonly List<(Key key, (Mesh, Mesh?, Matrix4x4)[] inputs, bool optimize, bool normals, int limit, Merged merged)> _entries = [];
        private readonly Lock _gate = new();

        internal Merged? Find(Key key, (Mesh, Mesh?, Matrix4x4)[] inputs, RuntimeMeshCombiner c)
        {
            lock (_gate)
                foreach (var e in _entries)
                    if (e.key.Equals(key) && e.optimize == c.optimize && e.normals == c.recalculateNormals && e.limit == c.vertexLimit &&
                        e.inputs.AsSpan().SequenceEqual(inputs))
                        return e.merged;
            return null;
        }

        internal void Keep(Key key, (Mesh, Mesh?, Matrix4x4)[] inputs, RuntimeMeshCombiner c, Merged merged)
        {
            if (Find(key, inputs, c) != null) return;
            lock (_gate) _entries.Add((key, inputs, c.optimize, c.recalculateNormals, c.vertexLimit, merged));
        }

        /// <summary>Merges kept (for checks).</summary>
        public int count
        {
            get { lock (_gate) return _entries.Count; }
        }
    }

    internal readonly record struct Key(bool metal, bool twoSided, PhysicMaterial? material, string tag, bool castShadows, bool receiveShadows, bool collides);
}
