namespace Rollway.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,
    /// <summary>Back and forth: odd loops run from the end value back to the start value.</summary>
    Yoyo,
    /// <summary>Each loop continues from where the last ended, by the same change.</summary>
    Incremental,
}

/// <summary>
/// A running animation over time: a delay, a duration, an easing curve, loops and callbacks. Created by the
/// scene's <see cref="TweenManager"/>; plays at once; killed automatically when complete or when its target
/// object is destroyed. A handle stays valid after the kill (<see cref="IsActive"/> turns false).
/// </summary>
public abstract class Tween
{
    internal readonly TweenManager manager;
    internal Sequence? parent;
    internal bool listed; // in the manager's list of top-level tweens
    private double _elapsed; // since the start of the delay, in the tween's own time
    private bool _started;
    private int _completedLoops;

    internal Action? onComplete, onUpdate, onStart, onKill, onStepComplete;
    internal GameObject? linkObject;
    internal Component? linkComponent;

    protected Tween(TweenManager manager, float duration)
    {
        this.manager = manager;
        this.duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
    }

    public float duration { get; protected set; }
    public float delay { get; internal set; }
    public Ease ease { get; internal set; } = Ease.OutQuad;
    public int loops { get; internal set; } = 1;
    public LoopType loopType { get; internal set; }
    public bool isRealtime { get; internal set; }
    public object? target { get; internal set; }

    public bool IsActive => !IsKilled;
    public bool IsKilled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsPlaying => !IsKilled && !IsPaused && !IsComplete;
    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds played since the delay ended (all loops).</summary>
    public float Elapsed => (float)Math.Max(0, _elapsed - delay);

    /// <summary>Length of delay plus every loop; infinite for endless loops.</summary>
    public float Span => loops < 0 ? float.PositiveInfinity : delay + duration * loops;

    public void Pause() => IsPaused = true;
    public void Play() => IsPaused = false;

    /// <summary>Stops the tween where it stands; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete) Complete();
        if (IsKilled) return;
        IsKilled = true;
        manager.OnKilled(this);
        Invoke(onKill);
    }

    /// <summary>
    /// Plays the tween again from the start of its delay, killed or finished as it may be, as a fresh tween would:
    /// its start value is taken anew when the delay ends. A component that starts the same motion over and over
    /// (an obstacle's every swing) restarts one tween instead of making a new one each time, and so allocates
    /// nothing. May be called from the tween's own completion callback.
    /// </summary>
    public void Restart()
    {
        if (parent != null) throw new InvalidOperationException("a tween inside a sequence plays as its sequence does");
        _elapsed = 0;
        _started = false;
        _completedLoops = 0;
        IsComplete = false;
        IsPaused = false;
        if (!IsKilled) return;
        IsKilled = false;
        manager.Revive(this);
    }

    /// <summary>Jumps to the end (the end of the current loop for endless loops) and fires completion.</summary>
    public void Complete()
    {
        if (IsKilled || IsComplete) return;
        if (loops < 0)
        {
            double loopEnd = delay + (_completedLoops + 1) * (double)duration;
            Goto(loopEnd);
            FinishComplete();
        }
        else
        {
            Goto(Span);
        }
        if (parent == null && IsComplete) Kill();
    }

    /// <summary>Advances a top-level tween by <paramref name="dt"/> seconds of its own clock.</summary>
    internal void Advance(float dt)
    {
        if (IsKilled || IsPaused || IsComplete) return;
        if (ShouldDieWithTarget())
        {
            Kill();
            return;
        }
        Goto(_elapsed + dt);
        if (IsComplete && parent == null) Kill();
    }

    internal bool ShouldDieWithTarget() =>
        (linkObject != null && linkObject.IsDestroyed) || (linkComponent != null && linkComponent.IsDestroyed);

    /// <summary>Renders the tween at <paramref name="position"/> seconds since the start of its delay.</summary>
    internal void Goto(double position)
    {
        if (IsKilled) return;
        _elapsed = Math.Max(0, position);
        if (position < delay)
        {
            // Not reached yet (a sequence may ask for a negative position): only a started tween shows its start.
            if (_started) ApplyLoop(0, 0f);
            if (IsComplete) IsComplete = false;
            return;
        }
        if (!_started)
        {
            _started = true;
            Startup();
            Invoke(onStart);
            if (IsKilled) return;
        }

        double p = position - delay;
        int loopIndex;
        float t;
        bool done = false;
        if (duration <= 0f)
        {
            loopIndex = loops > 0 ? loops - 1 : 0;
            t = 1f;
            done = true;
        }
        else if (loops > 0 && p >= (double)duration * loops)
        {
            loopIndex = loops - 1;
            t = 1f;
            done = true;
        }
        else
        {
            loopIndex = (int)Math.Floor(p / duration);
            t = (float)((p - loopIndex * (double)duration) / duration);
        }

        if (loopIndex < _completedLoops && IsComplete) IsComplete = false;
        if (loopIndex != _completedLoops)
        {
            bool forward = loopIndex > _completedLoops;
            _completedLoops = loopIndex;
            if (forward) OnLoopChanged(loopIndex);
            if (forward) Invoke(onStepComplete);
        }
        ApplyLoop(loopIndex, t);
        Invoke(onUpdate);
        if (done && !IsComplete)
        {
            if (duration > 0f) Invoke(onStepComplete);
            FinishComplete();
        }
        else if (!done && IsComplete)
        {
            IsComplete = false;
        }
    }

    private void FinishComplete()
    {
        IsComplete = true;
        Invoke(onComplete);
    }

    private void ApplyLoop(int loopIndex, float t)
    {
        bool backwards = loopType == LoopType.Yoyo && (loopIndex & 1) == 1;
        float eased = Easing.Evaluate(ease, backwards ? 1f - t : t);
        Apply(eased, loopType == LoopType.Incremental ? loopIndex : 0);
    }

    /// <summary>Captures start values; called once when the delay has passed.</summary>
    protected virtual void Startup() { }

    /// <summary>Shows the tween at eased progress <paramref name="eased"/>; <paramref name="increment"/> counts finished incremental loops.</summary>
    protected abstract void Apply(float eased, int increment);

    /// <summary>Called when a later loop begins (sequences re-arm their callbacks).</summary>
    protected virtual void OnLoopChanged(int loopIndex) { }

    private void Invoke(Action? a)
    {
        if (a == null) return;
        try
        {
            a();
        }
        catch (Exception e) when (!manager.scene.RethrowHookExceptions)
        {
            Log.Error($"tween callback threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}

/// <summary>A tween that only waits and then calls back (delayed calls, sequence intervals).</summary>
public sealed class DelayedCall : Tween
{
    internal DelayedCall(TweenManager manager) : base(manager, 0f) { }

    /// <summary>Cancels the call if it has not run yet.</summary>
    public void Cancel() => Kill();

    protected override void Apply(float eased, int increment) { }
}
