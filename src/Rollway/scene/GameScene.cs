using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Sdk;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>How one game scene is built: window or headless, who steers, how many races, where and with what.</summary>
public sealed class GameSceneOptions
{
    /// <summary>Settings, log, names and analytics live here.</summary>
    public string dataFolder = "";

    public bool headless;

    /// <summary>The autopilot drags for the player and presses start; a run of races goes on unattended.</summary>
    public bool autopilot;

    /// <summary>Presses start as soon as the start screen is up, whoever steers (a trial race).</summary>
    public bool autoStart;

    /// <summary>Races to run before the run ends; negative: no end.</summary>
    public int races = -1;

    /// <summary>The 1-based level to start on, stored as the level number; null: the stored one.</summary>
    public int? firstLevel;

    /// <summary>Seed of the scene's random source; null: a fresh one each run.</summary>
    public int? seed;

    // Advert behaviour (the command line's --ads-fail, --ads-instant, --probe-address).
    public float? adsFail;
    public bool adsInstant;
    public string? probeAddress;

    /// <summary>The autopilot also buys a skin for coins before each race it can afford one.</summary>
    public bool autopilotBuys;

    /// <summary>After the player finishes, the autopilot waits up to this many seconds for the field to finish before
    /// it presses continue, so a race's result holds every racer; 0: it presses at once.</summary>
    public float autopilotWaitsForField;

    /// <summary>The F2 debug level panel.</summary>
    public bool dev;

    /// <summary>Told one JSON line per finished race (headless runs print them).</summary>
    public Action<string>? onRaceLine;

    // Stand-ins for tests and benches.
    public IAdPresenter? adPresenter;
    public IWebRequests? webRequests;
    public IRandom? adsRandom;

    public static GameSceneOptions From(GameOptions o, string dataFolder) => new()
    {
        dataFolder = dataFolder,
        headless = o.Headless,
        autopilot = o.Autoplay,
        races = o.Races ?? -1,
        firstLevel = o.Level,
        seed = o.Seed,
        adsFail = o.AdsFail,
        adsInstant = o.AdsInstant,
        probeAddress = o.ProbeAddress,
        autopilotBuys = o.AutoplayBuys,
        dev = o.Dev,
    };
}

/// <summary>Everything the game reads from assets/, loaded once per process: level templates are immutable factories.</summary>
public sealed class GameAssets
{
    private static GameAssets? _shared;
    private static readonly object Gate = new();

    public required GameConfig game;
    public required RaceTuning tuning;
    public required Catalogue catalogue;
    public required AdsConfig ads;
    public required UiConfig ui;
    public required TransitionConfig transition;
    public required GhostConfig ghost;
    /// <summary>The level templates. Read beside the scene build, which waits for them only where it hands them to the
    /// game; a broken level file stops the start there, with its file and field.</summary>
    public Template[] levels
    {
        get => _levels ??= (_levelsReading ?? throw new InvalidOperationException("the assets have no levels")).GetAwaiter().GetResult();
        init => _levels = value;
    }

    private Template[]? _levels;
    private Task<Template[]>? _levelsReading;
    public required string[] levelFiles;
    public required string[] names;

    public static GameAssets Shared
    {
        get
        {
            lock (Gate) return _shared ??= Load();
        }
    }

    public static GameAssets Load()
    {
        // The files are independent but for the levels, which the game file lists: read side by side, a start spends
        // the reader's first-use set-up of each kind at once instead of one after another. A broken file still stops
        // the start with its own file and field.
        var game = Task.Run(() => GameConfig.Load());
        var tuning = Task.Run(() => RaceTuning.Load());
        var catalogue = Task.Run(() => Catalogue.Load());
        var ads = Task.Run(() => AdsConfig.Load());
        var ui = Task.Run(() => UiConfig.Load());
        var transition = Task.Run(() => TransitionConfig.Load());
        var ghost = Task.Run(() => GhostConfig.Load());
        // Read once per process by the sounds and the options screen; read here, the scene build does not wait for them.
        var audio = Task.Run(() => AudioConfig.Shared);
        var options = Task.Run(() => OptionsConfig.Shared);
        var names = Task.Run(() => NamesManager.ParseNames(AssetFile.PathOf(NamesManager.FileName)));
        var gameConfig = game.GetAwaiter().GetResult();
        var files = gameConfig.LevelPaths();
        var levelsReading = ReadLevels(files);
        var assets = new GameAssets
        {
            game = gameConfig,
            tuning = tuning.GetAwaiter().GetResult(),
            catalogue = catalogue.GetAwaiter().GetResult(),
            ads = ads.GetAwaiter().GetResult(),
            ui = ui.GetAwaiter().GetResult(),
            transition = transition.GetAwaiter().GetResult(),
            ghost = ghost.GetAwaiter().GetResult(),
            levelFiles = files,
            names = names.GetAwaiter().GetResult(),
            _levelsReading = levelsReading,
        };
        audio.GetAwaiter().GetResult();
        options.GetAwaiter().GetResult();
        return assets;
    }

