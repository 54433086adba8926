using Rollway.Engine;
using Rollway.Engine.Physics;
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
        ["levels"] = LevelsBench.Run,
        ["skins"] = SkinsBench.Run,
        ["race"] = RaceBench.Run,
        ["soak"] = SoakBench.Run,
        ["sound"] = SoundBench.Run,
        ["finish"] = FinishBench.Run,
        ["shop"] = ShopBench.Run,
        ["ghost"] = GhostBench.Run,
        ["startup"] = StartupBench.Run,
        ["options"] = OptionsBench.Run,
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
        ["options"] = OptionsDemo.Build,
        ["shop"] = ShopDemo.Build,
        ["world"] = WorldPlayersDemo.Build,
        ["levels"] = LevelsDemo.Build,
    };

    public static int Main(string[] args)
    {
        StartupProbe.Mark("main");
        var options = GameOptions.Parse(args, out var error);
        StartupProbe.Mark("options");
        if (options == null)
        {
            Console.Error.WriteLine($"rollway: {error} ({GameOptions.UsageLine})");
            return 2;
        }
        if (options.Help)
        {
            GameOptions.WriteHelp(Console.Out, Benches.Keys, Demos.Keys);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(GameOptions.VersionText);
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
        if (options.Icon != null) return WriteIcon(options.Icon);
        if (options.PrepareLevels != null)
        {
            try
            {
                LevelPreparation.PrepareFolder(options.PrepareLevels, Console.Out);
                return 0;
            }
            catch (AssetException e)
            {
                Console.Error.WriteLine($"rollway: prepare-levels stopped: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"rollway: prepare-levels cannot write in {options.PrepareLevels}: {e.Message}");
                return 1;
            }
        }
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
                Console.Error.WriteLine(Unknown("bench", options.Bench, Benches.Keys));
                return 2;
            }
            return bench(options);
        }

        if (options.Demo != null)
        {
            if (!Demos.TryGetValue(options.Demo, out var demo))
            {
                Console.Error.WriteLine(Unknown("demo", options.Demo, Demos.Keys));
                return 2;
            }
            return SceneHost.Run(demo(options), options);
        }

        return Play(options);
    }

    /// <summary>The game's icon as a PNG, drawn by the game's own painter.</summary>
    private static int WriteIcon(string path)
    {
        var icon = GameIcon.Draw(Catalogue.Load());
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rollway: cannot write the icon {path}: {e.Message}");
            return 1;
        }
        if (!TextureFile.SavePng(icon, path))
        {
            Console.Error.WriteLine($"rollway: cannot write the icon {path}");
            return 1;
        }
        Console.WriteLine($"icon written to {path} ({icon.width}x{icon.height})");
        return 0;
    }

    /// <summary>The line that refuses a bench or demo name: a close name if there is one, then all of them.</summary>
    private static string Unknown(string kind, string name, IEnumerable<string> names)
    {
        var hint = GameOptions.DidYouMean(name, names);
        return $"rollway: unknown {kind} '{name}'{(hint.Length > 0 ? hint + " " : "; ")}{kind}{(kind == "bench" ? "es" : "s")}: {string.Join(", ", names)}";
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

        if (options.Headless)
        {
            using var headless = GameScene.Build(o, GameAssets.Shared);
            bool unattended = (options.Autoplay || options.Trial != null) && o.races >= 0;
            long frames = unattended ? long.MaxValue : options.Frames ?? 600;
            headless.RunHeadless(frames);
            if (!unattended) Console.WriteLine($"ran {frames} frames headless");
            return 0;
        }
        // The game is read and built on a worker while this thread opens the window, which takes a good part of a
        // start; nothing in the build touches the window or its GL, as headless runs show. A third thread compiles
        // the physics code meanwhile, which the build's world would otherwise wait for.
        _ = Task.Run(PhysicsWorld.PrimeCode);
        var build = Task.Run(() =>
        {
            var assets = GameAssets.Shared;
            StartupProbe.Mark("assets");
            return GameScene.Build(o, assets);
        });
        var window = new GameWindow(SceneHost.WindowOptions(options));
        GameRun? run = null;
        try
        {
            window.afterFrame = () => run!.AfterFrame();
            if (StartupProbe.Active)
            {
                window.opened = () => StartupProbe.Mark("window");
                window.ready = _ => StartupProbe.Mark("ready");
                window.frameEnded = _ => StartupProbe.FirstFrame();
                window.afterFrame = () => null;
            }
            return window.Run(() => (run = build.GetAwaiter().GetResult()).scene);
        }
        finally
        {
            if (run != null) run.Dispose();
            else
            {
                // A window that could not open leaves the build to finish unseen; its files are closed all the same.
                try { build.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { /* reported where it was thrown */ }
                if (build.IsCompletedSuccessfully) build.Result.Dispose();
            }
        }
    }
}
