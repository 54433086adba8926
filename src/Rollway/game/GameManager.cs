using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Sdk;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The game controller: reads the stored progress, starts every subsystem in a fixed order with the callbacks it
/// reports back through, and drives a race's life from the start screen through the countdown, the finish with its
/// prize and world place, to what the player picks after it, with the adverts and transitions in between.
/// </summary>
public class GameManager : Component, ILevelFigures
{
    public const string RankPlaceKey = "rankPlace";
    public const string CupsKey = "cups";
    public const string LevelSessionCountKey = "levelSessionCount";
    public const string LevelNumberKey = "levelNumber";
    public const string VibrationKey = "Vibration";

    /// <summary>Seconds after the player's finish before the finish panel opens (real time).</summary>
    public const float FinishPanelDelay = 2f;

    /// <summary>Seconds after a transition starts before the level behind the flag is swapped (real time).</summary>
    public const float TransitionLoadDelay = 0.7f;

    public const int VibrationMilliseconds = 20;

    public static GameManager? instance;

    /// <summary>Racers move, steer and count race time only while this is set.</summary>
    public static bool raceStarted;

    public Maxmanager? maxManager;
    public BoosterManager? boosterManager;
    public CameraFx? camerafX;
    public RuntimeMeshCombiner? meshCombiner;
    public CameraController? cameraController;
    public InputManager? inputManager;
    public SkinManager? skinManager;
    public ScreenManager? sceneManager;
    public PlayerDataStorage? dataStorage;
    public UIManager? uiManager;
    public NamesManager? namesManager;
    public Component? quadGen;
    public Template[] levels = [];
    public PlayerController? player;
    public SparklePool? sparklePool;
    public int levelNumber;
    public LevelController? currentLevel;
    public Template? currentLevelPrefab;
    public int levelSessionCount;
    public int restartLevelNumber;
    public Action? onGameStart;
    public MaxCallbacks? maxCallbacks;
    public float InterstitialCounter;
    public float InterstitialTime = 60f;
    public int minLevelForAd = 3;
    public int maxRankPlace = 10000;
    public Text? DebugRewardTime;
    private bool enableVibro;
    public SkyMaterial? standartSkyBox;
    public SkyMaterial? ExtraSkyBox;
    public int totalcups;
    public int rankPlace;
    public int prise;
    public bool ignoreInterstitial;
    public bool isRestart;

    // The platform: the store, the SDKs and the scene reload, handed in by the scene's builder.
    public SettingsStore settings = new();
    public IAnalytics? analytics;
    public ISocialSdk? socialSdk;
    public IHaptics? haptics;

    /// <summary>Rebuilds the game scene from scratch (the debug level start); the stored values carry over.</summary>
    public Action? reloadScene;

    /// <summary>The frame rate the window is asked for.</summary>
    public int targetFrameRate;

    /// <summary>Told after a level has been loaded and set up (the autopilot takes its route from it).</summary>
    public Action<LevelController>? onLevelLoaded;

    /// <summary>Told before a loaded level is torn down, while its racers still stand where the race left them.</summary>
    public Action<LevelController>? onLevelUnloading;

    /// <summary>From the start of the countdown until the player's finish or the next level load: a race can be paused.</summary>
    public bool raceOn { get; private set; }

    /// <summary>Told of every racer's finish after the game's own handling.</summary>
    public Action<CharactersController>? onRacerFinished;

    private Action? _showFinishPanel, _loadNext, _loadRestart;
    private Func<AutoDestructable?>? _getSparkle;
    private string? _debugShown;
    private int _debugSeconds = -1;

    int ILevelFigures.levelNumber => levelNumber;
    int ILevelFigures.levelSessionCount => levelSessionCount;
    int ILevelFigures.levelCount => levels.Length;

    public bool EnableVibro
    {
        get => enableVibro;
        set
        {
            enableVibro = value;
            uiManager?.ChangeVibroIndicator(value);
        }
    }

    // ---- start-up ----------------------------------------------------------------------------------------

    protected override void Awake()
    {
        targetFrameRate = 60;
        instance = this;
        if (maxManager == null)
        {
            // Not wired by the game's composition root (a stand-alone race scene): it only holds the class-wide values.
            raceStarted = false;
            return;
        }
        if (socialSdk != null)
        {
            if (socialSdk.IsInitialized) socialSdk.ActivateApp();
            else socialSdk.Init();
        }
        camerafX?.Init(OnEndFlagTransition);
        rankPlace = settings.GetInt(RankPlaceKey, maxRankPlace);
        totalcups = settings.GetInt(CupsKey, 0);
        levelSessionCount = settings.GetInt(LevelSessionCountKey, 0);
        levelNumber = settings.GetInt(LevelNumberKey, 0);
        raceStarted = false;
        _showFinishPanel = ShowFinishPanel;
        _loadNext = () => LoadLevel(false);
        _loadRestart = () => LoadLevel(true);
        Initialize();
    }

