/*
 * Plays child tweens and callbacks along one shared timeline. The building methods give each item
 * a start time and grow the duration; tweens go through InsertCore, and _lastStart remembers where
 * Join puts the next one. During playback the base class's Goto calls Apply, which turns eased
 * progress into a local time, moves the live children there and then fires the callbacks passed
 * since _prevLocal. When a later loop begins, OnLoopChanged first fires what the old loop still
 * owes, then resets that mark.
 */
namespace Rollway.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Append puts an item after everything so far, Join runs it
/// together with the item added last, Insert places it at a time. The sequence's own ease bends its whole timeline.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastStart;
    /// <summary>
    /// Starts at -1, before the timeline, so a callback placed at 0 passes the strict lower bound
    /// in FireCallbacks.
    /// </summary>
    private float _prevLocal = -1f;

    private readonly struct Item(Tween? tween, Action? callback, float at)
    {
        public readonly Tween? tween = tween;
        public readonly Action? callback = callback;
        public readonly float at = at;
    }

    internal Sequence(TweenManager manager) : base(manager, 0f)
    {
        // The base default, OutQuad, would bend the whole timeline; linear keeps items at their
        // set times.
        ease = Ease.Linear;
    }

    public Sequence Append(Tween t) => InsertCore(duration, t, true);

    public Sequence Join(Tween t) => InsertCore(_lastStart, t, false);

    public Sequence Insert(float atPosition, Tween t) => InsertCore(MathF.Max(0f, atPosition), t, true);

    public Sequence AppendInterval(float seconds)
    {
        // An interval adds length but no item, yet it counts as the last start: with a duration of
        // 2, AppendInterval(1) puts a following Join at 2 and a following Append at 3.
        _lastStart = duration;
        duration += MathF.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        seconds = MathF.Max(0f, seconds);
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            _items[i] = new Item(it.tween, it.callback, it.at + seconds);
        }
        _lastStart += seconds;
        duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        _items.Add(new Item(null, callback, duration));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        atPosition = MathF.Max(0f, atPosition);
        _items.Add(new Item(null, callback, atPosition));
        if (atPosition > duration) duration = atPosition;
        return this;
    }

    private Sequence InsertCore(float at, Tween t, bool moveLast)
    {
        if (t.parent != null || t == this) throw new InvalidOperationException("a tween can be in one sequence only");
        if (t.loops < 0)
        {
            // An endless tween has an infinite Span, which would make the duration infinite, so
            // loops is cut before Span is read below.
            Log.Error("an endless tween cannot be nested in a sequence; it plays once");
            t.loops = 1;
        }
        manager.Adopt(t);
        t.parent = this;
        _items.Add(new Item(t, null, at));
        if (moveLast) _lastStart = at;
        duration = MathF.Max(duration, at + t.Span);
        return this;
    }

    /// <summary>
    /// Takes in children whose Span grew after insertion. The duration never shrinks here, because
    /// a trailing interval has no item to account for it.
    /// </summary>
    internal void Recalculate()
    {
        float d = 0f;
        foreach (var it in _items) d = MathF.Max(d, it.at + (it.tween?.Span ?? 0f));
        duration = MathF.Max(duration, d);
    }

    protected override void OnLoopChanged(int loopIndex)
    {
        // Callbacks left at the end of the finished loop still fire, then the next loop re-arms them all.
        FireCallbacks(_prevLocal, duration);
        _prevLocal = -1f;
    }

    protected override void Apply(float eased, int increment)
    {
        float local = eased * duration;
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.tween is { IsKilled: false } tw) tw.Goto(local - it.at);
        }
        if (local > _prevLocal)
        {
            FireCallbacks(_prevLocal, local);
            _prevLocal = local;
        }
        else if (local < _prevLocal)
        {
            // Moving backwards fires nothing but lowers the mark, so callbacks fire again when
            // playback passes them again.
            _prevLocal = local;
        }
    }

    private void FireCallbacks(float from, float to)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.callback == null) continue;
            if (it.at > from && it.at <= to)
            {
                try
                {
                    it.callback();
                }
                catch (Exception e) when (!manager.scene.RethrowHookExceptions)
                {
                    Log.Error($"sequence callback threw: {e.GetType().Name}: {e.Message}");
                }
                if (IsKilled) return;
            }
        }
    }
}
