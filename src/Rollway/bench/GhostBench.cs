using System.Diagnostics;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The ghost of the best run, headless, through the real game loop with the autopilot. Two runs on one fresh data
/// folder race the same levels: in the first every race records (no ghost yet), in the second every race replays
/// the first run's recording of its level while recording again. Each run begins with a lap over the authored
/// levels that is not counted, so the JIT and the physics pools settle as in a long session; the counted races are
/// the levels after it. It prints each level's recording size against its race time, what a racing frame
/// allocates in either run, the ghost's own work per frame (placing the ghost on its path; coding a sample), and
/// the cost of storing and loading a recording.
/// </summary>
public static class GhostBench
{
    private const int SettleFrames = 60;

    private readonly record struct Pass(double bytesPerFrame, double frameUs, int racesWithGhost);

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        var assets = GameAssets.Shared;
        int seed = options.Seed ?? 1;
        int counted = options.Races ?? 3;
        int warmup = assets.levels.Length;
        var folder = options.DataDir ?? Directory.CreateTempSubdirectory("rollway-ghost-bench-").FullName;

        var recording = RunPass(assets, folder, seed, warmup, counted);
        var sizes = new List<long>();
        double worstPerMinute = 0;
        var lines = new List<string>();
        for (int level = 1; level <= warmup + counted; level++)
        {
            var file = GhostStore.PathFor(folder, level);
            var record = GhostStore.Read(File.ReadAllBytes(file));
            long size = new FileInfo(file).Length;
            double perMinute = size / (record.bestTime / 60.0);
            worstPerMinute = Math.Max(worstPerMinute, perMinute);
            sizes.Add(size);
            lines.Add($"  level {level} ('{record.track}'): best {BenchStats.Num(record.bestTime)} s, {record.count} samples, {size} bytes, " +
                      $"{BenchStats.Num(perMinute / 1024.0)} KB per minute, {BenchStats.Num((double)record.payload.Length / record.count)} bytes a sample");
        }
        var replaying = RunPass(assets, folder, seed + 1, warmup, counted);

        var (placeUs, placeP99) = PlaceCost(assets, folder);
        double sampleUs = SampleCost();
        var best = GhostStore.Read(File.ReadAllBytes(GhostStore.PathFor(folder, 1)));
        double saveMs = Timed(() => GhostStore.Save(folder, best), 20);
        double loadMs = Timed(() => GhostStore.Load(folder, 1, best.track, out _, assets.ghost.jumpDistance), 20);
        if (options.DataDir == null) Directory.Delete(folder, true);

