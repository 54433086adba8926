/*
 * Checks how track pieces are merged into fewer meshes, through RuntimeMeshCombiner on a scene and
 * through MeshMerge directly. Quad gives a unit square facing up, whose counts and normals are
 * easy to predict, and Piece puts one into the scene with a given transform. The combiner tests
 * set options and targets first, then call CombineNow and read the result from combined.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Splines;

namespace Rollway.Tests.Engine.Splines;

public class MeshCombinerTests
{
    /// <summary>
    /// Four vertices and two triangles, wound so that the cross product of their edges points to
    /// +Y: for 0, 1, 2 it is (0,0,1) × (1,0,0) = (0,1,0). The normal checks below rest on this
    /// winding.
    /// </summary>
    private static Mesh Quad()
    {
        var m = new Mesh("quad") { vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(1, 0, 1)] };
        m.triangles = [0, 1, 2, 2, 1, 3];
        m.RecalculateNormals();
        return m;
    }

    private static TrackPiece Piece(Scene scene, Transform parent, string name, Vector3 pos, Quaternion rot, Vector3 scale)
    {
        var go = scene.CreateObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localRotation = rot;
        go.transform.localScale = scale;
        var p = go.AddComponent<TrackPiece>();
        p.renderMesh = Quad();
        p.collisionMesh = Quad();
        return p;
    }

    [Fact]
    public void Combining_keeps_the_triangles_applies_matrices_and_hides_the_originals()
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var level = scene.CreateObject("level");
        var track = scene.CreateObject("track", level.transform);
        var holder = scene.CreateObject("holder", track.transform);
        // The pieces sit two levels below the target, under an offset parent, so they are found
        // only by a search through all levels and placed correctly only if the holder's matrix is
        // included.
        holder.transform.localPosition = new Vector3(10, 0, 0);
        var a = Piece(scene, holder.transform, "a", Vector3.Zero, Quaternion.Identity, Vector3.One);
        var b = Piece(scene, holder.transform, "b", new Vector3(0, 5, 0), Mathx.Euler(new Vector3(0, 90, 0)), new Vector3(2, 2, 2));
        var combinerObject = scene.CreateObject("combiner", level.transform);
        // Moves the combiner off the origin: merging world positions without converting them to
        // the merged object's own frame would put them 1 too high.
        combinerObject.transform.localPosition = new Vector3(0, 1, 0);
        var combiner = combinerObject.AddComponent<RuntimeMeshCombiner>();
        combiner.includeChildren = true;
        combiner.recalculateNormals = true;
        combiner.optimize = true;
        combiner.targets.Add(track);
        combiner.CombineNow();

        var merged = Assert.Single(combiner.combined);
        Assert.Equal(4, merged.renderMesh.triangleCount);
        Assert.Equal(4, merged.collisionMesh!.triangleCount);
        Assert.False(a.drawn || b.drawn || a.collides || b.collides);
        Assert.True(merged.drawn && merged.collides);
        // each original vertex's world position is reproduced in the merged mesh's world frame
        foreach (var p in new[] { a, b })
            foreach (var v in p.renderMesh.vertices)
            {
                var world = p.transform.TransformPoint(v);
                Assert.Contains(merged.renderMesh.vertices, m => Vector3.Distance(merged.transform.TransformPoint(m), world) < 1e-4f);
            }
        // fronts still face up after the rotation
        Assert.All(merged.renderMesh.normals, n => Assert.True(n.Y > 0.99f));
    }

    /// <summary>
    /// Five quads of 4 vertices under a limit of 8 go two to a chunk, so 2 + 2 + 1 gives three. The
    /// limit thus counts unwelded vertices: three quads in a row welded need just 8 and would have
    /// fitted in two chunks. The 12 collision positions are 6 rows of 2.
    /// </summary>
    [Fact]
    public void The_vertex_limit_splits_the_drawn_meshes_and_welding_joins_the_collision_across_them()
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var root = scene.CreateObject("root");
        for (int i = 0; i < 5; i++) Piece(scene, root.transform, $"p{i}", new Vector3(0, 0, i), Quaternion.Identity, Vector3.One);
        var combiner = root.AddComponent<RuntimeMeshCombiner>();
        combiner.includeChildren = true;
        combiner.optimize = true;
        combiner.vertexLimit = 8;
        combiner.targets.Add(root);
        combiner.CombineNow();
        Assert.Equal(3, combiner.combined.Count);
        Assert.Equal(10, combiner.combined.Sum(c => c.renderMesh.triangleCount));
        // the drawn chunks are cut at the limit, but the surface collides as one: five quads in a row share
        // their edges, 12 welded positions, not 20, carried by the first chunk alone
        Assert.Equal(12, combiner.combined[0].collisionMesh!.vertexCount);
        Assert.Equal(10, combiner.combined[0].collisionMesh!.triangleCount);
        Assert.All(combiner.combined.Skip(1), c => Assert.False(c.collides));
        Assert.True(combiner.combined.All(c => c.renderMesh.vertexCount <= 8));
    }

    /// <summary>
    /// A scale of -1 on one axis reverses the winding: the first triangle's cross product becomes
    /// (0,0,1) × (-1,0,0) = (0,-1,0). Merge must turn the index order round for such a matrix, and
    /// because the normals are recalculated from the triangles, they would show it if it did not.
    /// </summary>
    [Fact]
    public void A_mirroring_matrix_keeps_front_faces()
    {
        var merged = MeshMerge.Merge([(Quad(), Matrix4x4.CreateScale(-1, 1, 1))], weld: false, recalculateNormals: true);
        Assert.All(merged.normals, n => Assert.True(n.Y > 0.99f));
    }
}
