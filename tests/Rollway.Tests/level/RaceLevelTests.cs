/*
 * Follows a level from JSON text to a running race: LevelLoader.Parse reads the text,
 * LevelBuilder.Template builds a template from it, and a clone of that template carries the
 * LevelController under test. Build walks this path for tests that need one level; the cloning
 * test does it by hand so that it can instantiate one template twice. Levels that must differ are
 * made by editing LevelLoaderTests.Valid, as text or as JSON nodes. To start a race, a test calls
 * Initialize with a player and a list of names and then runs the scene, since the merge of the
 * track waits for simulated time.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

[Collection(RaceFlagCollection.Name)]
public class RaceLevelTests
{
    /// <summary>
    /// An AssetException from the parse or the template passes straight to the caller, which the
    /// finish blast test relies on. PhysicsWorld.Get is called for its effect, its result being
    /// dropped, and comes before the clone is made.
    /// </summary>
    private static (Scene scene, LevelController level) Build(string json)
    {
        var file = LevelLoader.Parse(json, "levels/99.json");
        var scene = TestScene.Create();
        PhysicsWorld.Get(scene);
        var root = scene.Instantiate(LevelBuilder.Template(file));
        return (scene, root.GetComponent<LevelController>()!);
    }

    [Fact]
    public void A_race_template_carries_a_filled_level_controller_and_live_volumes()
    {
        var (scene, level) = Build(LevelLoaderTests.Valid);

        Assert.Equal(2, level.botCount);
        Assert.Equal(3, level.spawnPoints.Length);
        Assert.Equal(["A", "B"], Assert.Single(level.splineWays).splines.Select(s => s.gameObject.name));
        var finish = level.finishTrigger!;
        Assert.True(finish.GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal(3, finish.cubes.Count);
        Assert.All(finish.cubes, c => Assert.True(c.isKinematic)); // a resting pile costs nothing until the blast
        Assert.Single(finish.particles);
        var fall = scene.FindObjectsOfType<FallTrigger>().Single();
        Assert.True(fall.GetComponent<BoxCollider>()!.isTrigger);

        var player = LevelFixture.Player(scene);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Alpha", "Bravo", "Charlie"];
        level.Initialize(null, null, level.meshC, null, player, null, names, null, null);
        // Two bots from botCount plus the player make three. The bots come first in the list,
        // which is why Take(2) picks them.
        Assert.Equal(3, level.characters.Count);
        Assert.All(level.characters.Take(2), c => Assert.Equal("Bot", c.tag));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_track_merges_0_4_s_after_initialize_unless_the_template_comes_combined(bool combined)
    {
        // The replacement is by exact text: if the wording or spacing of botCount in the valid
        // level changed, nothing would be replaced, and the combined case would run on a plain
        // level and fail below.
        var json = combined ? LevelLoaderTests.Valid.Replace("\"botCount\": 2,", "\"botCount\": 2, \"isCombined\": true,") : LevelLoaderTests.Valid;
        var (scene, level) = Build(json);
        // Taken before Initialize, so the combined case can show that a template merged at build
        // time gains no pieces later.
        int before = level.meshC!.combined.Count;
        var player = LevelFixture.Player(scene);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Alpha", "Bravo", "Charlie"];
        level.Initialize(null, null, level.meshC, null, player, null, names, null, null);

        // Fifteen steps make 0.3 s, so a step is 0.02 s. The merge at 0.4 s falls between this
        // check and the one ten steps later.
        scene.Run(15); // 0.3 s
        Assert.Equal(before, level.meshC.combined.Count);
        Assert.All(level.splineMeshes, t => Assert.Equal(!combined, t!.enabled));
        // Parts waiting for the merge build no colliders only to tear them down again.
        if (!combined) Assert.All(level.extruders, e => Assert.All(e.pieces, p => Assert.Null(p.meshCollider)));
        scene.Run(10); // 0.5 s
        Assert.True(level.meshC.combined.Count > 0);
        if (combined) Assert.Equal(before, level.meshC.combined.Count); // merged once, when the template was built
        Assert.All(level.splineMeshes, t => Assert.False(t!.enabled));
        Assert.All(level.extruders, e => Assert.All(e.pieces, p => Assert.False(p.drawn)));
        scene.Run(1);
        // Single demands that exactly one merged piece holds a collision mesh. Its collider is
        // looked at one step after the merge checks.
        var carrier = level.meshC.combined.Single(c => c.collisionMesh != null);
        Assert.True(carrier.meshCollider is { enabled: true, triangleCount: > 0 });
    }

    [Fact]
    public void Clones_of_one_template_share_their_meshes_and_each_collides_on_its_own()
    {
        var file = LevelLoader.Parse(LevelLoaderTests.Valid, "levels/99.json");
        var scene = TestScene.Create();
        PhysicsWorld.Get(scene);
        var template = LevelBuilder.Template(file);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Alpha", "Bravo", "Charlie"];
        var player = LevelFixture.Player(scene);

        // Runs one race from the shared template. Thirty steps are 0.6 s, beyond the 0.4 s merge,
        // so the returned level has its merged track. The player and the names are the same
        // objects in both races.
        LevelController Race()
        {
            var level = scene.Instantiate(template).GetComponent<LevelController>()!;
            level.Initialize(null, null, level.meshC, null, player, null, names, null, null);
            scene.Run(30); // past the merge
            return level;
        }

        var first = Race();
        // ToArray reads the meshes now; a lazy query would look at the first level again after it
        // has been destroyed.
        var firstMeshes = first.extruders.SelectMany(e => e.pieces).Select(p => p.renderMesh).ToArray();
        int firstTriangles = first.meshC!.combined.Single(c => c.collisionMesh != null).meshCollider!.triangleCount;
        var firstMerged = first.meshC.combined.Select(c => (c.renderMesh, c.collisionMesh)).ToArray();
        // The first level is reset, destroyed and given one step before the second is cloned, so
        // the meshes must outlast the clone that used them first.
        first.OnReset();
        scene.Destroy(first.gameObject);
        scene.Run(1);
        var second = Race();

        Assert.Equal(firstMeshes, second.extruders.SelectMany(e => e.pieces).Select(p => p.renderMesh));
        Assert.Equal(firstMerged, second.meshC!.combined.Select(c => (c.renderMesh, c.collisionMesh)));
        // Shared meshes, but a body of its own: the clone's merged track collides with its full triangle count.
        var collider = second.meshC.combined.Single(c => c.collisionMesh != null).meshCollider;
        Assert.True(collider is { enabled: true, triangleCount: > 0 });
        Assert.Equal(firstTriangles, collider!.triangleCount);
    }

    [Fact]
    public void Broken_bot_tuning_names_the_file_and_field()
    {
        var root = JsonNode.Parse(LevelLoaderTests.Valid)!;
        // The whole bot object is replaced, leaving radius as its only field. Zero is the excluded
        // end of the range (0, 3], so the parse must refuse it.
        root["bot"] = JsonNode.Parse("""{ "radius": 0 }""");
        var e = Assert.Throws<AssetException>(() => LevelLoader.Parse(root.ToJsonString(), "levels/99.json"));
        Assert.StartsWith("levels/99.json: bot.radius: must lie in (0, 3]", e.Message);
    }

    /// <summary>
    /// Radius 5 is more than the 4 from the centre and is still refused, so a check against the
    /// centre alone would not do.
    /// </summary>
    [Theory]
    [InlineData(9f, true)]
    [InlineData(5f, false)] // the pile stands 4 from the finish's centre, 5 from where racers enter and set the blast off
    public void The_finish_blast_must_reach_the_loose_cubes(float radius, bool builds)
    {
        var root = JsonNode.Parse(LevelLoaderTests.Valid)!;
        root["finish"]!["radius"] = radius;
        if (builds)
        {
            var (_, level) = Build(root.ToJsonString());
            Assert.Equal(radius, level.finishTrigger!.radius);
            return;
        }
        var e = Assert.Throws<AssetException>(() => Build(root.ToJsonString()));
        Assert.StartsWith("levels/99.json: finish.radius: 5 does not reach the loose cubes: they stand up to 4.0 from the finish volume's centre", e.Message);
    }

    [Fact]
    public void Preparation_lifts_thins_and_unshadows_the_border_rails_and_lists_the_generators()
    {
        var (_, level) = Build(LevelLoaderTests.Valid);
        var bord = level.splineMeshes.Single()!;
        // The tag and both lists are cleared first, so what the asserts below find was put there
        // by EditorInit and TagAllRails and not by the builder.
        bord.gameObject.tag = GameObject.Untagged;
        level.splineMeshes = [];
        level.extruders = [];

        level.EditorInit();
        Assert.Same(bord, Assert.Single(level.splineMeshes));
        Assert.Equal(2, level.extruders.Length);

        level.TagAllRails();
        Assert.Equal("Metal", bord.gameObject.tag);
        Assert.All(bord.pieces, p => Assert.Equal("Metal", p.gameObject.tag));

        level.slideMat = new PhysicMaterial("slide");
        level.CreateSlideMAt();
        Assert.Same(level.slideMat, bord.physicMaterial);

        // The odd start position shows that the lift sets the position outright: (3, 4, 5) becomes
        // (0, 0.15, 0), not (3, 4.15, 5).
        bord.transform.localPosition = new Vector3(3, 4, 5);
        level.TransformUpRails();
        Assert.Equal(new Vector3(0, 0.15f, 0), bord.transform.localPosition);

        // Both calls write the rail's X scale, so the first is checked before the second runs:
        // OptimizeRale leaves 0.5 and OptimizeSpline puts it back to 1.
        level.OptimizeRale();
        Assert.Equal(0.5f, bord.scale.X);
        level.OptimizeSpline();
        Assert.Equal(1f, bord.scale.X);
        Assert.All(level.extruders, e => Assert.Equal(2f, e.sampleSpacing));

        // The extruders' pieces are checked as well, to see that the call stops at the rail.
        level.DisableShadowReceiveOnRale();
        Assert.All(bord.pieces, p => Assert.False(p.receiveShadows));
        Assert.All(level.extruders, e => Assert.All(e.pieces, p => Assert.True(p.receiveShadows)));
    }
}
