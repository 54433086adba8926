using System.Diagnostics;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The shop through the real game: a fresh data folder with coins enough for every ball, the shop opened from the
/// start screen. Headless it measures what a frame allocates with the shop open, idle and while its list is
/// dragged, and how long a purchase for coins takes from the tap's action to the stored file (the store's write
/// included); in the window (when there is a display) the frame the shop opens and the worst of the frames that
/// follow while the icons are still being drawn, one a frame.
/// </summary>
public static class ShopBench
{
    public const float FrameSeconds = GameRun.FrameSeconds;
    public const int Purchases = 15;
    public const int MeasureFrames = 120;

    /// <summary>Frames of the start screen before the shop opens in the window: most icons are still to draw.</summary>
    public const int StartFrames = 5;

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int seed = options.Seed ?? 1;
        var (idleBytes, dragBytes, buyMedian, buyMax) = Headless(seed);
        Console.WriteLine($"shop bench: headless, {BenchStats.Num(idleBytes)} bytes a frame with the shop open, {BenchStats.Num(dragBytes)} " +
                          $"while its list is dragged; a purchase for coins (store write included) median {BenchStats.Num(buyMedian)} ms, " +
                          $"worst {BenchStats.Num(buyMax)} ms of {Purchases}");
        double firstMs = -1, worstMs = -1, stepMs = -1;
        int iconsLeft = -1;
        if (BenchStats.NoDisplay() == 0)
        {
            var w = Window(seed);
            if (w == null) return 1;
            (firstMs, worstMs, stepMs, iconsLeft) = w.Value;
            Console.WriteLine($"  in the window (vsync off): the opening frame {BenchStats.Num(firstMs)} ms of our CPU, the worst of the next " +
                              $"{MeasureFrames} {BenchStats.Num(worstMs)} ms ({iconsLeft} icons were still to draw when it opened), " +
                              $"scene step median {BenchStats.Num(stepMs)} ms");
        }
        else
        {
            Console.WriteLine("  no display: the window's figures are left out (-1)");
        }
        Console.WriteLine($"{{\"bench\":\"shop\",\"open_bytes_per_frame\":{BenchStats.Num(idleBytes)},\"scroll_bytes_per_frame\":{BenchStats.Num(dragBytes)}," +
                          $"\"purchase_ms\":{BenchStats.Num(buyMedian)},\"purchase_max_ms\":{BenchStats.Num(buyMax)}," +
                          $"\"first_frame_ms\":{BenchStats.Num(firstMs)},\"frames_max_ms\":{BenchStats.Num(worstMs)}," +
                          $"\"icons_left_at_open\":{iconsLeft},\"step_ms\":{BenchStats.Num(stepMs)}}}");
        return 0;
    }

    private static GameRun Build(string dir, bool headless, int seed, IInputSource? input = null)
    {
        var store = SettingsStore.Open(dir);
        store.SetInt(PlayerDataStorage.CoinsKey, 1_000_000);
        var run = GameScene.Build(new GameSceneOptions { dataFolder = dir, headless = headless, seed = seed, adsInstant = true });
        if (input != null) Input.Of(run.scene).SetSource(input);
        return run;
    }

    private static (double idle, double drag, double buyMedian, double buyMax) Headless(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-shop-bench-").FullName;
        try
        {
            var src = new ScriptedInputSource();
            using var run = Build(dir, headless: true, seed, src);
            var scene = run.scene;
            var ui = run.game.uiManager!;
            var shop = (UiShop)ui.shopWindow!;
            BenchStats.Steps(scene, 0.5f);
            ui.OpenShop(true, false);
            BenchStats.Steps(scene, 1.5f);
            double idle = BenchStats.BytesPerFrame(scene, MeasureFrames * FrameSeconds, null, out _);
            var view = shop.pages[ItemType.BallSkin].subPages[SkinQuality.Common].scroll!.viewRect;
            var centre = view.WorldRect().center;
            src.Press(centre);
            BenchStats.Steps(scene, 0.2f);
            int i = 0;
            double drag = BenchStats.BytesPerFrame(scene, MeasureFrames * FrameSeconds, () => src.Move(centre + new Vector2(0, 5f * (i++ % 60))), out _);
            src.Release();
            BenchStats.Steps(scene, 0.5f);

            // In the window the icon worker has drawn every look by now, and with it the look's painted texture that
            // wearing it needs; a headless run draws none, so they are drawn here, outside the timing.
            ShopIcons.Of(scene).DrawAll();
            var times = new List<double>();
            for (int n = 0; n < Purchases; n++)
            {
                long t0 = Stopwatch.GetTimestamp();
                shop.BuyItem(BuyType.Money);
                times.Add((Stopwatch.GetTimestamp() - t0) * 1000.0 / Stopwatch.Frequency);
                BenchStats.Steps(scene, 0.3f);
            }
            times.Sort();
            return (idle, drag, times[times.Count / 2], times[^1]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (double first, double worst, double step, int iconsLeft)? Window(int seed)
    {
        var dir = Directory.CreateTempSubdirectory("rollway-shop-bench-").FullName;
        try
        {
            using var run = Build(dir, headless: false, seed);
            var ui = run.game.uiManager!;
            var icons = ShopIcons.Of(run.scene);
            int frame = 0, open = -1, iconsLeft = -1;
            double first = -1, worst = 0;
            var steps = new List<long>();
            var slow = new List<string>();
            var window = new GameWindow(new WindowOptions { vsync = false });
            window.afterFrame = () =>
            {
                if (open < 0 && frame >= StartFrames)
                {
                    iconsLeft = icons.waiting;
                    ui.OpenShop(true, false);
                    open = frame;
                }
                return open >= 0 && frame - open > MeasureFrames ? null : run.scene;
            };
            window.frameEnded = t =>
            {
                double ms = t.cpuTicks * 1000.0 / Stopwatch.Frequency;
                if (open >= 0)
                {
                    int since = frame - open;
                    if (since == 0) first = ms;
                    else worst = Math.Max(worst, ms);
                    if (ms > 16) slow.Add($"{since}:{ms:0.0}({t.stepTicks * 1000.0 / Stopwatch.Frequency:0.0})");
                    steps.Add(t.stepTicks);
                }
                frame++;
            };
            int code = window.Run(run.scene);
            if (code != 0 || steps.Count == 0)
            {
                Console.Error.WriteLine($"rollway: the window closed before the shop was measured (code {code})");
                return null;
            }
            var s = steps.ToArray();
            Array.Sort(s);
            if (slow.Count > 0) Console.WriteLine("  frames over 16 ms (since opening: cpu (step)): " + string.Join(" ", slow));
            return (first, worst, BenchStats.Percentile(s, 50) / 1000.0, iconsLeft);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }


}