    private void Initialize()
    {
        InterstitialCounter = InterstitialTime;
        sparklePool?.Init();
        _getSparkle = sparklePool != null ? sparklePool.GetFromPool : null;
        sceneManager?.Init();
        uiManager?.DebugLevelsInit(levels.Length, DebugStartLevel);
        cameraController?.Initialize();
        maxCallbacks = maxManager!.Init(this);
        maxCallbacks.SubscribeOnAdClosed(GetMultyplyReward);
        boosterManager?.Init(player!, OnBoosterApply, maxCallbacks, ResetInterstitialTime);
        var info = new WorldRankInfo(totalcups, rankPlace, rankPlace, 0);
        uiManager?.Initialize(ChangeVibroMode, OnShopOpen, OnContinue, TryToEnableBooster, OnBonusEnd, CheckRewardScreen,
            info, maxRankPlace);
        if (dataStorage != null)
        {
            dataStorage.SubscribeOnMoneyChange();
            uiManager?.SubscribeOnMoneyChange(ref dataStorage.onMoneyUpdate);
            dataStorage.Init(UpdateShopUi, maxCallbacks, ChangeRewardScore);
        }
        EnableVibro = settings.GetInt(VibrationKey, 1) == 1;
        player!.InitializePlayer(inputManager!, cameraController!, Vibrate, dataStorage?.playerSkinManager);
        LoadLevel(false);
        cameraController?.SetPlayer(player);
    }

    private void OnBoosterApply(BoosterType type) => uiManager?.OnBoosterApply(type);

