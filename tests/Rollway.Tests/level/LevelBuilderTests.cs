/*
 * Turns JSON levels into templates, instantiates them and checks the objects that come out: spawn
 * points, routes, tags, colliders and merged meshes. Build does that work for all tests but the
 * last, which compares level numbers with the game's configured list instead. The JSON is
 * LevelLoaderTests.Valid, varied by replacing literal fragments of its text, so those fragments
 * must stay spelled and spaced as the tests search for them: a Replace that finds nothing returns
 * the text unchanged.
 */
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

public class LevelBuilderTests
{
    /// <summary>
    /// Nothing is read from disk here: the path only names the source to the parser. Each call
    /// makes its own scene, so tests share no objects.
    /// </summary>
    private static (Scene scene, LevelController layout) Build(string json)
    {
        var file = LevelLoader.Parse(json, "levels/99.json");
        var scene = new Scene { RethrowHookExceptions = true };
        var root = scene.Instantiate(LevelBuilder.Template(file));
        return (scene, root.GetComponent<LevelController>()!);
    }

    [Fact]
    public void The_template_carries_the_layout_the_level_controller_reads()
    {
        var (_, layout) = Build(LevelLoaderTests.Valid);
        Assert.Equal(3, layout.spawnPoints.Length);
        Assert.Equal(new System.Numerics.Vector3(0, 1, 4), layout.spawnPoints[2].transform.position);
        var way = Assert.Single(layout.splineWays);
        // Checks route order, not authoring order: the JSON lists A, BordB, B, while the route
        // names only A and B.
        Assert.Equal(["A", "B"], way.splines.Select(s => s.gameObject.name));
        // The slide A and the road B become extruders; the rail BordB goes to splineMeshes
        // instead.
        Assert.Equal(2, layout.extruders.Length);
        Assert.Single(layout.splineMeshes);
        Assert.Equal(LevelBuilder.FinishTag, layout.finishTrigger!.tag);
        Assert.Equal(VolumeKind.Fall, layout.fall!.GetComponent<LevelVolume>()!.kind);
        Assert.Equal(3, layout.finishTrigger.cubes.Count);
        // each extruder's first child holds its generated pieces: spline object → container → pieces
        foreach (var e in layout.extruders)
        {
            var first = e.transform.GetChild(0);
            Assert.Equal(TrackGenerator.ContainerName, first.name);
            Assert.All(first.children, c => Assert.NotNull(c.gameObject.GetComponent<TrackPiece>()));
        }
    }

    [Fact]
    public void Border_rails_are_metal_down_to_their_pieces_and_take_the_slide_material()
    {
        // The searched text includes the trailing comma, so the new property slots in before the
        // next one and the JSON stays valid.
        var json = LevelLoaderTests.Valid.Replace("\"botCount\": 2,", "\"botCount\": 2, \"slideMat\": { \"dynamicFriction\": 0.05, \"staticFriction\": 0.05 },");
        var (_, layout) = Build(json);
        var bord = Assert.Single(layout.splineMeshes)!;
        Assert.Equal("BordB", bord.gameObject.name);
        Assert.Equal(LevelBuilder.MetalTag, bord.gameObject.tag);
        // Looks two levels down, at the rail's children and their children, because the tag must
        // reach the pieces and not just their container.
        Assert.All(bord.transform.children, c =>
        {
            Assert.Equal(LevelBuilder.MetalTag, c.gameObject.tag);
            Assert.All(c.children, g => Assert.Equal(LevelBuilder.MetalTag, g.gameObject.tag));
        });
        // Compares references: the rail and its pieces must hold the level's one slide material,
        // not equal copies.
        Assert.Same(layout.slideMat, bord.physicMaterial);
        Assert.All(bord.pieces, p => Assert.Same(layout.slideMat, p.physicMaterial));
        // The counter-check: the slide and the road stay untagged, so metal is confined to the
        // rail.
        Assert.All(layout.extruders, e => Assert.Equal(GameObject.Untagged, e.gameObject.tag));
    }

