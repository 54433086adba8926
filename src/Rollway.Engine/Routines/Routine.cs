using System.Collections;

namespace Rollway.Engine;

/// <summary>A running timed routine: an iterator resumed by the scene according to what it yields.</summary>
public sealed class Routine : YieldInstruction
{
    internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Routine }

    internal readonly IEnumerator body;
    internal readonly Component? owner;
    internal WaitKind wait;
    internal double wakeAt;
    internal Func<bool>? condition;
    internal Routine? awaited;
    internal int lastResumeFrame = -1;

    internal Routine(IEnumerator body, Component? owner)
    {
        this.body = body;
        this.owner = owner;
    }

    /// <summary>False once the routine has run to its end or been stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
