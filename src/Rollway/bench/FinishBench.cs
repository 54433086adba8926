using System.Diagnostics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// The finish panel through the real game loop: the autopilot races level 1 to its finish, then the panel opens and
/// stays up (nobody presses on). Headless it measures what a frame allocates during the world ranking's 2 s climb
/// and during the bonus wheel's swing, and the ranking list's live rows; in the window (when there is a display) the
/// frame the panel opens and our CPU per frame while it is up: the scene step, and the step with the draw submission.
/// </summary>
public static class FinishBench
{
    public const float FrameSeconds = GameRun.FrameSeconds;
    public const float RaceLimitSeconds = 180f;

    /// <summary>Seconds measured of the climb and of the swing.</summary>
    public const float MeasureSeconds = 2f;

    /// <summary>Frames measured in the window once the panel is up.</summary>
    public const int WindowFrames = 360;

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int seed = options.Seed ?? 1;
        var h = Headless(seed);
        if (h == null)
        {
            Console.Error.WriteLine("rollway: the player never finished within the race limit");
            return 1;
        }
        var (climbBytes, climbAllocating, swingBytes, swingAllocating, rows, openHeadlessMs) = h.Value;
        Console.WriteLine($"finish bench: headless, {BenchStats.Num(climbBytes)} bytes a frame during the climb " +
                          $"({climbAllocating} of its frames allocating), {BenchStats.Num(swingBytes)} during the wheel's swing " +
                          $"({swingAllocating} allocating), {rows} rows alive in the ranking list, " +
                          $"the opening frame's step {BenchStats.Num(openHeadlessMs)} ms");

        double stepMs = -1, cpuMs = -1, cpuP99 = -1, firstMs = -1, firstMaxMs = -1;
        if (BenchStats.NoDisplay() == 0)
        {
            var w = Window(seed);
            if (w == null) return 1;
            (stepMs, cpuMs, cpuP99, firstMs, firstMaxMs) = w.Value;
            Console.WriteLine($"  in the window (vsync off): with the panel up, scene step median {BenchStats.Num(stepMs)} ms, step + draw " +
                              $"submission median {BenchStats.Num(cpuMs)} ms (p99 {BenchStats.Num(cpuP99)}); the opening frame " +
                              $"{BenchStats.Num(firstMs)} ms, the worst of its first 30 frames {BenchStats.Num(firstMaxMs)} ms");
        }
        else
        {
            Console.WriteLine("  no display: the window's figures are left out (-1)");
        }
        Console.WriteLine($"{{\"bench\":\"finish\",\"rows_alive\":{rows},\"climb_bytes_per_frame\":{BenchStats.Num(climbBytes)},\"climb_allocating_frames\":{climbAllocating}," +
                          $"\"swing_bytes_per_frame\":{BenchStats.Num(swingBytes)},\"swing_allocating_frames\":{swingAllocating},\"step_ms\":{BenchStats.Num(stepMs)}," +
                          $"\"cpu_ms\":{BenchStats.Num(cpuMs)},\"cpu_p99_ms\":{BenchStats.Num(cpuP99)}," +
                          $"\"first_frame_ms\":{BenchStats.Num(firstMs)},\"first_frames_max_ms\":{BenchStats.Num(firstMaxMs)}," +
                          $"\"open_step_headless_ms\":{BenchStats.Num(openHeadlessMs)}}}");
        return 0;
    }

    private static GameRun Build(string dir, bool headless, int seed) => GameScene.Build(new GameSceneOptions
    {
        dataFolder = dir, headless = headless, autopilot = true, firstLevel = 1, seed = seed, adsInstant = true,
    });

    /// <summary>Races to the player's finish; from then on the screens are left alone.</summary>
    private static FinishPanel? RaceToFinish(GameRun run)
    {
        var panel = run.game.uiManager?.finishScreen as FinishPanel;
        if (panel == null) return null;
        for (float t = 0; t < RaceLimitSeconds && panel.rankInfo == null; t += FrameSeconds) run.scene.Step(FrameSeconds);
        if (panel.rankInfo == null) return null;
        foreach (var driver in run.scene.FindObjectsOfType<AutoplayDriver>()) driver.enabled = false;
        return panel;
    }

    private static (double climb, int climbAllocating, double swing, int swingAllocating, int rows, double openMs)? Headless(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-finish-bench-").FullName;
        try
        {
            using var run = Build(dir, headless: true, seed);
            var panel = RaceToFinish(run);
            if (panel == null) return null;
            var scene = run.scene;
            double openMs = 0;
            for (int i = 0; i < 600 && !panel.isShown; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                scene.Step(FrameSeconds);
                openMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            }
            // The climb begins a second after the opening; its count-up and scroll take 2 s once the line has grown.
            BenchStats.Steps(scene, ScrollIiter.ClimbDelay + 0.25f);
            double climb = BenchStats.BytesPerFrame(scene, MeasureSeconds, null, out int climbAllocating);
            for (int i = 0; i < 600 && panel.MultiplyCoins is { gameObject.activeSelf: false }; i++) scene.Step(FrameSeconds);
            // Past the continue button's reveal: from then on only the arrow moves.
            BenchStats.Steps(scene, FinishPanel.ContinueRevealDelay + FinishPanel.ButtonRevealSeconds + 0.1f);
            double swing = BenchStats.BytesPerFrame(scene, MeasureSeconds, null, out int swingAllocating);
            int rows = panel.worldRecordBoard?.adapterN?.RowsAlive ?? 0;
            return (climb, climbAllocating, swing, swingAllocating, rows, openMs);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (double step, double cpu, double cpuP99, double first, double firstMax)? Window(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-finish-bench-").FullName;
        try
        {
            using var run = Build(dir, headless: false, seed);
            var panel = RaceToFinish(run);
            if (panel == null) return null;
            var step = new List<long>(WindowFrames);
            var cpu = new List<long>(WindowFrames);
            double first = -1, firstMax = 0;
            int open = -1, frame = 0;
            var window = new GameWindow(new WindowOptions { vsync = false }) { };
            window.afterFrame = () => open >= 0 && frame - open >= WindowFrames ? null : run.scene;
            window.frameEnded = t =>
            {
                if (open < 0 && panel.isShown)
                {
                    open = frame;
                    first = t.cpuTicks * 1000.0 / Stopwatch.Frequency;
                }
                if (open >= 0)
                {
                    int since = frame - open;
                    if (since < 30) firstMax = Math.Max(firstMax, t.cpuTicks * 1000.0 / Stopwatch.Frequency);
                    else
                    {
                        step.Add(t.stepTicks);
                        cpu.Add(t.cpuTicks);
                    }
                }
                frame++;
            };
            int code = window.Run(run.scene);
            if (code != 0 || step.Count == 0)
            {
                Console.Error.WriteLine($"rollway: the window closed before the panel was measured (code {code})");
                return null;
            }
            var s = step.ToArray();
            var c = cpu.ToArray();
            Array.Sort(s);
            Array.Sort(c);
            return (BenchStats.Percentile(s, 50) / 1000.0, BenchStats.Percentile(c, 50) / 1000.0, BenchStats.Percentile(c, 99) / 1000.0,
                first, firstMax);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }


}
