#pragma warning disable RS0030 // goes with the composition root

using System.Globalization;
using System.Text;
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// Runs races one after another in one scene: the long-lived parts (race flag, touch input, camera rig, the
/// player's ball, sparkle pool, names, bot skins) stay, each race clones its level template, glides the camera
/// in, starts after the countdown and ends when every racer has finished (or after a time limit). With an
/// autopilot it drives the player too, so whole races run unattended.
/// </summary>
public sealed class RaceRunner : Component
{
    public const float CountdownSeconds = 2.5f;

    /// <summary>A race that runs longer than this (simulated seconds) is ended with the racers still out placed by distance.</summary>
    public float timeLimit = 240f;

    public Template[] levels = [];
    public GameManager? gameManager;
    public InputManager? inputManager;
    public CameraController? cameraController;
    public PlayerController? player;
    public SparklePool? sparklePool;
    public NamesManager? namesManager;
    public SkinManager? skinManager;
    public Autopilot? autopilot;

    /// <summary>Told of every race's result.</summary>
    public Action<RaceResult>? onRaceEnd;

    /// <summary>Told when a level has been cloned and initialised, before its countdown.</summary>
    public Action<LevelController>? onLevelLoaded;

    /// <summary>Races left to run; negative runs for ever (attract mode).</summary>
    public int racesLeft = -1;

    public int levelIndex;
    public LevelController? level;
    public float raceClock;
    public bool racing;

    /// <summary>True once the last race asked for has ended.</summary>
    public bool done { get; private set; }

    private Func<AutoDestructable?>? _getSparkle;
    private readonly List<CharactersController> _finished = new(8);

    /// <summary>Builds the long-lived parts of a race scene from the tuning, the catalogue and the names.</summary>
    public static RaceRunner Create(Scene scene, RaceTuning tuning, Template[] levels, Catalogue? catalogue, string[] names,
        Transform? tagCanvas = null)
    {
        var root = scene.CreateObject("Race");
        var gm = root.AddComponent<GameManager>();
        GameManager.raceStarted = false;
        var input = root.AddComponent<InputManager>();
        input.keyDragPixels = tuning.input.keyDragPixels;
        var cam = CameraController.Create(scene, tuning.camera);
        cam.Initialize();

        var names2 = scene.CreateObject("Names").AddComponent<NamesManager>();
        names2.names = names;
        var skins = scene.CreateObject("BotSkins").AddComponent<SkinManager>();
        catalogue?.ApplyTo(skins);

        var poolGo = scene.CreateObject("SparklePool");
        var pool = poolGo.AddComponent<SparklePool>();
        pool.autoDestructablePrefab = SparklePool.SparkleTemplate();
        var holder = scene.CreateObject("Idle sparkles", poolGo.transform);
        holder.SetActive(false);
        pool.parent = holder;
        pool.CreatePool();
        pool.Init();

        var player = PlayerController.Create(scene, tuning.player);
        player.botNameController = RacerTemplates.AddNameTag(player.gameObject, tagCanvas, tuning.player.radius + 0.6f);
        if (catalogue != null)
        {
            catalogue.ApplyTo(player.skinManager!);
            var ball = Default(catalogue.BallSkins, catalogue.BallTemplates);
            var trail = Default(catalogue.TrailSkins, catalogue.TrailTemplates);
            if (ball != null) player.skinManager!.ApplyBallSkin(ball);
            if (trail != null) player.skinManager!.ApplyTrailSkin(trail);
        }
        player.InitializePlayer(input, cam, null, player.skinManager);

        var runner = root.AddComponent<RaceRunner>();
        runner.levels = levels;
        runner.gameManager = gm;
        runner.inputManager = input;
        runner.cameraController = cam;
        runner.player = player;
        runner.sparklePool = pool;
        runner.namesManager = names2;
        runner.skinManager = skins;
        runner._getSparkle = pool.GetFromPool;
        return runner;
    }

    private static Template? Default(IReadOnlyList<CatalogueSkin> skins, IReadOnlyList<Template> templates)
    {
        for (int i = 0; i < skins.Count; i++)
            if (skins[i].isDefault) return templates[i];
        return templates.Count > 0 ? templates[0] : null;
    }

    /// <summary>Hands the player's drag to the autopilot (null gives it back to the finger and the keys).</summary>
    public void UseAutopilot(Autopilot? pilot)
    {
        autopilot = pilot;
        if (inputManager != null) inputManager.driver = pilot;
    }

    /// <summary>Ends the running race, if any, and loads level <paramref name="index"/> (0-based), ready to start.</summary>
    public void LoadLevel(int index)
    {
        GameManager.raceStarted = false;
        racing = false;
        raceClock = 0;
        _finished.Clear();
        sparklePool?.OnReset();
        var cam = cameraController!;
        cam.OnReset();
        if (level != null)
        {
            level.OnReset();
            scene.Destroy(level.gameObject);
            level = null;
        }
        levelIndex = index;
        var go = Instantiate(levels[LevelTemplatePicker.TemplateIndex(index, levels.Length)]);
        level = go.GetComponent<LevelController>()
                ?? throw new InvalidOperationException($"level template '{go.name}' has no LevelController");
        var p = player!;
        level.Initialize(gameManager, null, level.meshC, _getSparkle, p, skinManager, namesManager!, null, OnFinish);
        p.SetBoostTrajectory(level.PlayerBosstTrajectory);
        cam.FollowPlayer(true);
        var route = level.GetRandomWay().splines;
        autopilot?.Begin(p, cam, route);
        scene.Tweens.DelayedCall(CountdownSeconds, StartRace).SetLink(go);
        onLevelLoaded?.Invoke(level);
    }

