using System.Diagnostics;
using System.Globalization;

namespace Rollway;

/// <summary>
/// Start-up timestamps of one launch, for <c>bench startup</c>. Off unless the environment variable
/// <see cref="Variable"/> names a file: then the game marks each start-up step, and after the first frame of the start
/// screen writes the marks there (one "name ticks" line each, raw <see cref="Stopwatch"/> ticks, whose monotonic
/// clock the launching process shares) and closes.
/// </summary>
internal static class StartupProbe
{
    public const string Variable = "ROLLWAY_STARTUP_PROBE";

    /// <summary>Marks in the order they are made; a launch makes a dozen.</summary>
    private const int Room = 32;

    private static readonly string? File = Environment.GetEnvironmentVariable(Variable);
    private static readonly string[] Names = new string[Room];
    private static readonly long[] Ticks = new long[Room];
    private static int _count;

    public static bool Active => !string.IsNullOrEmpty(File);

    public static void Mark(string name)
    {
        if (!Active) return;
        // The scene is built on a worker while the main thread opens the window: both mark.
        int i = Interlocked.Increment(ref _count) - 1;
        if (i >= Room) return;
        Ticks[i] = Stopwatch.GetTimestamp();
        Names[i] = name;
    }

    /// <summary>The window's first frame has been drawn and shown: the marks go to the file.</summary>
    public static void FirstFrame()
    {
        if (!Active || Array.IndexOf(Names, "frame") >= 0) return;
        Mark("frame");
        using var w = new StreamWriter(File!);
        w.WriteLine($"physics {PhysicsWarmUpTicks()}");
        for (int i = 0; i < Math.Min(_count, Room); i++) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Names[i]} {Ticks[i]}"));
    }

    private static long PhysicsWarmUpTicks() => Rollway.Engine.Physics.PhysicsWorld.warmUpTicks;
}
