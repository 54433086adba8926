using System.Collections;

namespace Rollway.Engine;

/// <summary>Starts, resumes and stops the scene's timed routines.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private int _stopped;

    internal RoutineRunner(Scene scene) => _scene = scene;

    public int Count => _routines.Count - _stopped;

    /// <summary>Starts a routine owned by <paramref name="owner"/> (or by the scene when null); runs it to its first wait now.</summary>
    public Routine Start(IEnumerator body, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(body, owner);
        if (owner != null)
        {
            if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
            {
                Log.Error($"routine not started: '{owner.gameObject.name}' is inactive or destroyed");
                r.IsRunning = false;
                return r;
            }
            owner.routineCount++;
        }
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        Finish(r);
    }

    public void StopAll(Component owner)
    {
        if (owner.routineCount == 0) return;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.owner == owner) Finish(r);
        }
    }

    private void Finish(Routine r)
    {
        r.IsRunning = false;
        r.condition = null;
        r.awaited = null;
        if (r.owner != null) r.owner.routineCount--;
        _stopped++;
    }

    internal void ResumeFrame()
    {
        int frame = _scene.Time.frameCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.wait == Routine.WaitKind.EndOfFrame || r.lastResumeFrame == frame) continue;
            if (Ready(r)) Advance(r);
        }
    }

    internal void ResumeEndOfFrame()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.wait == Routine.WaitKind.EndOfFrame) Advance(r);
        }
    }

    private bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.Seconds: return _scene.Time.timeAsDouble >= r.wakeAt;
            case Routine.WaitKind.RealSeconds: return _scene.Time.unscaledTimeAsDouble >= r.wakeAt;
            case Routine.WaitKind.Until: return Check(r, true);
            case Routine.WaitKind.While: return !Check(r, true);
            case Routine.WaitKind.Routine: return r.awaited == null || !r.awaited.IsRunning;
            default: return false;
        }
    }

    private bool Check(Routine r, bool fallback)
    {
        try
        {
            return r.condition?.Invoke() ?? fallback;
        }
        catch (Exception e) when (!_scene.RethrowHookExceptions)
        {
            Log.Error($"routine condition threw: {e.GetType().Name}: {e.Message}");
            Finish(r);
            return false;
        }
    }

    private void Advance(Routine r)
    {
        r.lastResumeFrame = _scene.Time.frameCount;
        bool more;
        try
        {
            more = r.body.MoveNext();
        }
        catch (Exception e) when (!_scene.RethrowHookExceptions)
        {
            var who = r.owner != null ? $"{r.owner.GetType().Name} on '{r.owner.gameObject.name}'" : "scene";
            Log.Error($"routine of {who} threw: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            more = false;
        }
        if (!r.IsRunning) return; // stopped from inside
        if (!more)
        {
            Finish(r);
            return;
        }
        SetWait(r, r.body.Current);
    }

    private void SetWait(Routine r, object? y)
    {
        r.condition = null;
        r.awaited = null;
        switch (y)
        {
            case null:
                r.wait = Routine.WaitKind.NextFrame;
                break;
            case WaitForSeconds w:
                r.wait = Routine.WaitKind.Seconds;
                r.wakeAt = _scene.Time.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime w:
                r.wait = Routine.WaitKind.RealSeconds;
                r.wakeAt = _scene.Time.unscaledTimeAsDouble + w.seconds;
                break;
            case WaitForEndOfFrame:
                r.wait = Routine.WaitKind.EndOfFrame;
                break;
            case WaitUntil w:
                r.wait = Routine.WaitKind.Until;
                r.condition = w.condition;
                break;
            case WaitWhile w:
                r.wait = Routine.WaitKind.While;
                r.condition = w.condition;
                break;
            case Routine other:
                r.wait = Routine.WaitKind.Routine;
                r.awaited = other;
                break;
            case IEnumerator nested:
                r.wait = Routine.WaitKind.Routine;
                r.awaited = Start(nested, r.owner);
                break;
            default:
                r.wait = Routine.WaitKind.NextFrame;
                break;
        }
    }

    internal void Compact()
    {
        if (_stopped == 0) return;
        _routines.RemoveAll(static r => !r.IsRunning);
        _stopped = 0;
    }
}