    private void StartRace()
    {
        GameManager.raceStarted = true;
        racing = true;
        raceClock = 0;
    }

    private void OnFinish(CharactersController racer)
    {
        _finished.Add(racer);
        Log.Info($"{racer.playerInfo.name} finished {racer.playerInfo.place} in {racer.raceTime:0.00} s");
        if (racer == player) cameraController?.FollowPlayer(false);
    }

    protected override void Update()
    {
        if (!racing || level == null) return;
        raceClock += Time.deltaTime;
        var all = level.characters;
        bool over = _finished.Count >= all.Count || raceClock >= timeLimit;
        if (!over) return;
        racing = false;
        if (raceClock >= timeLimit) Log.Info($"race on level {levelIndex + 1} stopped at the time limit of {timeLimit:0} s");
        onRaceEnd?.Invoke(Result());
        if (racesLeft > 0) racesLeft--;
        if (racesLeft == 0)
        {
            done = true;
            GameManager.raceStarted = false;
            return;
        }
        LoadLevel(levelIndex + 1 >= levels.Length ? 0 : levelIndex + 1);
    }

    /// <summary>The racers by place: finishers in their fixed places, the rest after them by live order.</summary>
    public RaceResult Result()
    {
        var lc = level!;
        var list = new List<RacerResult>(lc.characters.Count);
        foreach (var c in _finished) list.Add(new RacerResult(c.playerInfo.name, c.playerInfo.place, c.playerInfo.finishTime, true));
        int place = _finished.Count;
        foreach (var c in lc.characters) // sorted by distance to the finish every frame
            if (!c.isFinished) list.Add(new RacerResult(c.playerInfo.name, ++place, c.raceTime, false));
        list.Sort((a, b) => a.place.CompareTo(b.place));
        return new RaceResult(levelIndex + 1, lc.gameObject.name, [.. list], default);
    }
}

/// <summary>The autoplay runs: whole races with the autopilot driving the player, one JSON line per race.</summary>
public static class AutoplayRaces
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Everything a race scene reads from the assets folder.</summary>
    public sealed record Assets(RaceTuning tuning, Template[] levels, Catalogue catalogue, string[] names)
    {
        public static Assets Load()
        {
            var files = Directory.GetFiles(AssetFile.PathOf("levels"), "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            if (files.Length == 0) throw new AssetException(AssetFile.PathOf("levels"), "(folder)", "holds no level files");
            return new Assets(RaceTuning.Load(), [.. files.Select(f => RaceLevel.Load(f))], Catalogue.Load(),
                NamesManager.ParseNames(AssetFile.PathOf(NamesManager.FileName)));
        }
    }

    /// <summary>A scene with the race set up for autoplay: <paramref name="races"/> races (negative: for ever) from level <paramref name="firstLevel"/>.</summary>
    public static RaceRunner Build(Scene scene, Assets assets, int races, int firstLevel, Action<RaceResult>? onRaceEnd,
        Transform? tagCanvas = null)
    {
        Input.Of(scene);
        var runner = RaceRunner.Create(scene, assets.tuning, assets.levels, assets.catalogue, assets.names, tagCanvas);
        runner.UseAutopilot(new Autopilot(assets.tuning.autopilot, scene.Random));
        runner.racesLeft = races;
        runner.onRaceEnd = onRaceEnd;
        runner.LoadLevel(firstLevel);
        return runner;
    }

    /// <summary>--autoplay in the window: the attract mode, races one after another (for ever unless --races).</summary>
    public static int RunWindow(GameOptions options)
    {
        var assets = Assets.Load();
        var scene = new Scene(options.Seed.HasValue ? new SystemRandomSource(options.Seed.Value) : null);
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Rollway.Engine.UI.Canvas>();
        var runner = Build(scene, assets, options.Races ?? -1, (options.Level ?? 1) - 1, r => Console.WriteLine(r.ToJson()),
            canvas.transform);
        return SceneHost.Run(runner.scene, options);
    }

    /// <summary>--headless --autoplay: runs the races at a fixed frame time, prints each result, exits.</summary>
    public static int RunHeadless(GameOptions options)
    {
        var assets = Assets.Load();
        int races = options.Races ?? assets.levels.Length;
        var scene = new Scene(options.Seed.HasValue ? new SystemRandomSource(options.Seed.Value) : null);
        var runner = Build(scene, assets, races, (options.Level ?? 1) - 1, r => Console.WriteLine(r.ToJson()));
        while (!runner.done) scene.Step(FrameSeconds);
        scene.Clear();
        return 0;
    }
}
