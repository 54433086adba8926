using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>
/// The start screen showcase: the render demo's world with the game's screens over it, at level 4 with 1250
/// coins. A press anywhere (or the autopilot) starts the countdown and the balls; the fire-start button grants its
/// booster at once (no advert here), the vibration button toggles its cross, and after a lap of the demo track the
/// race ends and the start screen comes back for the next level. With --dev, F2 opens the debug level panel.
/// </summary>
public static class StartDemo
{
    public const int SampleCoins = 1250;
    public const int SampleLevel = 4;
    public const int SampleRacers = 6;

    /// <summary>Seconds of racing after "SWIPE!" before the demo race ends.</summary>
    public const float RaceSeconds = 12f;

    public static Scene Build(GameOptions options)
    {
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        var (player, _) = RenderDemo.BuildWorld(scene, new RenderDemo.Size());
        var ui = GameUi.Build(scene, UiConfig.Load());
        ui.debugPanelKey = options.Dev;

        var driver = scene.CreateObject("StartDemo").AddComponent<StartDemoDriver>();
        driver.ui = ui;
        driver.balls = [.. scene.FindObjectsOfType<DemoBall>()];
        var finish = scene.Find("ArchBeam");
        if (finish != null) ui.inGamePanel?.progressBar?.SetPlayerAndFinish(player.gameObject, finish);
        driver.Begin();
        return scene;
    }
}

/// <summary>Plays the game controller's part for the start screen showcase.</summary>
public sealed class StartDemoDriver : Component
{
    public UIManager ui = null!;
    public DemoBall[] balls = [];

    private float[] _speeds = [];
    private bool _vibration = true;
    private int _level = StartDemo.SampleLevel;
    private WorldRankInfo _rank = new(0, 5120, 5120, 0);
    private DelayedCall? _raceEnd;

    public void Begin()
    {
        _speeds = new float[balls.Length];
        for (int i = 0; i < balls.Length; i++) _speeds[i] = balls[i].speed;
        HoldBalls(true);
        ui.DebugLevelsInit(StartDemo.SampleLevel + 2, l => Log.Info($"start demo: debug level {l + 1} picked"));
        ui.Initialize(ToggleVibration, open => Log.Info(open ? "start demo: shop opened" : "start demo: shop closed"), Continue,
            GrantBooster, () => { }, () => { }, _rank, 10000);
        ui.ChangeVibroIndicator(_vibration);
        ui.OnMoneyChange(StartDemo.SampleCoins);
        ui.OnLevelInit(_level, StartDemo.SampleRacers);
        ui.startScreen!.startButton!.onClick.AddListener(StartGame);
    }

    private void StartGame()
    {
        ui.SetActiveStartScreen(false);
        ui.StartCountdown(StartRace);
    }

    private void StartRace()
    {
        HoldBalls(false);
        _raceEnd = scene.Tweens.DelayedCall(StartDemo.RaceSeconds, FinishRace, realtime: true);
    }

    private void FinishRace()
    {
        _raceEnd = null;
        _rank = new WorldRankInfo(6, _rank.place - 480, _rank.place, _rank.totalrank + 6);
        ui.OnRaceFinish(100, 1, _rank);
        ui.OnMoneyChange(StartDemo.SampleCoins + 100 * (_level - StartDemo.SampleLevel + 1));
        ui.SetActiveFinishScreen(true, false);
    }

    /// <summary>Without a finish panel the race goes straight on to the next level.</summary>
    private void Continue(NextLevelMode mode)
    {
        HoldBalls(true);
        _level++;
        ui.OnLevelInit(_level, StartDemo.SampleRacers);
        ui.ShowStartPanel(true);
    }

    private void GrantBooster(BoosterType type) => ui.OnBoosterApply(type);

    private void ToggleVibration()
    {
        _vibration = !_vibration;
        ui.ChangeVibroIndicator(_vibration);
    }

    private void HoldBalls(bool hold)
    {
        for (int i = 0; i < balls.Length; i++) balls[i].speed = hold ? 0f : _speeds[i];
    }

    protected override void OnDestroy() => _raceEnd?.Kill();
}
