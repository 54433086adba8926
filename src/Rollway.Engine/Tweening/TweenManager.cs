using System.Numerics;

namespace Rollway.Engine.Tweening;

/// <summary>Creates and advances the scene's tweens, sequences and delayed calls.</summary>
public sealed class TweenManager
{
    private readonly List<Tween> _active = new(256);
    private int _dead;

    internal TweenManager(Scene scene) => this.scene = scene;

    internal Scene scene { get; }

    /// <summary>Top-level tweens still running.</summary>
    public int ActiveCount => _active.Count - _dead;

    private T Register<T>(T t) where T : Tween
    {
        _active.Add(t);
        t.listed = true;
        return t;
    }

    /// <summary>A killed tween plays again: back in the list, unless the list still holds it.</summary>
    internal void Revive(Tween t)
    {
        if (t.listed) _dead--;
        else Register(t);
    }

    internal void Adopt(Tween t)
    {
        // A tween moved into a sequence is advanced by the sequence from now on; it leaves this list at the
        // next compaction, so adopting during an update pass does not shift the pass.
        _dead++;
    }

    internal void OnKilled(Tween t)
    {
        if (t.parent == null) _dead++;
    }

    internal void Update(float scaledDt, float unscaledDt)
    {
        int n = _active.Count; // tweens made during this pass start next frame
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t.IsKilled || t.parent != null) continue;
            t.Advance(t.isRealtime ? unscaledDt : scaledDt);
        }
        if (_dead > 0)
        {
            int kept = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var t = _active[i];
                if (t.IsKilled || t.parent != null) t.listed = false;
                else _active[kept++] = t;
            }
            _active.RemoveRange(kept, _active.Count - kept);
            _dead = 0;
        }
    }

    public Tweener<float, FloatMath> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Register(new Tweener<float, FloatMath>(this, getter, setter, endValue, duration));

    public Tweener<int, IntMath> To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        Register(new Tweener<int, IntMath>(this, getter, setter, endValue, duration));

    public Tweener<Vector2, Vector2Math> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Register(new Tweener<Vector2, Vector2Math>(this, getter, setter, endValue, duration));

    public Tweener<Vector3, Vector3Math> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Register(new Tweener<Vector3, Vector3Math>(this, getter, setter, endValue, duration));

    public Tweener<Color, ColorMath> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Register(new Tweener<Color, ColorMath>(this, getter, setter, endValue, duration));

    /// <summary>A rotation the shortest way.</summary>
    public Tweener<Quaternion, QuaternionMath> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Register(new Tweener<Quaternion, QuaternionMath>(this, getter, setter, endValue, duration));

    /// <summary>Any value type with its own arithmetic.</summary>
    public Tweener<T, TMath> To<T, TMath>(Func<T> getter, Action<T> setter, T endValue, float duration)
        where TMath : struct, ITweenMath<T> =>
        Register(new Tweener<T, TMath>(this, getter, setter, endValue, duration));

    /// <summary>A plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="onValue"/>.</summary>
    public Tweener<float, FloatMath> Float(float from, float to, float duration, Action<float> onValue)
    {
        float v = from;
        return To(() => v, x => { v = x; onValue(x); }, to, duration);
    }

    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds of scaled time, or of real time.</summary>
    public DelayedCall DelayedCall(float delay, Action callback, bool realtime = false)
    {
        var d = new DelayedCall(this);
        d.SetDelay(delay).SetUpdate(realtime).OnComplete(callback);
        return Register(d);
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int killed = 0;
        int n = _active.Count;
        for (int i = 0; i < n && i < _active.Count; i++)
        {
            var t = _active[i];
            if (t.IsKilled || t.parent != null || !ReferenceEquals(t.target, target)) continue;
            t.Kill(complete);
            killed++;
        }
        return killed;
    }

    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++) _active[i].Kill();
        for (int i = 0; i < _active.Count; i++) _active[i].listed = false;
        _active.Clear();
        _dead = 0;
    }
}