    [Fact]
    public void A_combined_level_comes_merged_from_its_template()
    {
        // MergeTrack is not called here, so the merged meshes must already come with the
        // instantiated template.
        var (_, layout) = Build(LevelLoaderTests.Valid.Replace("\"botCount\": 2,", "\"botCount\": 2, \"isCombined\": true,"));
        Assert.True(layout.isCombined);
        Assert.NotEmpty(layout.meshC!.combined);
        Assert.All(layout.extruders.SelectMany(e => e.pieces), p => Assert.False(p.drawn));
    }

    [Fact]
    public void Merging_the_track_keeps_its_triangles_and_hides_the_pieces()
    {
        var (_, layout) = Build(LevelLoaderTests.Valid);
        var pieces = layout.extruders.SelectMany(e => e.pieces).ToList();
        // Counted before merging, so the expected sums do not depend on what MergeTrack does to
        // the pieces.
        int render = pieces.Sum(p => p.renderMesh.triangleCount), collision = pieces.Sum(p => p.collisionMesh!.triangleCount);
        layout.MergeTrack();
        // Sums over the combined pieces, so the test holds however many of them the merge makes,
        // as long as no triangle is lost or doubled.
        Assert.Equal(render, layout.meshC!.combined.Sum(c => c.renderMesh.triangleCount));
        Assert.Equal(collision, layout.meshC.combined.Sum(c => c.collisionMesh!.triangleCount));
        Assert.All(pieces, p => Assert.False(p.drawn || p.collides));
        Assert.All(layout.splineMeshes, t => Assert.False(t!.enabled));
    }
    [Fact]
    public void Volumes_and_loose_cubes_collide_as_boxes_of_their_size_triggers_where_nothing_may_push()
    {
        var json = LevelLoaderTests.Valid.Replace("\"fall\":", "\"bouncers\": [{ \"position\": [2, 0, 10], \"size\": [1, 2, 1] }], \"fall\":");
        var (scene, layout) = Build(json);
        var volumes = scene.FindObjectsOfType<LevelVolume>();
        Assert.Contains(volumes, v => v.kind == VolumeKind.Bouncer);
        foreach (var v in volumes)
        {
            var box = v.GetComponent<BoxCollider>()!;
            Assert.Equal(v.size, box.size);
            // Solid means not a trigger: a Bouncer or Platform expects false, while a Fall volume
            // expects true.
            Assert.Equal(v.kind is not (VolumeKind.Bouncer or VolumeKind.Platform), box.isTrigger);
        }
        Assert.Equal(LevelBuilder.BounceTag, Assert.Single(layout.bouncers).tag);
        Assert.True(layout.fall!.GetComponent<BoxCollider>()!.isTrigger);
        Assert.True(layout.finishTrigger!.GetComponent<BoxCollider>()!.isTrigger);
        // the loose cubes on the platform are solid too, so balls meet the pile
        var cubes = layout.finishTrigger.cubes;
        Assert.Equal(3, cubes.Count);
        Assert.All(cubes, c => Assert.False(c.GetComponent<BoxCollider>()!.isTrigger));
    }

    [Fact]
    public void A_level_number_means_the_level_the_game_plays_for_it()
    {
        // Level numbers start at 1 and list indices at 0: level 1 is files[0], and level 999 asks
        // TemplateIndex for 998.
        var files = GameConfig.Load().LevelPaths();
        Assert.Equal(files[0], LevelStage.FileOf(1));
        // Past the authored levels a number maps to the same level the game loads for it.
        Assert.Equal(files[LevelTemplatePicker.TemplateIndex(998, files.Length)], LevelStage.FileOf(999));
        // Zero is refused with an error instead of being mapped to some level.
        var e = Assert.Throws<AssetException>(() => LevelStage.FileOf(0));
        Assert.Contains("there is no level 0", e.Message);
    }
}