        Console.WriteLine($"ghost bench: levels 1 to {warmup + counted} raced twice; counted: levels {warmup + 1} to {warmup + counted}, " +
                          $"the ghost out in {replaying.racesWithGhost} of {counted} replaying races");
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine($"  racing frame: {BenchStats.Num(recording.bytesPerFrame)} bytes recording, {BenchStats.Num(replaying.bytesPerFrame)} bytes replaying; " +
                          $"median {BenchStats.Num(recording.frameUs)} µs and {BenchStats.Num(replaying.frameUs)} µs");
        Console.WriteLine($"  placing the ghost {BenchStats.Num(placeUs)} µs a frame (p99 {BenchStats.Num(placeP99)}), coding a sample {BenchStats.Num(sampleUs)} µs; " +
                          $"storing a recording {BenchStats.Num(saveMs)} ms, loading one {BenchStats.Num(loadMs)} ms");
        Console.WriteLine($"{{\"bench\":\"ghost\",\"bytes_per_minute\":{BenchStats.Num(worstPerMinute)},\"recording_bytes\":[{string.Join(",", sizes)}]," +
                          $"\"replay_us_per_frame\":{BenchStats.Num(placeUs)},\"replay_p99_us\":{BenchStats.Num(placeP99)}," +
                          $"\"record_sample_us\":{BenchStats.Num(sampleUs)},\"record_bytes_per_frame\":{BenchStats.Num(recording.bytesPerFrame)}," +
                          $"\"replay_bytes_per_frame\":{BenchStats.Num(replaying.bytesPerFrame)},\"save_ms\":{BenchStats.Num(saveMs)}," +
                          $"\"load_ms\":{BenchStats.Num(loadMs)},\"races_with_ghost\":{replaying.racesWithGhost}}}");
        return 0;
    }

    /// <summary>One run from level 1: <paramref name="warmup"/> races left out, then <paramref name="counted"/> measured.</summary>
    private static Pass RunPass(GameAssets assets, string folder, int seed, int warmup, int counted)
    {
        int ended = 0;
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = folder, headless = true, autopilot = true, races = warmup + counted, firstLevel = 1, seed = seed,
            onRaceLine = _ => ended++,
        }, assets);
        var ghost = run.game.GetComponent<GhostRace>()!;
        long frames = 0, bytes = 0;
        int racingFor = 0, withGhost = 0, shownIn = -1;
        var ticks = new List<long>(counted * 2400);
        while (!run.done)
        {
            bool racing = GameManager.raceStarted && run.game.player is { isFinished: false };
            int endedBefore = ended;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.scene.Step(GameRun.FrameSeconds);
            long dt = Stopwatch.GetTimestamp() - t0;
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            bool still = GameManager.raceStarted && run.game.player is { isFinished: false };
            racingFor = racing && still && ended == endedBefore ? racingFor + 1 : 0;
            if (racingFor > 0 && ended >= warmup)
            {
                ticks.Add(dt);
                if (ghost.ghostVisible && shownIn != ended)
                {
                    shownIn = ended;
                    withGhost++;
                }
                if (racingFor > SettleFrames)
                {
                    frames++;
                    bytes += b;
                }
            }
            run.AfterFrame();
        }
        run.Dispose();
        GameManager.raceStarted = false;
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        return new Pass(frames > 0 ? (double)bytes / frames : 0, BenchStats.Percentile(sorted, 50), withGhost);
    }

    /// <summary>Microseconds of one frame's placing of the ghost along level 1's stored path, median and p99 of batches.</summary>
    private static (double median, double p99) PlaceCost(GameAssets assets, string folder)
    {
        var scene = new Scene(new SystemRandomSource(1));
        var ghost = scene.CreateObject("Game").AddComponent<GhostRace>();
        ghost.config = assets.ghost;
        ghost.dataFolder = folder;
        ghost.MakeBall(headless: false, 0.5f); // with its look, as in the window: the fade sets its colour
        var best = GhostStore.Read(File.ReadAllBytes(GhostStore.PathFor(folder, 1)));
        ghost.BeginLevel(1, best.track);
        var path = ghost.path!;
        const int batch = 1000, batches = 200;
        var t = new long[batches];
        float frame = GameRun.FrameSeconds;
        float clock = 0f;
        for (int b = -20; b < batches; b++)
        {
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < batch; i++)
            {
                ghost.Place(clock);
                clock += frame;
                if (clock > path.duration) clock = 0f;
            }
            long dt = Stopwatch.GetTimestamp() - t0;
            if (b >= 0) t[b] = dt;
        }
        scene.Clear();
        Array.Sort(t);
        return (BenchStats.Percentile(t, 50) / batch, BenchStats.Percentile(t, 99) / batch);
    }

    private static double SampleCost()
    {
        var enc = new GhostEncoder(0.01f, 1 << 16);
        const int n = 50_000;
        for (int r = 0; r < 3; r++)
        {
            enc.Clear();
            for (int i = 0; i < n; i++) enc.Add(new System.Numerics.Vector3(MathF.Sin(i * 0.01f) * 5f, -i * 0.02f, i * 0.4f));
        }
        enc.Clear();
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) enc.Add(new System.Numerics.Vector3(MathF.Sin(i * 0.01f) * 5f, -i * 0.02f, i * 0.4f));
        return BenchStats.TicksToMicros(Stopwatch.GetTimestamp() - t0) / n;
    }

    private static double Timed(Action a, int n)
    {
        a();
        var t = new long[n];
        for (int i = 0; i < n; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            t[i] = Stopwatch.GetTimestamp() - t0;
        }
        Array.Sort(t);
        return BenchStats.Percentile(t, 50) / 1000.0;
    }
}
