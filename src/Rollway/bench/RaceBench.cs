using System.Diagnostics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Whole headless races, the autopilot player against five bots, level after level: how many simulated seconds
/// run per wall second, the cost of a frame of the race loop, what a racing frame allocates once a race has run
/// for a second, the process's peak memory and what it holds after the last race, and managed memory after the
/// last race against after the first (levels and bots must be released when a race ends). A first lap over every level, not counted, lets the JIT settle and the
/// physics grow its pools to the largest level, so the first and the last race compare alike.
/// </summary>
public static class RaceBench
{
    public const float FrameSeconds = GameRun.FrameSeconds;

    /// <summary>Frames after a race starts that are left out of the allocation figure.</summary>
    public const int SettleFrames = 60;

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        if (options.Trial != null) return RunWindow(options);
        int races = options.Races ?? 100;
        var assets = GameAssets.Shared;
        var r = Measure(assets, races, options.Seed ?? 1, options.DataDir);
        Console.WriteLine($"race bench: {r.Races} races over {assets.levels.Length} levels, {r.Frames} frames of {BenchStats.Num(FrameSeconds * 1000)} ms, " +
                          $"{r.Finished} of {r.Racers} racers finished");
        Console.WriteLine($"  {BenchStats.Num(r.RealtimeFactor)}x real time, median {BenchStats.Num(r.FrameUs)} µs per frame (p99 {BenchStats.Num(r.FrameP99Us)}), " +
                          $"{BenchStats.Num(r.BytesPerFrame)} bytes per racing frame, peak {BenchStats.Num(r.PeakMb)} MB, {BenchStats.Num(r.SteadyMb)} MB after the last race, " +
                          $"managed memory {BenchStats.Num(r.FirstMb)} MB after the first race, {BenchStats.Num(r.LastMb)} MB after the last");
        Console.WriteLine($"  {BenchStats.Num(r.WaitBytesPerFrame)} bytes per frame on the start screen and in the countdown, in " +
                          $"{BenchStats.Num(r.WaitAllocatingPerRace)} frames a race (the start's analytics line and countdown, advert loads); " +
                          $"a level load (old level torn down, new one built, racers placed) median {BenchStats.Num(r.LoadMedianMs)} ms, max {BenchStats.Num(r.LoadMaxMs)} ms");
        Console.WriteLine($"  wall time: racing {BenchStats.Num(r.RacingPct)} %, after the player's finish {BenchStats.Num(r.AfterPct)} %, " +
                          $"start screen and countdown {BenchStats.Num(r.WaitingPct)} %, level loads {BenchStats.Num(r.LoadsPct)} %");
        Console.WriteLine($"  a race: racing {BenchStats.Num(r.Racing.SecondsPerRace(r.PhaseRaces))} s at {BenchStats.Num(r.Racing.MeanUs)} µs a frame, " +
                          $"after the player's finish {BenchStats.Num(r.After.SecondsPerRace(r.PhaseRaces))} s at {BenchStats.Num(r.After.MeanUs)} µs, " +
                          $"start screen and countdown {BenchStats.Num(r.Waiting.SecondsPerRace(r.PhaseRaces))} s at {BenchStats.Num(r.Waiting.MeanUs)} µs (simulated time, mean wall time per frame)");
        Console.WriteLine($"{{\"bench\":\"race\",\"realtime_factor\":{BenchStats.Num(r.RealtimeFactor)},\"frame_us\":{BenchStats.Num(r.FrameUs)}," +
                          $"\"bytes_per_frame\":{BenchStats.Num(r.BytesPerFrame)},\"peak_mb\":{BenchStats.Num(r.PeakMb)},\"steady_mb\":{BenchStats.Num(r.SteadyMb)}," +
                          $"\"memory_growth_pct\":{BenchStats.Num(r.GrowthPct)},\"wait_bytes_per_frame\":{BenchStats.Num(r.WaitBytesPerFrame)}," +
                          $"\"wait_allocating_frames_per_race\":{BenchStats.Num(r.WaitAllocatingPerRace)}," +
                          $"\"level_load_ms\":{BenchStats.Num(r.LoadMedianMs)},\"level_load_max_ms\":{BenchStats.Num(r.LoadMaxMs)},\"races\":{r.Races}}}");
        return 0;
    }

    /// <summary>
    /// --trial N: the trial race in the window with vsync off and the autopilot steering, measuring per frame the
    /// scene step (update and physics) and the step with the draw submission, before the buffer swap.
    /// </summary>
    private static int RunWindow(GameOptions options)
    {
        if (BenchStats.NoDisplay() is int noDisplay and not 0) return noDisplay;
        int frames = options.Frames ?? 1200;
        const int warmup = 180; // past the countdown and the track merge
        var dataDir = options.DataDir ?? Directory.CreateTempSubdirectory("rollway-race-bench-").FullName;
        using var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dataDir, autopilot = true, firstLevel = options.Trial, seed = options.Seed ?? 1,
        });
        var scene = run.scene;
        var step = new long[frames];
        var cpu = new long[frames];
        var tris = new long[frames];
        long wallTicks = 0, bytesBefore = 0, bytesAfter = 0;
        double steadyMb = 0;
        int n = -warmup;
        var window = new GameWindow(new WindowOptions { vsync = false, frames = frames + warmup }) { afterFrame = run.AfterFrame };
        window.frameEnded = t =>
        {
            if (n == 0) bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            if (n >= 0 && n < frames)
            {
                step[n] = t.stepTicks;
                cpu[n] = t.cpuTicks;
                tris[n] = t.trianglesDrawn;
                wallTicks += t.frameTicks;
                // What the race holds once it has run: read once, after the last measured frame.
                if (n == frames - 1)
                {
                    bytesAfter = GC.GetAllocatedBytesForCurrentThread();
                    steadyMb = BenchStats.ResidentMemory().nowMb;
                }
            }
            n++;
        };
        int code = window.Run(scene);
        // The kernel updates its peak lazily: what was read after the measured frames counts as well.
        double peakMb = Math.Max(BenchStats.ResidentMemory().peakMb, steadyMb);
        run.Dispose();
        if (options.DataDir == null) Directory.Delete(dataDir, true);
        if (code != 0) return code;
        if (n < frames)
        {
            Console.Error.WriteLine($"rollway: the window closed after {Math.Max(0, n)} of {frames} measured frames");
            return 1;
        }
        Array.Sort(step);
        Array.Sort(cpu);
        Array.Sort(tris);
        long trisMedian = tris[frames / 2];
        double stepMs = BenchStats.Percentile(step, 50) / 1000.0, cpuMs = BenchStats.Percentile(cpu, 50) / 1000.0;
        double cpuP99 = BenchStats.Percentile(cpu, 99) / 1000.0;
        double fps = wallTicks > 0 ? frames * (double)Stopwatch.Frequency / wallTicks : 0;
        Console.WriteLine($"race bench in the window: level {options.Trial}, {frames} frames after {warmup}, vsync off");
        Console.WriteLine($"  {BenchStats.Num(fps)} fps; scene step (update, physics) median {BenchStats.Num(stepMs)} ms; step + draw submission median {BenchStats.Num(cpuMs)} ms, p99 {BenchStats.Num(cpuP99)} ms; {trisMedian} triangles drawn (median)");
        double bytesPerFrame = (double)(bytesAfter - bytesBefore) / Math.Max(1, frames - 1);
        Console.WriteLine($"  memory: peak {BenchStats.Num(peakMb)} MB, {BenchStats.Num(steadyMb)} MB after the measured frames; {BenchStats.Num(bytesPerFrame)} bytes allocated per frame");
        Console.WriteLine($"{{\"bench\":\"race_window\",\"level\":{options.Trial},\"fps\":{BenchStats.Num(fps)},\"step_ms\":{BenchStats.Num(stepMs)},\"cpu_ms\":{BenchStats.Num(cpuMs)},\"cpu_p99_ms\":{BenchStats.Num(cpuP99)},\"triangles\":{trisMedian},\"peak_mb\":{BenchStats.Num(peakMb)},\"steady_mb\":{BenchStats.Num(steadyMb)},\"bytes_per_frame\":{BenchStats.Num(bytesPerFrame)}}}");
        return 0;
    }

    private static double TicksToMs(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public readonly record struct Result(int Races, long Frames, int Racers, int Finished, double RealtimeFactor,
        double FrameUs, double FrameP99Us, double BytesPerFrame, double PeakMb, double SteadyMb, double FirstMb, double LastMb,
        double WaitBytesPerFrame, double WaitAllocatingPerRace, double LoadMedianMs, double LoadMaxMs,
        double RacingPct = 0, double WaitingPct = 0, double AfterPct = 0, double LoadsPct = 0,
        Phase Racing = default, Phase Waiting = default, Phase After = default, int PhaseRaces = 0)
    {
        public double GrowthPct => FirstMb > 0 ? (LastMb - FirstMb) / FirstMb * 100.0 : 0;
    }

    /// <summary>
    /// Races through the real game loop headless with the autopilot, on a data folder of its own (a fresh temporary
    /// one unless <paramref name="dataDir"/> is given): start screen, countdown, race, finish, transition.
    /// </summary>
    public static Result Measure(GameAssets assets, int races, int seed, string? dataDir = null)
    {
        var folder = dataDir ?? Directory.CreateTempSubdirectory("rollway-race-bench-").FullName;
        int warmup = assets.levels.Length;
        int ended = 0, racers = 0, finished = 0;
        long firstBytes = 0, lastBytes = 0;
        Template? firstLevel = null;
        double steadyMb = 0;
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = folder, headless = true, autopilot = true, races = warmup + races, firstLevel = 1, seed = seed,
            onRaceLine = _ => ended++,
        }, assets);
        void Counted()
        {
            var result = run.recorder.last!;
            racers += result.racers.Length;
            foreach (var x in result.racers)
                if (x.finished) finished++;
        }
        while (!run.done && ended < warmup) run.RunHeadless(1);

        var ticks = new List<long>(races * 2400);
        var loads = new List<long>(races + 1);
        long frames = 0, steadyFrames = 0, steadyBytes = 0, wallTicks = 0, waitFrames = 0, waitBytes = 0, waitAllocating = 0;
        // Where the wall time goes: level loads, the start screen and countdown, the race, and after the player's
        // finish (the field still racing, the finish pile and prizes flying, the finish panel).
        long loadSum = 0, waitSum = 0, raceSum = 0, afterSum = 0;
        long raceFrames = 0, waitPhaseFrames = 0, afterFrames = 0;
        int racingFor = 0, waitingFor = 0;
        while (!run.done)
        {
            bool wasRacing = Racing(run);
            bool wasWaiting = !GameManager.raceStarted;
            var levelBefore = run.game.currentLevel;
            int endedBefore = ended;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            run.scene.Step(FrameSeconds);
            long dt = Stopwatch.GetTimestamp() - t0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            wallTicks += dt;
            frames++;
            bool loaded = run.game.currentLevel != levelBefore;
            if (loaded) loads.Add(dt);
            if (loaded) loadSum += dt;
            else if (wasRacing) { raceSum += dt; raceFrames++; }
            else if (wasWaiting) { waitSum += dt; waitPhaseFrames++; }
            else { afterSum += dt; afterFrames++; }
            if (ended != endedBefore)
            {
                Counted();
                // Measured as a race's level is torn down, on the same level at both ends: only the last levels
                // built keep their meshes, so two different levels would differ by their own sizes.
                if (ended == warmup + 1)
                {
                    firstBytes = GC.GetTotalMemory(true);
                    firstLevel = run.game.currentLevelPrefab;
                }
                else if (ended > warmup + races - assets.levels.Length && run.game.currentLevelPrefab == firstLevel)
                    lastBytes = GC.GetTotalMemory(true);
                if (ended == warmup + races) steadyMb = BenchStats.ResidentMemory().nowMb;
            }
            run.AfterFrame();
            racingFor = wasRacing && Racing(run) ? racingFor + 1 : 0;
            // Racing frames only: a frame that loads the next level is not part of the race loop.
            if (racingFor > 0 && ended == endedBefore)
            {
                ticks.Add(dt);
                if (racingFor > SettleFrames)
                {
                    steadyFrames++;
                    steadyBytes += bytes;
                }
            }
            // The start screen and the countdown, past the level's own set-up (its track merge, 0.4 s in).
            waitingFor = wasWaiting && !GameManager.raceStarted && !loaded ? waitingFor + 1 : 0;
            if (waitingFor > SettleFrames)
            {
                waitFrames++;
                waitBytes += bytes;
                if (bytes > 0) waitAllocating++;
            }
        }
        run.Dispose();
        if (dataDir == null) Directory.Delete(folder, true);
        var sorted = ticks.ToArray();
        Array.Sort(sorted);
        double wall = wallTicks / (double)Stopwatch.Frequency;
        double peak = Math.Max(BenchStats.ResidentMemory().peakMb, steadyMb);
        var loadTicks = loads.ToArray();
        Array.Sort(loadTicks);
        return new Result(ended - warmup, frames, racers, finished, frames * FrameSeconds / Math.Max(wall, 1e-9),
            BenchStats.Percentile(sorted, 50), BenchStats.Percentile(sorted, 99),
            steadyFrames > 0 ? (double)steadyBytes / steadyFrames : 0, peak, steadyMb,
            firstBytes / (1024.0 * 1024.0), lastBytes / (1024.0 * 1024.0),
            waitFrames > 0 ? (double)waitBytes / waitFrames : 0, (double)waitAllocating / Math.Max(1, ended - warmup),
            BenchStats.Percentile(loadTicks, 50) / 1000.0, loadTicks.Length > 0 ? TicksToMs(loadTicks[^1]) : 0,
            Share(raceSum, wallTicks), Share(waitSum, wallTicks), Share(afterSum, wallTicks), Share(loadSum, wallTicks),
            new Phase(raceFrames, raceSum), new Phase(waitPhaseFrames, waitSum), new Phase(afterFrames, afterSum), ended - warmup);
    }

    /// <summary>The frames of one part of a race and the wall time they took.</summary>
    public readonly record struct Phase(long Frames, long Ticks)
    {
        public double MeanUs => Frames > 0 ? Ticks * 1e6 / Stopwatch.Frequency / Frames : 0;
        public double SecondsPerRace(int races) => races > 0 ? Frames * FrameSeconds / races : 0;
    }

    private static double Share(long part, long whole) => whole > 0 ? part * 100.0 / whole : 0;

    /// <summary>A race is on and the player still in it.</summary>
    private static bool Racing(GameRun run) => GameManager.raceStarted && run.game.player is { isFinished: false };
}
