using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// The ghost of the best run. Every race records the player's ball on the physics steps from the countdown's end;
/// a finish faster than the level's stored best replaces the recording. A level with a stored best shows it as a
/// see-through ball with no body and no collider, moved along the recorded path step for step with the race: a
/// sample holds where the ball stood after that many physics steps, as the ball is drawn after them.
/// </summary>
public sealed class GhostRace : Component, IFixedStepSystem
{
    public GhostConfig config = new();
    public string dataFolder = "";

    /// <summary>The ball that is recorded (the player's).</summary>
    public CharactersController? racer;

    /// <summary>Gives the level number a loaded level is played as; without it levels count from 1 as loaded.</summary>
    public GameManager? game;

    /// <summary>Whether the ghost is shown; the recording goes on either way.</summary>
    public Func<bool> showGhost { get; set; } = static () => true;

    /// <summary>The ghost ball; headless it has no renderer, only its position.</summary>
    public Transform? ghost { get; private set; }

    /// <summary>The path being replayed on this level, if it has a stored best.</summary>
    public GhostPath? path { get; private set; }

    /// <summary>The level's stored best, as it stood when the level was loaded or after a finish beat it.</summary>
    public GhostRecord? best { get; private set; }

    public int level { get; private set; }
    public bool recording { get; private set; }

    /// <summary>Seconds of race the ghost is at: whole physics steps since the countdown's end.</summary>
    public float ghostTime { get; private set; }

    /// <summary>Whether the ghost ball is out on the track this frame.</summary>
    public bool ghostVisible => _ball != null && _ball.activeSelf;

    private GhostEncoder? _encoder;
    private string _track = "";
    private long _startStep = -1;
    private int _maxSamples;
    private GameObject? _ball;
    private MeshRenderer? _renderer;
    private float _alpha;
    private Vector3 _before;
    private bool _finishPending;
    private float _finishTime;

    /// <summary>Adds the ghost to the game controller's object and has it follow the controller's levels and the player's finish.</summary>
    public static GhostRace Attach(GameManager gm, GhostConfig config, string dataFolder, bool headless, PlayerController player,
        float ballRadius)
    {
        var g = gm.gameObject.AddComponent<GhostRace>();
        g.config = config;
        g.dataFolder = dataFolder;
        g.racer = player;
        g.game = gm;
        g.MakeBall(headless, ballRadius);
        gm.onLevelLoaded += g.OnLevelLoaded;
        gm.onRacerFinished += g.OnRacerFinished;
        gm.onLevelUnloading += g.OnLevelUnloading;
        return g;
    }

    /// <summary>The ghost ball itself: a plain object; with a window, a see-through sphere the player's size.</summary>
    public void MakeBall(bool headless, float radius)
    {
        _ball = scene.CreateObject("Ghost");
        ghost = _ball.transform;
        _alpha = config.Color.a;
        if (!headless)
        {
            _ball.AddComponent<MeshFilter>().mesh = Shapes.Sphere(radius * config.scale, 24, 12);
            _renderer = _ball.AddComponent<MeshRenderer>();
            _renderer.material = new Material(config.Color, "ghost")
            {
                blend = BlendMode.Alpha,
                emission = config.Emission,
                receiveShadows = false,
                specular = 0.35f,
                shininess = 32f,
            };
        }
        _ball.SetActive(false);
    }

    public void OnLevelLoaded(LevelController level)
    {
        int number = game != null ? (game.isRestart ? game.restartLevelNumber : game.levelNumber) + 1 : this.level + 1;
        BeginLevel(number, level.gameObject.name);
    }

    /// <summary>Reads the level's best (a damaged file is kept aside) and starts a fresh recording.</summary>
    public void BeginLevel(int number, string track)
    {
        level = number;
        _track = track;
        float sampleSeconds = SampleSeconds;
        _maxSamples = (int)(config.maxRaceSeconds / sampleSeconds) + 1;
        if (_encoder == null || _encoder.quantum != config.quantum)
            _encoder = new GhostEncoder(config.quantum, (int)(config.expectedRaceSeconds / sampleSeconds) + 1);
        _encoder.Clear();
        best = GhostStore.Load(dataFolder, number, track, out var p, config.jumpDistance);
        path = p;
        _startStep = -1;
        ghostTime = 0f;
        _finishPending = false;
        recording = true;
        if (racer != null) _before = racer.transform.position;
        Place(0f);
    }

