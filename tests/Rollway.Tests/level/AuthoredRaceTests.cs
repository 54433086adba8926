using Rollway.Engine;
using Rollway.Engine.Physics;

namespace Rollway.Tests.level;

/// <summary>A whole race on each authored level, the autopilot driving the player: what only a race shows.</summary>
[Collection(RaceFlagCollection.Name)]
public class AuthoredRaceTests
{
    public const float Frame = 1f / 60f;

    [Theory]
    [MemberData(nameof(AuthoredLevelTests.Levels), MemberType = typeof(AuthoredLevelTests))]
    public void Bots_finish_in_the_volume_the_first_arrival_scatters_the_pile_places_never_collide_and_rails_are_hit(string level)
    {
        var scene = new Scene(new SystemRandomSource(7)) { RethrowHookExceptions = true };
        try
        {
            var (lc, finished) = Race(scene, AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, level)));
            var finish = lc.finishTrigger!;
            var size = finish.GetComponent<BoxCollider>()!.size;
            // A bot that runs out of route reports its finish wherever it is: every one must be in the volume.
            var early = new List<string>();
            int railHits = 0;
            foreach (var c in lc.characters)
            {
                var take = c.getSparkle;
                c.getSparkle = () =>
                {
                    railHits++;
                    return take?.Invoke();
                };
            }

            float clock = 0f, blast = -1f;
            int moving = -1, seen = 0;
            var places = new HashSet<string>();
            while (finished.Count < lc.characters.Count && clock < 120f)
            {
                scene.Step(Frame);
                clock += Frame;
                for (; seen < finished.Count; seen++)
                {
                    var c = finished[seen];
                    var local = finish.transform.InverseTransformPoint(c.transform.position);
                    if (c is BotController && (MathF.Abs(local.Z) > size.Z / 2 + 0.8f || MathF.Abs(local.X) > size.X / 2 + 0.5f))
                        early.Add($"{c.playerInfo.name} at {local}");
                }
                if (finish.explosed && blast < 0f) blast = clock;
                if (blast >= 0f && moving < 0 && clock >= blast + 0.5f) moving = finish.cubes.Count(c => c.velocity.Length() > 0.5f);
                places.Clear();
                foreach (var c in lc.characters)
                    Assert.True(places.Add(c.botNameController!.PlaceText!.text), $"{level}: two tags show {c.botNameController.PlaceText.text} at {clock:0.00} s");
            }

            Assert.Equal(lc.characters.Count, finished.Count);
            Assert.Empty(early);
            Assert.Equal(finish.cubes.Count, moving); // every cube is on the move half a second after the blast
            // A level with border rails puts them where racers scrape them; a level without has none to touch.
            if (lc.splinesByName.Keys.Any(n => n.Contains(LevelBuilder.BorderMark)))
                Assert.True(railHits > 0, $"{level}: no racer touched a rail");
        }
        finally
        {
            GameManager.raceStarted = false;
            scene.Clear();
        }
    }

    /// <summary>
    /// The authored tuning's player, driven by the autopilot, and the level's bots, on a clone of the level's
    /// template; returned with the race under way. Finishers are listed as they report.
    /// </summary>
    private static (LevelController level, List<CharactersController> finished) Race(Scene scene, string file)
    {
        GameManager.raceStarted = false;
        Input.Of(scene);
        var tuning = RaceTuning.Load();
        var input = scene.CreateObject("Input").AddComponent<InputManager>();
        input.keyDragPixels = tuning.input.keyDragPixels;
        var cam = CameraController.Create(scene, tuning.camera);
        cam.Initialize();
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = NamesManager.ParseNames(AssetFile.PathOf(NamesManager.FileName));
        var pool = scene.CreateObject("Sparkles").AddComponent<SparklePool>();
        pool.autoDestructablePrefab = SparklePool.SparkleTemplate();
        pool.parent = scene.CreateObject("Idle sparkles", pool.transform);
        pool.parent.SetActive(false);
        pool.CreatePool();
        pool.Init();
        var player = PlayerController.Create(scene, tuning.player);
        player.botNameController = RacerTemplates.AddNameTag(player.gameObject, null, tuning.player.radius + 0.6f);
        player.InitializePlayer(input, cam, null, player.skinManager);
        var pilot = new Autopilot(tuning.autopilot, scene.Random);
        input.driver = pilot;

        var finished = new List<CharactersController>();
        var level = scene.Instantiate(LevelLoader.Load(file)).GetComponent<LevelController>()!;
        level.Initialize(null, null, level.meshC, pool.GetFromPool, player, null, names, null, finished.Add);
        player.SetBoostTrajectory(level.PlayerBosstTrajectory);
        cam.FollowPlayer(true);
        pilot.Begin(player, cam, level.GetRandomWay().splines);
        scene.Run(60, Frame); // past the track's merge
        GameManager.raceStarted = true;
        return (level, finished);
    }
}
