using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Watches the game's races from outside: the finishers in order, one result per race when its level is torn down
/// (bots that finish behind the finish panel are counted), and the end of a run once the races asked for are done.
/// An unattended race that runs past the time limit is ended, so a stuck ball never stops a run.
/// </summary>
public sealed class RaceRecorder : Component
{
    public GameRun? run;
    public GameManager? game;
    public PlayerDataStorage? store;

    /// <summary>Simulated seconds a race may run before it is ended (unattended runs only).</summary>
    public float timeLimit = float.PositiveInfinity;

    /// <summary>The last result recorded.</summary>
    public RaceResult? last { get; private set; }

    /// <summary>Whether the race on the loaded level has started; seconds it has run.</summary>
    public bool raceStarted { get; private set; }
    public float raceClock { get; private set; }

    private LevelController? _level;
    private int _levelShown;
    private bool _timedOut;
    private readonly List<CharactersController> _finished = new(8);

    public void OnLevelLoaded(LevelController level)
    {
        _level = level;
        _levelShown = (game!.isRestart ? game.restartLevelNumber : game.levelNumber) + 1;
        _finished.Clear();
        raceStarted = false;
        raceClock = 0f;
        _timedOut = false;
    }

    public void OnRacerFinished(CharactersController racer)
    {
        _finished.Add(racer);
        Log.Info($"{racer.playerInfo.name} finished {racer.playerInfo.place} in {racer.raceTime:0.00} s");
    }

    public void OnLevelUnloading(LevelController level)
    {
        if (level != _level || !raceStarted) return;
        last = Result();
        run?.options.onRaceLine?.Invoke(last.ToJson());
        if (run == null) return;
        run.racesRun++;
        if (run.options.races >= 0 && run.racesRun >= run.options.races) run.Finish();
    }

    protected override void Update()
    {
        if (!GameManager.raceStarted || _level == null) return;
        raceStarted = true;
        if (game!.player!.isFinished || _timedOut) return;
        raceClock += Time.deltaTime;
        if (raceClock < timeLimit) return;
        _timedOut = true;
        Log.Error($"race on level {_levelShown} stopped at the time limit of {timeLimit:0} s before the player finished");
        game.NextLevel();
    }

    /// <summary>The racers by place: finishers in their fixed places, the rest after them by live order.</summary>
    public RaceResult Result()
    {
        var lc = _level!;
        var list = new List<RacerResult>(lc.characters.Count);
        foreach (var c in _finished) list.Add(new RacerResult(c.playerInfo.name, c.playerInfo.place, c.playerInfo.finishTime, true, c.falls));
        int place = _finished.Count;
        foreach (var c in lc.characters) // sorted by distance to the finish every frame
            if (!c.isFinished) list.Add(new RacerResult(c.playerInfo.name, ++place, c.raceTime, false, c.falls));
        list.Sort((a, b) => a.place.CompareTo(b.place));
        var s = game!.settings;
        var stored = new StoredProgress(s.GetInt(PlayerDataStorage.CoinsKey, 0), s.GetInt(GameManager.CupsKey, 0),
            s.GetInt(GameManager.RankPlaceKey, game.maxRankPlace), s.GetInt(GameManager.LevelNumberKey, 0));
        return new RaceResult(_levelShown, lc.gameObject.name, [.. list], stored);
    }
}
