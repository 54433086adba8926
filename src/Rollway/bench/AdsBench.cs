using System.Diagnostics;
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>
/// The advert and connectivity services' frame cost at 60 frames per second: the advert SDK with the drawn
/// rewarded card counting down (widgets updated, nothing drawn), analytics on its timer, the advert manager, and the connectivity probe on an offline machine
/// (one probe per second). Allocation is reported per frame without the probe and per probe with it.
/// </summary>
public static class AdsBench
{
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int frames = options.Frames ?? 6_000;
        var quiet = Measure(frames, withProbe: false);
        var probing = Measure(frames, withProbe: true);
        double perProbe = probing.probes > 0 ? (probing.allocated - quiet.allocated) / (double)probing.probes : 0;
        double medianUs = BenchStats.Percentile(probing.ticks, 50), p99Us = BenchStats.Percentile(probing.ticks, 99);
        Console.WriteLine($"ads bench: advert SDK with an open card, analytics, advert manager, offline probe; {frames} frames at 60 fps");
        Console.WriteLine($"  median {BenchStats.Num(medianUs)} µs, p99 {BenchStats.Num(p99Us)} µs per frame");
        Console.WriteLine($"  {BenchStats.Num(quiet.allocated / (double)frames)} bytes per frame without the probe; {BenchStats.Num(perProbe)} bytes per probe ({probing.probes} probes)");
        Console.WriteLine($"{{\"bench\":\"ads\",\"median_us\":{BenchStats.Num(medianUs)},\"p99_us\":{BenchStats.Num(p99Us)},\"bytes_per_frame\":{BenchStats.Num(quiet.allocated / (double)frames)},\"bytes_per_probe\":{BenchStats.Num(perProbe)}}}");
        return 0;
    }

    private sealed class CountingWeb : IWebRequests
    {
        private readonly OfflineWebRequests _offline = new();
        public int count;

        public IWebRequest Get(string url)
        {
            count++;
            return _offline.Get(url);
        }
    }

    private sealed class Levels : ILevelFigures
    {
        int ILevelFigures.levelNumber => 0;
        int ILevelFigures.levelSessionCount => 1;
        int ILevelFigures.levelCount => 10;
    }

    private static void Step(Scene scene, ManualWallClock clock, float dt)
    {
        clock.seconds += dt;
        scene.Step(dt);
    }

    private static (long[] ticks, long allocated, int probes) Measure(int frames, bool withProbe)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-ads-bench-").FullName;
        try
        {
            var scene = new Scene(new SystemRandomSource(1));
            var config = AdsConfig.Load();
            config.sdk = config.sdk.WithOverrides(0f, instant: true);
            config.sdk.rewardedSeconds = 900f; // the card stays up, counting down, through the whole run
            // The drawn card without a window: its widgets update every frame; no one closes it.
            var presenter = new AdCardPresenter(scene);
            var web = new CountingWeb();
            using var services = GameServices.Create(scene, config, dir, headless: true, presenter, web);
            var manager = scene.CreateObject("ads").AddComponent<Maxmanager>();
            var monitor = withProbe ? scene.CreateObject("internet").AddComponent<InternetConnetction>() : null;
            services.Wire(manager, monitor);
            // The probe answered by the offline stand-in, paced by a clock that follows the scene's frames.
            var clock = new ManualWallClock();
            if (monitor != null)
            {
                monitor.probeAddress = "http://127.0.0.1:9/";
                monitor.clock = clock;
            }
            var callbacks = manager.Init(new Levels());

            const float dt = 1f / 60f;
            for (int i = 0; i < 120; i++) Step(scene, clock, dt);
            callbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
            services.Analytics.SendBufferedEvents();
            for (int i = 0; i < 600; i++) Step(scene, clock, dt);

            int probesBefore = web.count;
            var ticks = new long[frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Step(scene, clock, dt);
                ticks[i] = Stopwatch.GetTimestamp() - t0;
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (services.Ads.CurrentCard == null) throw new InvalidOperationException("the advert card closed during the bench");
            Array.Sort(ticks);
            return (ticks, allocated, web.count - probesBefore);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