    /// <summary>The level files read side by side; of broken ones, the first in <paramref name="files"/>' order is the
    /// one reported.</summary>
    internal static Task<Template[]> ReadLevels(string[] files)
    {
        var levels = files.Select(f => Task.Run(() => LevelLoader.Load(f))).ToArray();
        return Task.WhenAll(levels).ContinueWith(_ => levels.Select(l => l.GetAwaiter().GetResult()).ToArray(),
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }
}

/// <summary>
/// The composition root: the one place that builds the game scene. It opens the data folder, creates the long-lived
/// components, fills their authored fields from assets/ and wires them, then lets the game controller start up.
/// </summary>
public static class GameScene
{
    public static GameRun Build(GameSceneOptions o, GameAssets? assets = null)
    {
        assets ??= GameAssets.Shared;
        var run = new GameRun(o, assets);
        run.Rebuild();
        return run;
    }

    /// <summary>Creates the game's components in <paramref name="run"/>'s fresh scene and starts the game controller.</summary>
    internal static void Populate(GameRun run)
    {
        var o = run.options;
        var a = run.assets;
        var scene = run.scene;
        // Headless, nothing reads the screens' pictures: they are painted only if something asks for their pixels.
        Texture.paintAhead = !o.headless;
        Directory.CreateDirectory(o.dataFolder);
        var settings = SettingsStore.Open(o.dataFolder);
        if (o.firstLevel is int first) settings.SetInt(GameManager.LevelNumberKey, first - 1);

        var adsConfig = a.ads.WithOverrides(o.adsFail, o.adsInstant, o.probeAddress);
        var services = GameServices.Create(scene, adsConfig, o.dataFolder, o.headless, o.adPresenter, o.webRequests, o.adsRandom);
        run.services = services;
        StartupProbe.Mark("services");

        // The game controller's object stays inactive until everything is wired: its creation hook starts the game.
        var root = scene.CreateObject("Game");
        root.SetActive(false);
        var gm = root.AddComponent<GameManager>();

        var adsGo = scene.CreateObject("Adverts");
        var maxManager = adsGo.AddComponent<Maxmanager>();
        var connection = adsGo.AddComponent<InternetConnetction>();
        services.Wire(maxManager, connection);

        var input = scene.CreateObject("Input").AddComponent<InputManager>();
        input.keyDragPixels = a.tuning.input.keyDragPixels;
        Autopilot? pilot = null;
        if (o.autopilot)
        {
            pilot = new Autopilot(a.tuning.autopilot, scene.Random);
            input.driver = pilot;
        }

        var cam = CameraController.Create(scene, a.tuning.camera);
        var fx = CameraFx.Build(scene, cam, a.transition);
        CameraShake.Attach(cam, services.Haptics, a.transition);
        StartupProbe.Mark("camera");

        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        NamesManager.EnsureNamesFile(o.dataFolder);
        names.ReadFromFile(o.dataFolder);
        if (names.names.Length == 0) names.names = a.names;

        var botSkins = scene.CreateObject("BotSkins").AddComponent<SkinManager>();
        a.catalogue.ApplyTo(botSkins);

        var poolGo = scene.CreateObject("SparklePool");
        var pool = poolGo.AddComponent<SparklePool>();
        pool.autoDestructablePrefab = SparklePool.SparkleTemplate();
        var idle = scene.CreateObject("Idle sparkles", poolGo.transform);
        idle.SetActive(false);
        pool.parent = idle;
        pool.CreatePool();
        StartupProbe.Mark("pool");

        // Name tags first, so the screens draw over them.
        var tags = scene.CreateObject("Name tags");
        tags.AddComponent<Canvas>();
        var ui = GameUi.Build(scene, a.ui, names: names, shopPools: GameUi.ShopPoolSizes(a.catalogue));
        ui.debugPanelKey = o.dev;
        ui.startScreen!.startButton!.onClick.AddListener(gm.StartGame);
        if (ui.shopWindow is UiShop shopWindow)
        {
            // Icons are drawn while the player is not racing (a start screen, the shop, after the finish); never headless.
            ShopIcons.Of(scene).idle = o.headless ? () => false : () => !gm.raceOn || shopWindow.isOpen;
        }
        StartupProbe.Mark("ui");

        var player = PlayerController.Create(scene, a.tuning.player);
        // Headless, nobody sees the tags: without a canvas they keep their texts but skip placing them every frame
        // (the bots' tags take the player's canvas).
        player.botNameController = RacerTemplates.AddNameTag(player.gameObject, o.headless ? null : tags.transform,
            a.tuning.player.radius + 0.6f);
        var skins = player.skinManager!;
        a.catalogue.ApplyTo(skins);
        var screens = ShopStage.Build(scene, cam, skins, a.ui);
        StartupProbe.Mark("player");

        var economy = scene.CreateObject("Economy");
        var shop = economy.AddComponent<ShopController>();
        a.catalogue.ApplyTo(shop);
        var store = economy.AddComponent<PlayerDataStorage>();
        a.catalogue.ApplyTo(store);
        store.settings = settings;
        store.dataFolder = o.dataFolder;
        store.playerSkinManager = skins;
        store.shopController = shop;
        store.uiManager = ui;
        StartupProbe.Mark("economy");

        var booster = root.AddComponent<BoosterManager>();

        gm.maxManager = maxManager;
        gm.boosterManager = booster;
        gm.camerafX = fx;
        gm.cameraController = cam;
        gm.inputManager = input;
        gm.skinManager = botSkins;
        gm.sceneManager = screens;
        gm.dataStorage = store;
        gm.uiManager = ui;
        gm.namesManager = names;
        gm.levels = a.levels;
        gm.player = player;
        gm.sparklePool = pool;
        gm.restartLevelNumber = a.game.restartLevelNumber;
        gm.InterstitialTime = a.game.InterstitialTime;
        gm.minLevelForAd = a.game.minLevelForAd;
        gm.maxRankPlace = a.game.maxRankPlace;
        gm.standartSkyBox = a.game.standartSkyBox.ToMaterial("standard", GameConfig.FileName, "standartSkyBox");
        gm.ExtraSkyBox = a.game.ExtraSkyBox.ToMaterial("extra", GameConfig.FileName, "ExtraSkyBox");
        gm.settings = settings;
        gm.analytics = services.Analytics;
        gm.socialSdk = services.Social;
        gm.haptics = services.Haptics;
        gm.reloadScene = run.RequestReload;

        var pause = GameUi.BuildPause(scene, a.ui);
        pause.Init(gm, run.Quit);
        var sdkForPause = services.Ads;
        pause.advertShowing = () => sdkForPause.CurrentCard != null;
        // An unattended run never loses focus on purpose; a window behind others must not stop it.
        pause.pauseOnFocusLoss = !o.autopilot && !o.headless;

        var recorder = root.AddComponent<RaceRecorder>();
        recorder.run = run;
        recorder.game = gm;
        recorder.store = store;
        recorder.timeLimit = o.autopilot || o.autoStart ? a.game.raceTimeLimitSeconds : float.PositiveInfinity;
        // Listeners of the level's life join before the game controller starts, which loads the first level.
        gm.onRacerFinished += recorder.OnRacerFinished;
        gm.onLevelLoaded += recorder.OnLevelLoaded;
        gm.onLevelUnloading += recorder.OnLevelUnloading;
        if (pilot != null || o.autoStart)
        {
            var driver = root.AddComponent<AutoplayDriver>();
            driver.game = gm;
            driver.ui = ui;
            driver.pilot = pilot;
            if (o.autopilotBuys) driver.shop = shop;
            driver.fieldWait = o.autopilotWaitsForField;
            var sdk = services.Ads;
            driver.advertShowing = () => sdk.CurrentCard != null;
            gm.onLevelLoaded += driver.OnLevelLoaded;
        }
        var ghost = GhostRace.Attach(gm, a.ghost, o.dataFolder, o.headless, player, a.tuning.player.radius);
        GameSounds.Attach(scene, o.headless, settings, gm, ui, store, player, services.Ads);
        var optionsScreen = OptionsWiring.Attach(scene, a.ui, settings, gm, ui, pause, cam, input, player);
        // Keys and the pad drive every screen; a key being bound on the options screen is that screen's.
        FocusNavigator.Of(scene).holdKeys = () => optionsScreen.waitingSlot >= 0;
        var chosen = optionsScreen.controller;
        if (chosen != null) ghost.showGhost = () => chosen.current.ghost;
        StartupProbe.Mark("sounds");
        run.game = gm;
        run.recorder = recorder;

        root.SetActive(true);
        StartupProbe.Mark("start");
    }
}
