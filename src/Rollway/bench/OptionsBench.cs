/*
 * Measures what the options screen costs, in two separate game runs: one stepped by hand without a
 * window, and one driven by a real window when a display is present. Headless opens the screen,
 * times that step, then counts allocations idle and under a scripted drag. Window counts frames
 * through two callbacks that share a frame counter and the number of the frame at which the screen
 * opened. Run prints both sets and ends with a JSON line, in which -1 marks window figures that
 * were not taken.
 */
using System.Diagnostics;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The options screen through the real game loop, opened from the start screen. Headless it measures what a frame
/// allocates while the screen is open, idle and while a slider is dragged, and the opening frame's step; in the
/// window (when there is a display) our CPU for the frame the screen first appears in (the scene step and the draw
/// submission, its first uploads included), the worst of its first 30 frames, and the median while it is up.
/// </summary>
public static class OptionsBench
{
    public const float FrameSeconds = GameRun.FrameSeconds;

    /// <summary>Seconds measured idle and dragging.</summary>
    public const float MeasureSeconds = 2f;

    /// <summary>Frames on the start screen before the screen opens, and frames measured once it is up.</summary>
    public const int SettleFrames = 90, WindowFrames = 240;

    /// <summary>
    /// Returns 1 without the JSON line if the window closes too early to give figures; a missing
    /// display is no error and returns 0.
    /// </summary>
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int seed = options.Seed ?? 1;
        var (idleBytes, idleAllocating, dragBytes, dragAllocating, openStepMs) = Headless(seed);
        Console.WriteLine($"options bench: headless, {BenchStats.Num(idleBytes)} bytes a frame open and idle ({idleAllocating} of its " +
                          $"frames allocating), {BenchStats.Num(dragBytes)} while a slider is dragged ({dragAllocating} allocating), " +
                          $"the opening frame's step {BenchStats.Num(openStepMs)} ms");

