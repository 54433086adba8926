using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway;

/// <summary>Merges every extruded road piece of a level into one road object with one mesh and one collider.</summary>
public sealed class MeshCombiner : Component
{
    /// <summary>The merged road object; without one a bare object with a filter, a renderer and a collider is made.</summary>
    public Template? roadPrefab;

    public GameObject? CombineMeshes(LevelController level) => CombineRoadMesh(level);

    public GameObject? CombineRoadMesh(LevelController level)
    {
        var extruders = level.gameObject.GetComponentsInChildren<Extruder>();
        foreach (var e in extruders) e.enabled = false;
        var parts = new List<(Mesh, Matrix4x4)>();
        Material? material = null;
        foreach (var e in extruders)
            foreach (var piece in e.pieces)
            {
                if (piece == null || piece.IsDestroyed || !piece.gameObject.activeInHierarchy) continue;
                var filter = piece.GetComponent<MeshFilter>();
                var mesh = filter?.mesh ?? piece.renderMesh;
                material ??= piece.meshRenderer?.material;
                parts.Add((mesh, piece.transform.localToWorldMatrix * level.transform.worldToLocalMatrix));
                piece.gameObject.SetActive(false);
            }
        var road = roadPrefab != null ? scene.Instantiate(roadPrefab, level.transform) : scene.CreateObject("Road", level.transform);
        var merged = MeshMerge.Merge(parts, weld: false, recalculateNormals: false, name: "road");
        var f = road.GetComponent<MeshFilter>() ?? road.AddComponent<MeshFilter>();
        f.mesh = merged;
        var r = road.GetComponent<MeshRenderer>() ?? road.AddComponent<MeshRenderer>();
        if (material != null) r.material = material;
        var c = road.GetComponent<MeshCollider>() ?? road.AddComponent<MeshCollider>();
        c.sharedMesh = merged;
        return road;
    }
}
