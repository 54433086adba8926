using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

public static class Program
{
    /// <summary>The benches, by name; each returns the process exit code.</summary>
    internal static readonly Dictionary<string, Func<GameOptions, int>> Benches = new(StringComparer.Ordinal)
    {
        ["engine"] = EngineBench.Run,
        ["ads"] = AdsBench.Run,
        ["adcard"] = AdCardBench.Run,
        ["economy"] = EconomyBench.Run,
        ["physics"] = PhysicsBench.Run,
        ["render"] = RenderBench.Run,
        ["level"] = LevelBench.Run,
        ["skins"] = SkinsBench.Run,
        ["race"] = RaceBench.Run,
        ["soak"] = SoakBench.Run,
        ["sound"] = SoundBench.Run,
        ["finish"] = FinishBench.Run,
        ["shop"] = ShopBench.Run,
        ["startup"] = StartupBench.Run,
    };

    /// <summary>The showcase scenes of --demo, by name.</summary>
    internal static readonly Dictionary<string, Func<GameOptions, Scene>> Demos = new(StringComparer.Ordinal)
    {
        ["render"] = RenderDemo.Build,
        ["skins"] = SkinsDemo.Build,
        ["ads"] = AdsDemo.Build,
        ["physics"] = TrialScene.BuildDemo,
        ["transition"] = TransitionDemo.Build,
        ["start"] = StartDemo.Build,
        ["sound"] = SoundDemo.Build,
        ["finish"] = FinishDemo.Build,
        ["board"] = BoardDemo.Build,
        ["shop"] = ShopDemo.Build,
    };

    /// <summary>The usage text with every bench and demo there is.</summary>
    internal static string Usage =>
        GameOptions.Usage + $"\n\nbenches: {string.Join(", ", Benches.Keys)}\ndemos: {string.Join(", ", Demos.Keys)}";

    public static int Main(string[] args)
    {
        StartupProbe.Mark("main");
        var options = GameOptions.Parse(args, out var error);
        StartupProbe.Mark("options");
        if (options == null)
        {
            Console.Error.WriteLine($"rollway: {error}");
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            return Run(options);
        }
        catch (AssetException e)
        {
            Log.Error($"cannot start: {e.Message}");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"Rollway stopped on an unexpected error: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            return 1;
        }
        finally
        {
            Log.CloseFile();
        }
    }

    private static int Run(GameOptions options)
    {
        Log.DevEnabled = options.Dev;
        Log.ConsoleInfo = options.Verbose;
        // Every mode that keeps files keeps them here; a folder that cannot be one stops with one line.
        if ((options.Bench == null || options.DataDir != null) && !DataFolder.TryPrepare(DataFolder.Resolve(options.DataDir), out var problem))
        {
            Console.Error.WriteLine($"rollway: {problem}");
            return 2;
        }
        if (options.Bench != null)
        {
            if (!Benches.TryGetValue(options.Bench, out var bench))
            {
                Console.Error.WriteLine($"rollway: unknown bench '{options.Bench}'; benches: {string.Join(", ", Benches.Keys)}");
                return 2;
            }
            return bench(options);
        }

        if (options.Demo != null)
        {
            if (!Demos.TryGetValue(options.Demo, out var demo))
            {
                Console.Error.WriteLine($"rollway: unknown demo '{options.Demo}'; demos: {string.Join(", ", Demos.Keys)}");
                return 2;
            }
            return SceneHost.Run(demo(options), options);
        }

        return Play(options);
    }

    /// <summary>The game itself: played in the window, raced by the autopilot, a trial race, or headless races.</summary>
    private static int Play(GameOptions options)
    {
        var dataDir = DataFolder.Resolve(options.DataDir);
        Log.OpenFile(Path.Combine(dataDir, "rollway.log"));
        Log.Info($"Rollway starting; data folder {dataDir}");

        var o = GameSceneOptions.From(options, dataDir);
        if (options.Trial is int trial)
        {
            o.firstLevel = trial;
            o.races = options.Races ?? 1;
            o.autoStart = true;
        }
        // Headless, the autopilot runs one race per authored level unless told otherwise.
        if (options.Headless && options.Autoplay && options.Races == null) o.races = GameAssets.Shared.levels.Length;
        if (options.Autoplay || options.Headless) o.onRaceLine = Console.WriteLine;

        var assets = GameAssets.Shared;
        StartupProbe.Mark("assets");
        using var run = GameScene.Build(o, assets);
        if (options.Headless)
        {
            bool unattended = (options.Autoplay || options.Trial != null) && o.races >= 0;
            long frames = unattended ? long.MaxValue : options.Frames ?? 600;
            run.RunHeadless(frames);
            if (!unattended) Console.WriteLine($"ran {frames} frames headless");
            return 0;
        }
        var window = new GameWindow(SceneHost.WindowOptions(options)) { afterFrame = run.AfterFrame };
        if (StartupProbe.Active)
        {
            window.ready = _ => StartupProbe.Mark("window");
            window.frameEnded = _ => StartupProbe.FirstFrame();
            window.afterFrame = () => null;
        }
        return window.Run(run.scene);
    }
}
