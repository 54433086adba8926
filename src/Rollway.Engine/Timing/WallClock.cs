using System.Diagnostics;

namespace Rollway.Engine;

/// <summary>
/// Seconds of the machine's own monotonic clock. A headless scene steps far ahead of it, so whatever must be paced
/// against the outside world (network probes, for one) reads this clock rather than the scene's.
/// </summary>
public interface IWallClock
{
    double seconds { get; }
}

/// <summary>The machine's monotonic clock, and its calendar time for names of files kept aside.</summary>
public sealed class SystemWallClock : IWallClock
{
    public static readonly SystemWallClock Instance = new();

    public double seconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>The local date and time (for file names people read, never for game logic).</summary>
    public static DateTime LocalNow => DateTime.Now;
}

/// <summary>A clock that moves only when told to (tests, and scenes stepped against a clock of their own).</summary>
public sealed class ManualWallClock : IWallClock
{
    public double seconds { get; set; }
}
