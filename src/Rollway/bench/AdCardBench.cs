/*
 * Runs one window for a fixed number of frames and splits them by a counter in the frame-end
 * callback: warm-up, frames without the card, a second warm-up with the card opening, then frames
 * with it. The advert is initialised and loaded before the window starts, so only showing it
 * happens during the run. Results are printed only if the run reached its last frame with the card
 * still open; otherwise a non-zero code is returned.
 */
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>
/// Frame cost of the drawn advert card in the window at 1280×720 with vsync off: the render demo's world is
/// measured first on its own, then with a rewarded card open over it (after its opening tweens), in the same
/// window. Needs a display (run it under xvfb-run).
/// </summary>
public static class AdCardBench
{
    private const int Warmup = 120;

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        // Only a non-zero code ends the run here; null or 0 goes on.
        if (BenchStats.NoDisplay() is int noDisplay and not 0) return noDisplay;
        int frames = options.Frames ?? 600;
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        RenderDemo.BuildWorld(scene, new RenderDemo.Size());
        var settings = AdsConfig.Load().sdk.WithOverrides(0f, instant: true);
        settings.rewardedSeconds = 900f; // up through the whole run
        settings.closeButtonDelaySeconds = 0.5f;
        var sdk = new LocalAdMediation(settings, new AdCardPresenter(scene), new SystemRandomSource(1));
        scene.AddSystem(sdk);
        sdk.SetSdkKey("bench");
        sdk.InitializeSdk();
        scene.Step(1f / 60f);
        sdk.Rewarded.Load("bench");
        scene.Step(1f / 60f);

        // Allocated up front, so storing samples adds nothing to the bytes counted per frame.
        var plain = new long[frames];
        var carded = new long[frames];
        var step = new long[frames];
        int n = 0;
        long bytesBefore = 0, bytesAfter = 0;
        // With 600 frames: plain samples are frames 120 to 719, the card warms up over 720 to 839,
        // and carded samples are 840 to 1439, so endAt is 1440.
        int showAt = Warmup + frames, measureAt = showAt + Warmup, endAt = measureAt + frames;
        var window = new GameWindow(new WindowOptions { vsync = false, frames = endAt });
        window.frameEnded = t =>
        {
            if (n >= Warmup && n < showAt) plain[n - Warmup] = t.frameTicks;
            // Shown after the last plain sample is stored, so the cost of opening falls in the
            // second warm-up.
            if (n == showAt - 1) sdk.Rewarded.Show("bench");
            if (n == measureAt) bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            if (n >= measureAt && n < endAt)
            {
                carded[n - measureAt] = t.frameTicks;
                step[n - measureAt] = t.stepTicks;
            }
            n++;
            if (n == endAt) bytesAfter = GC.GetAllocatedBytesForCurrentThread();
        };
        int code = window.Run(scene);
        if (code != 0) return code;
        // An early close would leave zeros in the arrays and pull the percentiles down.
        if (n < endAt)
        {
            Console.Error.WriteLine($"rollway: the window closed after {n} of {endAt} frames");
            return 1;
        }
        if (sdk.CurrentCard == null)
        {
            Console.Error.WriteLine("rollway: the advert card was not open while it was measured");
            return 1;
        }
        // Sorting loses frame order, which nothing below needs.
        Array.Sort(plain);
        Array.Sort(carded);
        Array.Sort(step);
        // Ticks are divided by 1000 to give milliseconds, so 2500 prints as 2.5 ms.
        double baseMs = BenchStats.Percentile(plain, 50) / 1000.0;
        double median = BenchStats.Percentile(carded, 50) / 1000.0;
        double p99 = BenchStats.Percentile(carded, 99) / 1000.0;
        double cpuMs = BenchStats.Percentile(step, 50) / 1000.0;
        double bytes = (double)(bytesAfter - bytesBefore) / frames;
        Console.WriteLine($"advert card bench: {frames} frames without and {frames} with the rewarded card, each after {Warmup} warm-up frames, 1280x720, vsync off");
        Console.WriteLine($"  frame median {BenchStats.Num(baseMs)} ms without the card, {BenchStats.Num(median)} ms with it (p99 {BenchStats.Num(p99)} ms): the card costs {BenchStats.Num(median - baseMs)} ms");
        Console.WriteLine($"  scene step with the card median {BenchStats.Num(cpuMs)} ms; {BenchStats.Num(bytes)} bytes allocated per frame with the card");
        Console.WriteLine($"{{\"bench\":\"adcard\",\"base_median_ms\":{BenchStats.Num(baseMs)},\"median_ms\":{BenchStats.Num(median)},\"p99_ms\":{BenchStats.Num(p99)},\"card_ms\":{BenchStats.Num(median - baseMs)},\"cpu_ms\":{BenchStats.Num(cpuMs)},\"bytes_per_frame\":{BenchStats.Num(bytes)}}}");
        return 0;
    }
}