    private void TryToEnableBooster(BoosterType type) => boosterManager?.TryToEnableBooster(type);

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        raceStarted = false;
    }

    // ---- per frame ---------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (_compactIn > 0 && --_compactIn == 0)
        {
            var (ms, before, after) = HeapCompaction.Now();
            if (Log.DevEnabled) Log.Dev($"memory: heap compacted after the level load in {ms:F1} ms, {before / 1048576.0:F1} MB committed before, {after / 1048576.0:F1} MB after");
        }
        if (InterstitialCounter < InterstitialTime) InterstitialCounter += Time.deltaTime;
        if (DebugRewardTime == null) return;
        int seconds = (int)InterstitialCounter;
        if (seconds == _debugSeconds) return;
        _debugSeconds = seconds;
        _debugShown = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        DebugRewardTime.text = _debugShown;
    }

    // ---- levels ------------------------------------------------------------------------------------------

    /// <summary>Tears the running level down and loads the next one (or, with <paramref name="restart"/>, the last finished one again).</summary>
    public void LoadLevel(bool restart)
    {
        sparklePool?.OnReset();
        raceStarted = false;
        raceOn = false;
        cameraController?.OnReset();
        boosterManager?.OnReset();
        if (currentLevel != null)
        {
            onLevelUnloading?.Invoke(currentLevel);
            currentLevel.OnReset();
            cameraController?.OnReset();
            scene.Destroy(currentLevel.gameObject);
            currentLevel = null;
        }

        int index = restart ? restartLevelNumber : levelNumber;
        var template = levels[LevelTemplatePicker.TemplateIndex(index, levels.Length)];
        levelSessionCount++;
        settings.SetInt(LevelSessionCountKey, levelSessionCount);

        var go = Instantiate(template);
        currentLevelPrefab = template;
        currentLevel = go.GetComponent<LevelController>()
                       ?? throw new InvalidOperationException($"level template '{go.name}' has no LevelController");
        var p = player!;
        currentLevel.Initialize(this, quadGen, meshCombiner ?? currentLevel.meshC, _getSparkle, p, skinManager,
            namesManager!, uiManager?.inGamePanel?.progressBar, OnFinish);
        p.SetBoostTrajectory(currentLevel.PlayerBosstTrajectory);
        var skins = dataStorage?.playerSkinManager;
        if (currentLevel.flagLevel) skins?.ApllyFlagSkin();
        if (currentLevel.squid) skins?.ApplySquidSkin();
        ApplySky(currentLevel);
        uiManager?.OnLevelInit(index + 1, currentLevel.characters.Count);
        onLevelLoaded?.Invoke(currentLevel);
        // A few frames on, once the old level is gone and the first frame of the new one is on screen. Headless races
        // skip it: there the few milliseconds it takes would be a tenth of a race.
        _compactIn = scene.headless ? 0 : CompactAfterFrames;
    }

    private const int CompactAfterFrames = 3;
    private int _compactIn;

    private void ApplySky(LevelController level)
    {
        var settingsOfScene = RenderSettings.Of(scene);
        var sky = level.sky;
        if (level.extraSktBox)
        {
            if (ExtraSkyBox != null) settingsOfScene.skybox = ExtraSkyBox;
            settingsOfScene.fogColor = null;
        }
        else if (standartSkyBox != null)
        {
            if (settingsOfScene.skybox != standartSkyBox) settingsOfScene.skybox = standartSkyBox;
            // Each level keeps its own character: its colours tint the standard sky, its fog fades the far track.
            standartSkyBox.topColor = sky.zenith;
            standartSkyBox.horizonColor = sky.horizon;
            settingsOfScene.fogColor = sky.fog;
        }
        float density = MathF.Max(1e-4f, sky.fogDensity);
        settingsOfScene.fog = true;
        settingsOfScene.fogStart = 0.25f / density;
        settingsOfScene.fogEnd = 1f / density;
    }

    // ---- the race ----------------------------------------------------------------------------------------

    public void SubscribeOnGameStart(Action action) => onGameStart += action;

    /// <summary>The start screen's start control: the camera glides in, the countdown runs, the race begins at its end.</summary>
    public void StartGame()
    {
        raceOn = true;
        cameraController?.FollowPlayer(true);
        uiManager?.SetActiveStartScreen(false);
        uiManager?.StartCountdown(StartRace);
        onGameStart?.Invoke();
        if (analytics != null) AnalyticsEvents.LevelStart(analytics, levelNumber);
    }

    public void StartRace() => raceStarted = true;

    public void OnFinish(CharactersController ch)
    {
        Log.Info("ON FInish1");
        uiManager?.UpdateLeaderBoard(ch.playerInfo);
        if (ch == player) FinishRace(ch.playerInfo.place);
        onRacerFinished?.Invoke(ch);
    }

    public void FinishRace(int place)
    {
        // Cups, world place, coins and the next level land in one write: together or not at all.
        using var commit = settings.BeginBatch();
        raceOn = false;
        cameraController?.FollowPlayer(false);
        prise = 110 - 10 * place;
        var rank = CalculateWorldPlace(7 - place);
        dataStorage?.UpdateMoney(prise);
        if (!isRestart)
        {
            restartLevelNumber = levelNumber;
            levelNumber++;
            settings.SetInt(LevelNumberKey, levelNumber);
        }
        uiManager?.OnRaceFinish(prise, place, rank);
        scene.Tweens.DelayedCall(FinishPanelDelay, _showFinishPanel!, realtime: true);
        if (analytics != null) AnalyticsEvents.LevelFinish(analytics, isRestart ? restartLevelNumber : levelNumber, place);
    }

    private void ShowFinishPanel()
    {
        camerafX?.ShowFinishFlag(true);
        uiManager?.SetActiveFinishScreen(true, false);
    }

    /// <summary>Cups won lower the world place by 70 to 99 each; the place stays within 1..<see cref="maxRankPlace"/>.</summary>
    public WorldRankInfo CalculateWorldPlace(int reward)
    {
        int oldPlace = rankPlace;
        totalcups += reward;
        settings.SetInt(CupsKey, totalcups);
        int sum = 0;
        for (int i = 0; i < reward; i++) sum += scene.Random.Range(70, 100);
        rankPlace = Math.Clamp(oldPlace - sum, 1, maxRankPlace);
        settings.SetInt(RankPlaceKey, rankPlace);
        return new WorldRankInfo(reward, rankPlace, oldPlace, totalcups);
    }

    // ---- adverts -----------------------------------------------------------------------------------------

    public void TryShowInterstitial(PLACEMENT_TYPE type)
    {
        if (levelNumber < minLevelForAd || InterstitialCounter < InterstitialTime) return;
        maxCallbacks?.ShowInterstitial(type);
        InterstitialCounter = 0f;
    }

    public void ResetInterstitialTime() => InterstitialCounter = 0f;

    public void GetMultyplyReward(bool success, RewardedAdType type)
    {
        if (!success) return;
        switch (type)
        {
            case RewardedAdType.RESTART:
                InterstitialCounter = 0f;
                RestartLevel();
                break;
            case RewardedAdType.UNLOCK_RARE_SKIN_REWARD:
                InterstitialCounter = 0f;
                NextLevel();
                ignoreInterstitial = true;
                break;
            case RewardedAdType.MULTIPLY_COINS:
                InterstitialCounter = 0f;
                MultiplyBonus(uiManager?.finishScreen?.bonus ?? 1f);
                ignoreInterstitial = true;
                break;
        }
    }

    public void MultiplyBonus(float multy)
    {
        Log.Info("MULTI");
        // A multiplier under 1 would take coins for a watched advert; the wheel never offers one.
        if (!(multy >= 1f)) multy = 1f;
        prise = (int)(prise * (multy - 1f));
        dataStorage?.UpdateMoney(prise);
        uiManager?.ShowBonus(multy);
    }

    // ---- after the race ----------------------------------------------------------------------------------

    public void OnContinue(NextLevelMode mode)
    {
        switch (mode)
        {
            case NextLevelMode.Multiply:
                if (maxCallbacks != null && maxCallbacks.IsRewardReady(PLACEMENT_TYPE.MULTIPLY_COINS))
                {
                    uiManager?.finishScreen?.StopWheel();
                    maxCallbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
                }
                break;
            case NextLevelMode.Next:
                Continue(NextLevelMode.Next);
                break;
            case NextLevelMode.Restart:
                maxCallbacks?.ShowReward(PLACEMENT_TYPE.RESTART, RewardedAdType.RESTART);
                break;
            case NextLevelMode.NextNoAdds:
                break;
            case NextLevelMode.SkinReward:
                dataStorage?.BuyRare();
                break;
            case NextLevelMode.ToRewardScreen:
                CheckRewardScreen();
                break;
        }
    }

    private void Continue(NextLevelMode levelMode)
    {
        if (levelMode == NextLevelMode.Next)
        {
            if (ignoreInterstitial) ignoreInterstitial = false;
            else TryShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        }
        NextLevel();
    }

    public void CheckRewardScreen()
    {
        if (dataStorage != null && dataStorage.CheckAvailibleRewarded())
        {
            dataStorage.UpdateProgression();
            return;
        }
        uiManager?.ShowRewardProgress(false);
        Continue(NextLevelMode.Next);
    }

    public void OnBonusEnd() { }

    public void NextLevel()
    {
        isRestart = false;
        uiManager?.ShowRewardProgress(false);
        Transition(_loadNext!);
    }

    public void RestartLevel()
    {
        isRestart = true;
        uiManager?.OnReset();
        Transition(_loadRestart!);
    }

    /// <summary>
    /// A free restart of the race under way (the pause menu, R): the same level again through the flag sweep, with
    /// nothing paid and nothing stored but the level load itself.
    /// </summary>
    public void RestartRace()
    {
        if (!raceOn) return;
        raceOn = false;
        uiManager?.OnReset();
        Transition(isRestart ? _loadRestart! : _loadNext!);
    }

    private void Transition(Action load)
    {
        uiManager?.ShowStartPanel(false);
        scene.Tweens.DelayedCall(TransitionLoadDelay, load, realtime: true);
        if (camerafX != null) camerafX.StartTransition();
        else OnEndFlagTransition();
    }

    public void OnEndFlagTransition() => uiManager?.ShowStartPanel(true);

    public void ResetLevel()
    {
        if (currentLevel == null) return;
        currentLevel.OnReset();
        currentLevel.gameObject.SetActive(false);
    }

    public void ResetUi() => uiManager?.OnReset();

    public void TryGetRareSkin() => dataStorage?.BuyRare();

    // ---- shop, progression, vibration, debug -------------------------------------------------------------

    public void OnShopOpen(bool val) => sceneManager?.SwapToShop(val);

    public void UpdateShopUi(ShopInfo info) => uiManager?.InitShop(info);

    public void ChangeRewardScore(ShopItem item, int curIndex, int maxIndex)
    {
        uiManager?.OnRewardedScoreChanges(item, curIndex, maxIndex);
        uiManager?.ShowRewardProgress(true);
    }

    public void ChangeVibroMode()
    {
        EnableVibro = !EnableVibro;
        settings.SetInt(VibrationKey, EnableVibro ? 1 : 0);
    }

    public void Vibrate()
    {
        if (EnableVibro) haptics?.Vibrate(VibrationMilliseconds);
    }

    /// <summary>Stores the chosen level and starts the game scene afresh on it.</summary>
    public void DebugStartLevel(int i)
    {
        settings.SetInt(LevelNumberKey, i);
        levelNumber = i;
        reloadScene?.Invoke();
    }
}
