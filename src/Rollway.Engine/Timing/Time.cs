namespace Rollway.Engine;

/// <summary>
/// The scene's clock: scaled and unscaled frame time, a time scale, the fixed physics step and the frame count.
/// Inside a physics-step hook <see cref="deltaTime"/> is the fixed step, as the physics sees it.
/// </summary>
public sealed class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _timeScale = 1f;
    private float _frameDelta;
    private double _time, _unscaledTime, _fixedTime;
    private double _accumulator;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Longest frame the scaled clock accepts; a longer frame is clamped so it cannot spiral.</summary>
    public float maximumDeltaTime { get; set; } = 0.2f;

    /// <summary>Upper bound of physics steps in one frame.</summary>
    public int maxFixedStepsPerFrame { get; set; } = 10;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    public bool inFixedTimeStep { get; private set; }
    public float deltaTime => inFixedTimeStep ? fixedDeltaTime : _frameDelta;
    public float unscaledDeltaTime { get; private set; }
    public float time => (float)(inFixedTimeStep ? _fixedTime : _time);
    public double timeAsDouble => inFixedTimeStep ? _fixedTime : _time;
    public float unscaledTime => (float)_unscaledTime;
    public double unscaledTimeAsDouble => _unscaledTime;
    public float fixedTime => (float)_fixedTime;
    public int frameCount { get; private set; }
    public long fixedStepCount { get; private set; }

    /// <summary>Starts a frame of <paramref name="realDelta"/> seconds and returns how many physics steps it holds.</summary>
    internal int BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f) realDelta = 0f;
        frameCount++;
        unscaledDeltaTime = realDelta;
        _unscaledTime += realDelta;
        _frameDelta = MathF.Min(realDelta, maximumDeltaTime) * _timeScale;
        _time += _frameDelta;

        _accumulator += _frameDelta;
        double step = fixedDeltaTime;
        // A hair of tolerance so that sums like 3 × 0.02 give three steps despite rounding.
        int steps = (int)Math.Floor((_accumulator + 1e-7) / step);
        if (steps > maxFixedStepsPerFrame)
        {
            steps = maxFixedStepsPerFrame;
            _accumulator = 0;
        }
        else
        {
            _accumulator = Math.Max(0, _accumulator - steps * step);
        }
        return steps;
    }

    internal void BeginFixedStep() => inFixedTimeStep = true;

    internal void EndFixedStep()
    {
        inFixedTimeStep = false;
        _fixedTime += fixedDeltaTime;
        fixedStepCount++;
    }
}
