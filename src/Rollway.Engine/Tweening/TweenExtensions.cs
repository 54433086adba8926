namespace Rollway.Engine.Tweening;

/// <summary>Fluent settings of tweens; each returns the tween it was called on.</summary>
public static class TweenExtensions
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t.ease = ease;
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        t.delay = MathF.Max(0f, seconds);
        t.parent?.Recalculate();
        return t;
    }

    /// <summary>Loops <paramref name="count"/> times; -1 loops forever.</summary>
    public static T SetLoops<T>(this T t, int count, LoopType type = LoopType.Restart) where T : Tween
    {
        t.loops = count < 0 ? -1 : Math.Max(1, count);
        t.loopType = type;
        t.parent?.Recalculate();
        return t;
    }

    /// <summary>With <paramref name="realtime"/> the tween runs on real time, whatever the time scale.</summary>
    public static T SetUpdate<T>(this T t, bool realtime) where T : Tween
    {
        t.isRealtime = realtime;
        return t;
    }

    /// <summary>Ties the tween to an object: destroying it kills the tween; <see cref="TweenManager.Kill(object,bool)"/> finds it.</summary>
    public static T SetTarget<T>(this T t, object target) where T : Tween
    {
        t.target = target;
        switch (target)
        {
            case GameObject go: t.linkObject = go; break;
            case Transform tr: t.linkObject = tr.gameObject; break;
            case Component c: t.linkComponent = c; break;
        }
        return t;
    }

    public static T SetLink<T>(this T t, GameObject go) where T : Tween
    {
        t.linkObject = go;
        t.target ??= go;
        return t;
    }

    public static T OnComplete<T>(this T t, Action action) where T : Tween
    {
        t.onComplete = action;
        return t;
    }

    public static T OnUpdate<T>(this T t, Action action) where T : Tween
    {
        t.onUpdate = action;
        return t;
    }

    public static T OnStart<T>(this T t, Action action) where T : Tween
    {
        t.onStart = action;
        return t;
    }

    public static T OnKill<T>(this T t, Action action) where T : Tween
    {
        t.onKill = action;
        return t;
    }

    public static T OnStepComplete<T>(this T t, Action action) where T : Tween
    {
        t.onStepComplete = action;
        return t;
    }
}
