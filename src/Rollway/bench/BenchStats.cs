using System.Diagnostics;
using System.Globalization;

namespace Rollway;

/// <summary>Frame-cost statistics of a bench: median and 99th percentile in microseconds.</summary>
public static class BenchStats
{
    /// <summary>For benches that need a window: says why there is none and gives the exit code, or 0.</summary>
    public static int NoDisplay()
    {
        if (Rollway.Engine.Rendering.GameWindow.HasDisplay(out var why)) return 0;
        Console.Error.WriteLine($"rollway: {why}");
        return 3;
    }

    public static double TicksToMicros(long ticks) => ticks * 1_000_000.0 / Stopwatch.Frequency;

    public static double Percentile(long[] sortedTicks, double p)
    {
        if (sortedTicks.Length == 0) return 0;
        int idx = (int)Math.Ceiling(p / 100.0 * sortedTicks.Length) - 1;
        return TicksToMicros(sortedTicks[Math.Clamp(idx, 0, sortedTicks.Length - 1)]);
    }

    public static string Num(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