    /// <summary>The player's finish: stored once the step that crossed the line has been sampled.</summary>
    public void OnRacerFinished(CharactersController c)
    {
        if (c != racer || !recording) return;
        _finishTime = c.playerInfo.finishTime;
        _finishPending = true;
    }

    private void CompleteFinish()
    {
        if (!_finishPending) return;
        _finishPending = false;
        recording = false;
        Finished(_finishTime);
    }

    public void OnLevelUnloading(LevelController _) => EndLevel();

    public void EndLevel()
    {
        CompleteFinish();
        recording = false;
        path = null;
        _startStep = -1;
        if (_ball != null) _ball.SetActive(false);
    }

    /// <summary>Seconds between two samples of a recording made now.</summary>
    public float SampleSeconds => config.sampleEverySteps * Time.fixedDeltaTime;

    /// <summary>A finish in <paramref name="seconds"/>: stored as the new best when there is none or it is faster.</summary>
    public void Finished(float seconds)
    {
        var encoder = _encoder;
        if (encoder == null || encoder.count == 0 || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        if (best != null && !(seconds < best.bestTime))
        {
            Log.Info($"ghost: {Secs(seconds)} s on level {level} does not beat the best of {Secs(best.bestTime)} s");
            return;
        }
        var record = new GhostRecord
        {
            level = level, track = _track, bestTime = seconds, sampleSeconds = SampleSeconds, quantum = encoder.quantum,
            count = encoder.count, payload = encoder.bytes.ToArray(),
        };
        if (!GhostStore.Save(dataFolder, record)) return;
        Log.Info($"ghost: new best on level {level}: {Secs(seconds)} s" + (best != null ? $" (was {Secs(best.bestTime)} s)" : "") +
                 $", {encoder.count} samples in {record.payload.Length} bytes");
        best = record;
    }

    private static string Secs(float s) => s.ToString("0.00", CultureInfo.InvariantCulture);

    protected override void Awake()
    {
        // Sampled after the physics step (and its triggers' respawns), whatever moved the ball before it in the step.
        PhysicsWorld.Get(scene);
        scene.AddSystem(this);
    }

    protected override void OnDestroy() => scene.RemoveSystem(this);

    void IFixedStepSystem.FixedStep(Scene s, float dt)
    {
        if (!GameManager.raceStarted || level == 0) return;
        bool first = _startStep < 0;
        if (first) _startStep = Time.fixedStepCount;
        if (!recording || racer == null) return;
        if (first) _encoder!.Add(_before);
        long done = Time.fixedStepCount - _startStep + 1;
        // The step that crossed the finish ends the path wherever it falls, so the ghost arrives where the ball did.
        bool finished = racer.isFinished || _finishPending;
        if (done % config.sampleEverySteps != 0 && !finished) return;
        if (_encoder!.count >= _maxSamples)
        {
            recording = false;
            _finishPending = false;
            Log.Info($"ghost: the run on level {level} is longer than {config.maxRaceSeconds:0} s and is not recorded");
            return;
        }
        _encoder.Add(racer.transform.position);
        if (!finished) return;
        recording = false;
        CompleteFinish();
    }

    protected override void Update()
    {
        CompleteFinish();
        // Until the first race step the ball stands where the race starts from.
        if (_startStep < 0)
        {
            if (racer != null) _before = racer.transform.position;
            Place(0f);
            return;
        }
        Place((Time.fixedStepCount - _startStep) * Time.fixedDeltaTime);
    }

    /// <summary>Puts the ghost where the recorded ball was <paramref name="seconds"/> into its race (the whole per-frame work).</summary>
    public void Place(float seconds)
    {
        ghostTime = seconds;
        var p = path;
        var ball = _ball;
        if (ball == null) return;
        float fade = 1f;
        if (p != null && seconds > p.duration)
            fade = config.fadeSeconds > 0f ? 1f - (seconds - p.duration) / config.fadeSeconds : 0f;
        bool show = p != null && fade > 0f && showGhost();
        if (ball.activeSelf != show) ball.SetActive(show);
        if (!show) return;
        ball.transform.position = p!.At(seconds);
        if (_renderer != null)
        {
            _renderer.material.color = _renderer.material.color.WithAlpha(_alpha * fade);
        }
    }
}
