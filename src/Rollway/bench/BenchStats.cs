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

    /// <summary>Steps the game's frames for <paramref name="seconds"/>, calling <paramref name="each"/> before every one.</summary>
    public static void Steps(Rollway.Engine.Scene scene, float seconds, Action? each = null)
    {
        for (float t = 0; t < seconds; t += GameRun.FrameSeconds)
        {
            each?.Invoke();
            scene.Step(GameRun.FrameSeconds);
        }
    }

    /// <summary>
    /// What a frame allocates on average over <paramref name="seconds"/> of frames on this thread, and how many of them
    /// allocate at all; <paramref name="each"/> runs before every frame, outside the count.
    /// </summary>
    public static double BytesPerFrame(Rollway.Engine.Scene scene, float seconds, Action? each, out int allocating)
    {
        long frames = 0, bytes = 0;
        allocating = 0;
        for (float t = 0; t < seconds; t += GameRun.FrameSeconds)
        {
            each?.Invoke();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            scene.Step(GameRun.FrameSeconds);
            long d = GC.GetAllocatedBytesForCurrentThread() - b0;
            bytes += d;
            if (d > 0) allocating++;
            frames++;
        }
        return frames == 0 ? 0 : bytes / (double)frames;
    }

    /// <summary>
    /// The process's resident memory now and at its peak, in MB, both from the kernel's one account of it (the
    /// runtime's own figures for the two come from different places and can disagree by a few MB). The kernel
    /// raises its peak lazily, so a sample taken earlier may read higher. Reads a file: call it outside measured
    /// frames.
    /// </summary>
    public static (double nowMb, double peakMb) ResidentMemory()
    {
        const string status = "/proc/self/status";
        if (File.Exists(status))
        {
            double now = 0, peak = 0;
            foreach (var line in File.ReadLines(status))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line) / 1024.0;
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line) / 1024.0;
            }
            if (peak > 0) return (now, Math.Max(now, peak));
        }
        using var p = Process.GetCurrentProcess();
        return (p.WorkingSet64 / (1024.0 * 1024.0), Math.Max(p.WorkingSet64, p.PeakWorkingSet64) / (1024.0 * 1024.0));

        static long Kilobytes(string line) =>
            long.TryParse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }
}
