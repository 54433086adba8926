using System.Globalization;
using System.Numerics;
using System.Text;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

/// <summary>
/// A headless scene builds a level without what only the picture shows, from the same template a window uses:
/// what the racers meet must be the same to the bit, and neither kind of scene may be handed the other's meshes.
/// </summary>
// Clones of one template share its meshes only while no other level is built between them: alone, then.
[Collection(nameof(KeptLevelsCollection))]
public class HeadlessLevelTests
{
    /// <summary>Rails, props, bouncers and scenery of every kind between them.</summary>
    public static TheoryData<string> Levels => new() { "01.json", "03.json", "04.json", "10.json" };

    private static (Scene scene, LevelController level) Clone(Template template, bool headless)
    {
        var scene = new Scene(new SystemRandomSource(3)) { RethrowHookExceptions = true, headless = headless };
        var level = scene.Instantiate(template).GetComponent<LevelController>()!;
        level.probs = scene.Instantiate(level.probsPrefab!, level.transform);
        level.MergeTrack();
        scene.Step(1f / 60f); // the pieces' colliders come on in the first frame
        return (scene, level);
    }

    /// <summary>Every collider on, in hierarchy order: kind, trigger, tag, world placement and shape to the bit.</summary>
    private static string Colliders(LevelController level)
    {
        var text = new StringBuilder();
        foreach (var c in level.gameObject.GetComponentsInChildren<Collider>())
        {
            if (!c.isActiveAndEnabled) continue;
            var m = c.transform.localToWorldMatrix;
            text.Append(CultureInfo.InvariantCulture, $"{c.GetType().Name} {c.isTrigger} {c.gameObject.tag} {c.sharedMaterial?.name} {Bits(m)}");
            switch (c)
            {
                case BoxCollider b: text.Append(CultureInfo.InvariantCulture, $" {Bits(b.size)}"); break;
                case SphereCollider s: text.Append(CultureInfo.InvariantCulture, $" {BitConverter.SingleToInt32Bits(s.radius)}"); break;
                case CylinderCollider y: text.Append(CultureInfo.InvariantCulture, $" {BitConverter.SingleToInt32Bits(y.radius)} {BitConverter.SingleToInt32Bits(y.height)}"); break;
                case MeshCollider mc:
                    foreach (var v in mc.sharedMesh!.vertices) text.Append(' ').Append(Bits(v));
                    text.Append(" |").AppendJoin(',', mc.sharedMesh.triangles);
                    break;
            }
            text.AppendLine();
        }
        return text.ToString();
    }

    private static string Bits(Vector3 v) => $"{BitConverter.SingleToInt32Bits(v.X)},{BitConverter.SingleToInt32Bits(v.Y)},{BitConverter.SingleToInt32Bits(v.Z)}";

    private static string Bits(Matrix4x4 m) =>
        string.Join(',', Enumerable.Range(0, 16).Select(i => BitConverter.SingleToInt32Bits(m[i / 4, i % 4])));

    private static int DrawnTriangles(LevelController level) =>
        level.gameObject.GetComponentsInChildren<TrackPiece>(true).Sum(p => p.renderMesh.triangleCount);

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_headless_level_collides_as_the_drawn_one_whichever_kind_of_scene_clones_the_template_first(string file)
    {
        var template = LevelLoader.Load(AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, file)));
        var (_, headless) = Clone(template, headless: true);
        var (_, window) = Clone(template, headless: false);
        var (_, again) = Clone(template, headless: true);

        string colliders = Colliders(window);
        Assert.Contains("MeshCollider", colliders);
        Assert.Equal(colliders, Colliders(headless));
        Assert.Equal(colliders, Colliders(again));

        // The window still draws everything although a headless clone went first; the headless ones draw nothing.
        Assert.True(DrawnTriangles(window) > 10_000, $"{file}: {DrawnTriangles(window)} triangles drawn");
        Assert.True(window.meshC!.combined.Count(p => p.renderMesh.triangleCount > 0) > 1);
        Assert.Equal(0, DrawnTriangles(headless));
        Assert.Equal(0, DrawnTriangles(again));
        Assert.DoesNotContain(headless.gameObject.GetComponentsInChildren<MeshRenderer>(true), r => r.GetComponent<TrackPiece>() != null);
    }

    [Fact]
    public void A_window_clone_first_leaves_a_headless_clone_its_collision_meshes_and_no_drawn_ones()
    {
        var template = LevelLoader.Load(AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, "02.json")));
        var (_, window) = Clone(template, headless: false);
        var (_, headless) = Clone(template, headless: true);

        Assert.Equal(Colliders(window), Colliders(headless));
        Assert.Equal(0, DrawnTriangles(headless));
        // The headless pieces take the very meshes the window's pieces collide with instead of sweeping again.
        var windowPieces = window.extruders.SelectMany(e => e.pieces).ToList();
        var headlessPieces = headless.extruders.SelectMany(e => e.pieces).ToList();
        Assert.Equal(windowPieces.Count, headlessPieces.Count);
        Assert.All(windowPieces.Zip(headlessPieces), p => Assert.Same(p.First.collisionMesh, p.Second.collisionMesh));
    }
}
