using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Splines;

namespace Rollway.Tests.level;

/// <summary>
/// Tests that read or write the class-wide race flag run one at a time, apart from every other test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaceFlagCollection
{
    public const string Name = "race flag";
}

/// <summary>
/// A small level built in code: spawn points two units apart on x, a straight route down +z to a finish volume at
/// z = 100, a names pool, a sparkle pool and a player ball, in a seeded scene with physics.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public readonly Scene scene;
    public readonly PhysicsWorld world;
    public readonly LevelController level;
    public readonly NamesManager names;
    public readonly PlayerController player;
    public readonly Spline route;
    public readonly List<CharactersController> finished = new();

    public LevelFixture(int botCount = 5, string[]? nameList = null, int seed = 1)
    {
        GameManager.raceStarted = false;
        scene = TestScene.Create(seed);
        world = PhysicsWorld.Get(scene);
        var namesGo = scene.CreateObject("Names");
        names = namesGo.AddComponent<NamesManager>();
        names.names = nameList ?? Enumerable.Range(1, 40).Select(i => $"Name{i}").ToArray();

        var root = scene.CreateObject("Level");
        level = root.AddComponent<LevelController>();
        level.botCount = botCount;
        level.stepDistance = 1f;
        level.maxSpeed = 13f;
        level.force = 10f;
        level.spawnPoints = Enumerable.Range(0, botCount + 1)
            .Select(i => GameObject.Create(scene, $"Spawn {i}", root.transform, new Vector3(i * 2f, 0, 0), Quaternion.Identity))
            .ToArray();
        route = Route(scene, root.transform, "Route", Vector3.Zero, 11, 10f);
        level.splineWays = [new SplineWay([route])];
        var finishGo = GameObject.Create(scene, "Finish", root.transform, new Vector3(0, 0, 100), Quaternion.Identity);
        finishGo.tag = "Finish";
        var box = finishGo.AddComponent<BoxCollider>();
        box.size = new Vector3(20, 4, 2);
        box.isTrigger = true;
        level.finishTrigger = finishGo.AddComponent<FinishTrigger>();
        level.botPrefab = RacerTemplates.Bot(new BotFile(), null);

        player = Player(scene);
    }

    /// <summary>A straight spline of <paramref name="nodes"/> nodes, 10 units apart along +z, track width <paramref name="width"/>.</summary>
    public static Spline Route(Scene scene, Transform? parent, string name, Vector3 at, int nodes, float width)
    {
        var go = GameObject.Create(scene, name, parent, at, Quaternion.Identity);
        var s = go.AddComponent<Spline>();
        s.Clear();
        for (int i = 0; i < nodes; i++)
            s.AppendNode(new Vector3(0, 0, i * 10f), new Vector3(0, 0, i * 10f + 3f)).scale = new Vector2(width, 1);
        return s;
    }

    public static PlayerController Player(Scene scene)
    {
        var p = PlayerController.Create(scene, new PlayerTuning());
        p.botNameController = RacerTemplates.AddNameTag(p.gameObject, null);
        return p;
    }

    public void Initialize(Func<AutoDestructable?>? sparkles = null) =>
        level.Initialize(null, null, null, sparkles, player, null, names, null, finished.Add);

    public IEnumerable<BotController> Bots => level.characters.OfType<BotController>();

    public void Dispose()
    {
        GameManager.raceStarted = false;
        world.Dispose();
    }
}