        double firstMs = -1, firstMaxMs = -1, cpuMs = -1, cpuP99 = -1;
        if (BenchStats.NoDisplay() == 0)
        {
            var w = Window(seed);
            if (w == null) return 1;
            (firstMs, firstMaxMs, cpuMs, cpuP99) = w.Value;
            Console.WriteLine($"  in the window (vsync off): the first frame with the screen {BenchStats.Num(firstMs)} ms of our CPU " +
                              $"(step + draw submission), the worst of its first 30 frames {BenchStats.Num(firstMaxMs)} ms, then a " +
                              $"median {BenchStats.Num(cpuMs)} ms (p99 {BenchStats.Num(cpuP99)})");
        }
        else
        {
            Console.WriteLine("  no display: the window's figures are left out (-1)");
        }
        Console.WriteLine($"{{\"bench\":\"options\",\"idle_bytes_per_frame\":{BenchStats.Num(idleBytes)},\"idle_allocating_frames\":{idleAllocating}," +
                          $"\"drag_bytes_per_frame\":{BenchStats.Num(dragBytes)},\"drag_allocating_frames\":{dragAllocating}," +
                          $"\"open_step_headless_ms\":{BenchStats.Num(openStepMs)},\"first_frame_ms\":{BenchStats.Num(firstMs)}," +
                          $"\"first_frames_max_ms\":{BenchStats.Num(firstMaxMs)},\"cpu_ms\":{BenchStats.Num(cpuMs)},\"cpu_p99_ms\":{BenchStats.Num(cpuP99)}}}");
        return 0;
    }

    private static GameRun Build(string dir, bool headless, int seed) => GameScene.Build(new GameSceneOptions
    {
        dataFolder = dir, headless = headless, firstLevel = 1, seed = seed, adsInstant = true,
    });

    /// <summary>
    /// Inactive objects are searched too, so the screen is found before it has been opened.
    /// Indexing throws if the scene has none.
    /// </summary>
    private static OptionsScreen Screen(GameRun run) => run.scene.FindObjectsOfType<OptionsScreen>(includeInactive: true)[0];

    private static (double idle, int idleAllocating, double drag, int dragAllocating, double openMs) Headless(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-options-bench-").FullName;
        try
        {
            using var run = Build(dir, headless: true, seed);
            var scene = run.scene;
            for (int i = 0; i < SettleFrames; i++) scene.Step(FrameSeconds);
            var screen = Screen(run);
            screen.Open();
            // The clock starts after Open has returned, so this figure covers the scene step alone
            // and not the work done inside Open itself.
            long t0 = Stopwatch.GetTimestamp();
            scene.Step(FrameSeconds);
            double openMs = (Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency;
            // These steps go unmeasured, to keep what the opening allocates out of the idle
            // figure.
            BenchStats.Steps(scene, 0.5f);
            double idle = BenchStats.BytesPerFrame(scene, MeasureSeconds, null, out int idleAllocating);

            // A finger on the music slider sweeping back and forth.
            screen.ShowTab(1);
            scene.Step(FrameSeconds);
            // The cast needs a run whose input is scripted; it throws for any other source.
            var source = (ScriptedInputSource)Input.Of(scene).source;
            // Takes the rectangle of the fill's parent, not of the fill, as the span to drag
            // across. It is read after a step on the new tab.
            var bar = screen.sliders.First(s => s.id == OptionId.MusicVolume).slider!.fillRect!.parentRect!.WorldRect();
            float x = bar.x;
            source.Press(new Vector2(x, bar.center.Y));
            BenchStats.Steps(scene, 0.1f);
            // Moves 4 units right per call and jumps back to the left edge once at or past the
            // right one. From 100 with a width of 10 it goes 104, 108, 112, 100. The position
            // carries over from the unmeasured sweep into the measured one.
            void Sweep()
            {
                x = x >= bar.x + bar.width ? bar.x : x + 4f;
                source.Move(new Vector2(x, bar.center.Y));
            }
            BenchStats.Steps(scene, 0.5f, Sweep);
            double drag = BenchStats.BytesPerFrame(scene, MeasureSeconds, Sweep, out int dragAllocating);
            source.Release();
            scene.Step(FrameSeconds);
            screen.Close();
            return (idle, idleAllocating, drag, dragAllocating, openMs);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Null means the window ended with an error code or before any frame counted towards the
    /// median.
    /// </summary>
    private static (double first, double firstMax, double cpu, double cpuP99)? Window(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-options-bench-").FullName;
        try
        {
            using var run = Build(dir, headless: false, seed);
            var screen = Screen(run);
            // Sized for the full count of frames, so the list need not grow while frames are being
            // measured.
            var cpu = new List<long>(WindowFrames);
            double first = -1, firstMax = 0;
            int frame = 0, open = -1;
            var window = new GameWindow(new WindowOptions { vsync = false });
            window.frameEnded = t =>
            {
                double ms = t.cpuTicks * 1000.0 / Stopwatch.Frequency;
                if (open >= 0)
                {
                    int since = frame - open;
                    if (since == 0) first = ms;
                    // The opening frame is included here, so firstMax is never below first. Frames
                    // 0 to 29 after opening go to the maximum and later ones to the median.
                    if (since < 30) firstMax = Math.Max(firstMax, ms);
                    else cpu.Add(t.cpuTicks);
                }
                frame++;
            };
            window.afterFrame = () =>
            {
                if (open < 0 && frame >= SettleFrames)
                {
                    // Opened between frames, as a click's listener does: the next frame is the screen's first.
                    screen.Open();
                    // Relies on frameEnded having already counted the finished frame. After frames
                    // 0 to 89 the counter is 90, open becomes 90, and the next frame to end has
                    // since = 0.
                    open = frame;
                }
                // Null in place of the scene ends the run. Opened at 90, that happens when the
                // counter reaches 360: 30 opening frames and 240 for the median.
                return open >= 0 && frame - open >= WindowFrames + 30 ? null : run.scene;
            };
            int code = window.Run(run.scene);
            // A window closed later than this check catches, with code 0, still gives figures,
            // drawn from fewer frames.
            if (code != 0 || cpu.Count == 0)
            {
                Console.Error.WriteLine($"rollway: the window closed before the options screen was measured (code {code})");
                return null;
            }
            var c = cpu.ToArray();
            Array.Sort(c);
            // The array is sorted in ascending order first, as for the other percentiles; dividing
            // by 1000 turns microseconds into milliseconds.
            return (first, firstMax, BenchStats.Percentile(c, 50) / 1000.0, BenchStats.Percentile(c, 99) / 1000.0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }



}
