/*
 * Plays a demo scene in a real window and reports frame times, triangle counts and allocations as
 * text plus one JSON line. Run builds the scene, then hands control to the window, whose
 * frameEnded callback fills the per-frame arrays. The callback and Run share the counter n, which
 * tells warm-up frames from measured ones. The arrays are sorted and read only after the window
 * has run to its end.
 */
using System.Diagnostics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Frame cost of the window at 1280×720 with vsync off: a 100,000-triangle track, six balls with trails and
/// shadows, about 300 live particles and some 40 UI widgets. Needs a display (run it under xvfb-run).
/// </summary>
public static class RenderBench
{
    /// <summary>
    /// Returns 0 after a full measurement, the code from NoDisplay or the window when that is not
    /// zero, and 1 when the window closes before all the frames are measured.
    /// </summary>
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        if (BenchStats.NoDisplay() is int noDisplay and not 0) return noDisplay;
        int frames = options.Frames ?? 900;
        const int warmup = 120;
        var size = new RenderDemo.Size { trackSections = 2000, trackProfile = 26, trackLength = 1200, confettiRate = 190, listRows = 10 };
        var scene = RenderDemo.Build(options, size);
        // The track's full triangle count, printed beside the median actually drawn; it stays 0 if
        // no mesh object is named "Track".
        int tris = 0;
        foreach (var f in scene.FindObjectsOfType<MeshFilter>()) if (f.mesh != null && f.gameObject.name == "Track") tris = f.mesh.triangleCount;

        var total = new long[frames];
        var cpu = new long[frames];
        var drawn = new long[frames];
        var step = new long[frames];
        // Counts up from -120, so the warm-up frames have negative numbers and n indexes the
        // arrays directly from 0. With 900 frames the window is asked for 1020 and n ends at 900.
        int n = -warmup;
        long bytesBefore = 0, bytesAfter = 0;
        var window = new GameWindow(new WindowOptions { vsync = false, frames = frames + warmup });
        window.frameEnded = t =>
        {
            if (n == 0) bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            if (n >= 0 && n < frames)
            {
                total[n] = t.frameTicks;
                cpu[n] = t.cpuTicks;
                drawn[n] = t.trianglesDrawn;
                step[n] = t.stepTicks;
            }
            n++;
            if (n == frames) bytesAfter = GC.GetAllocatedBytesForCurrentThread();
        };
        int code = window.Run(scene);
        if (code != 0) return code;
        if (n < frames)
        {
            Console.Error.WriteLine($"rollway: the window closed after {Math.Max(0, n)} of {frames} measured frames");
            return 1;
        }
        int particles = 0;
        foreach (var p in scene.FindObjectsOfType<ParticleSystem>()) particles += p.particleCount;
        // Each array is sorted on its own, so from here an index is a rank and no longer the same
        // frame across arrays.
        Array.Sort(total);
        Array.Sort(cpu);
        Array.Sort(drawn);
        Array.Sort(step);
        double median = BenchStats.Percentile(total, 50) / 1000.0;
        double p99 = BenchStats.Percentile(total, 99) / 1000.0;
        // Percentile turns ticks into microseconds, hence the division by 1000 for milliseconds.
        // The step median goes out as cpu_ms in the JSON, while the median of cpuTicks appears
        // only in the text.
        double submitMs = BenchStats.Percentile(cpu, 50) / 1000.0;
        double cpuMs = BenchStats.Percentile(step, 50) / 1000.0;
        double bytes = (double)(bytesAfter - bytesBefore) / frames;
        // Taken from the median frame, not the mean, so a few slow frames barely move it: a median
        // of 8 ms gives 125 fps.
        double fps = median > 0 ? 1000.0 / median : 0;
        Console.WriteLine($"render bench: {frames} frames after {warmup} warm-up frames, 1280x720, vsync off");
        Console.WriteLine($"  track {tris} triangles (median {drawn[frames / 2]} drawn after culling), 6 balls with trails and shadows, {particles} live particles at the end");
        Console.WriteLine($"  frame median {BenchStats.Num(median)} ms ({BenchStats.Num(fps)} fps), p99 {BenchStats.Num(p99)} ms");
        Console.WriteLine($"  scene step (hooks, particles, trails, UI input) median {BenchStats.Num(cpuMs)} ms; step + draw submission before the buffer swap {BenchStats.Num(submitMs)} ms (under software GL the submission includes the driver's vertex work)");
        Console.WriteLine($"  {BenchStats.Num(bytes)} bytes allocated per frame");
        Console.WriteLine($"{{\"bench\":\"render\",\"fps\":{BenchStats.Num(fps)},\"median_ms\":{BenchStats.Num(median)},\"p99_ms\":{BenchStats.Num(p99)},\"cpu_ms\":{BenchStats.Num(cpuMs)},\"bytes_per_frame\":{BenchStats.Num(bytes)}}}");
        return 0;
    }
}
