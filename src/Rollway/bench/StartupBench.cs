using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Start-up time: launches the built game (<c>dotnet Rollway.dll</c>, or the native program running the bench where
/// there is no Rollway.dll beside it) five times, each with a fresh data folder, and
/// times each from the launch to its first frame of the start screen drawn and shown, step by step (the launched game
/// writes its marks through <see cref="StartupProbe"/>). Needs a display (run it under xvfb-run).
/// </summary>
public static class StartupBench
{
    public const int Launches = 5;

    /// <summary>A launch that has not drawn its first frame by then has hung.</summary>
    private const int LaunchTimeoutMs = 60_000;

    /// <summary>Rows of the table: label, the mark the step starts at, the mark it ends at ("launch" is the parent's
    /// clock just before the process starts). Indented rows are parts of the row above.</summary>
    private static readonly (string label, string from, string to)[] Steps =
    [
        ("runtime start (to Main)", "launch", "main"),
        ("command line", "main", "options"),
        ("asset loading (GameAssets)", "options", "assets"),
        ("scene build (Populate)", "assets", "start"),
        ("  data folder, services", "assets", "services"),
        ("  camera, flag sweep", "services", "camera"),
        ("  names, skins, sparkle pool", "camera", "pool"),
        ("  screens, board (GameUi)", "pool", "ui"),
        ("  player, shop stage", "ui", "player"),
        ("  economy", "player", "economy"),
        ("  wiring, pause, sounds", "economy", "sounds"),
        ("  game start, first level", "sounds", "start"),
        ("window open (beside the above)", "options", "window"),
        ("then waiting for the scene", "window", "ready"),
        ("first frame drawn", "ready", "frame"),
        ("total", "launch", "frame"),
    ];

    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        if (BenchStats.NoDisplay() is int noDisplay and not 0) return noDisplay;
        var (program, dll) = Target();
        var config = typeof(StartupBench).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "?";
        if (config != "Release") Console.Error.WriteLine($"rollway: bench startup launches the {config} build; run it with -c Release for the figures that count");

        var seconds = new double[Steps.Length][];
        for (int s = 0; s < Steps.Length; s++) seconds[s] = new double[Launches];
        var physics = new double[Launches];
        for (int i = 0; i < Launches; i++)
        {
            var marks = Launch(program, dll, out physics[i], out var problem);
            if (marks == null)
            {
                Console.Error.WriteLine($"rollway: launch {i + 1} of {Launches}: {problem}");
                return 1;
            }
            for (int s = 0; s < Steps.Length; s++)
            {
                var (label, from, to) = Steps[s];
                if (!marks.TryGetValue(from, out var a) || !marks.TryGetValue(to, out var b))
                {
                    Console.Error.WriteLine($"rollway: launch {i + 1} did not mark '{from}' and '{to}' ({label.Trim()})");
                    return 1;
                }
                seconds[s][i] = (b - a) / (double)Stopwatch.Frequency;
            }
        }

        Console.WriteLine($"startup bench: {Launches} launches of {(dll == null ? Path.GetFileName(program) + " (native)" : "dotnet " + Path.GetFileName(dll))} ({config}), each with a fresh data folder, to the first frame of the start screen");
        Console.WriteLine($"  {"step",-30} {"median ms",10} {"min ms",8} {"max ms",8}");
        for (int s = 0; s < Steps.Length; s++)
        {
            Row(Steps[s].label, seconds[s]);
            if (Steps[s].label.StartsWith("scene", StringComparison.Ordinal)) Row("  (of which physics warm-up)", physics);
        }
        string Step(string from, string to) => N(Median(seconds[Array.FindIndex(Steps, x => x.from == from && x.to == to)]));
        Console.WriteLine($"{{\"bench\":\"startup\",\"median_s\":{Step("launch", "frame")},\"runtime_s\":{Step("launch", "main")},\"options_s\":{Step("main", "options")},\"assets_s\":{Step("options", "assets")},\"scene_s\":{Step("assets", "start")},\"physics_s\":{N(Median(physics))},\"window_s\":{Step("options", "window")},\"wait_s\":{Step("window", "ready")},\"first_frame_s\":{Step("ready", "frame")},\"launches\":{Launches}}}");
        return 0;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private static string N(double s) => s.ToString("0.####", CultureInfo.InvariantCulture);

    private static void Row(string label, double[] s)
    {
        double ms(double v) => v * 1000.0;
        Console.WriteLine($"  {label,-30} {BenchStats.Num(ms(Median(s))),10} {BenchStats.Num(ms(s.Min())),8} {BenchStats.Num(ms(s.Max())),8}");
    }

    /// <summary>One launch: the marks it wrote (Stopwatch ticks, "launch" added), or null with why.</summary>
    private static Dictionary<string, long>? Launch(string program, string? dll, out double physicsSeconds, out string problem)
    {
        physicsSeconds = 0;
        problem = "";
        var dir = Path.Combine(Path.GetTempPath(), $"rollway-startup-{Guid.NewGuid():N}");
        var report = Path.Combine(dir, "startup-marks.txt");
        Directory.CreateDirectory(dir);
        try
        {
            var info = new ProcessStartInfo(program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            if (dll != null) info.ArgumentList.Add(dll);
            info.ArgumentList.Add("--data-dir");
            info.ArgumentList.Add(Path.Combine(dir, "data"));
            info.Environment[StartupProbe.Variable] = report;
            long launched = Stopwatch.GetTimestamp();
            using var child = Process.Start(info);
            if (child == null)
            {
                problem = "the process did not start";
                return null;
            }
            var errors = child.StandardError.ReadToEndAsync();
            _ = child.StandardOutput.ReadToEndAsync();
            if (!child.WaitForExit(LaunchTimeoutMs))
            {
                child.Kill(entireProcessTree: true);
                problem = $"no first frame within {LaunchTimeoutMs / 1000} s";
                return null;
            }
            if (!File.Exists(report))
            {
                problem = $"exited with {child.ExitCode} before its first frame: {errors.Result.Trim()}";
                return null;
            }
            var marks = new Dictionary<string, long>(StringComparer.Ordinal) { ["launch"] = launched };
            foreach (var line in File.ReadAllLines(report))
            {
                var parts = line.Split(' ');
                if (parts.Length != 2 || !long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)) continue;
                if (parts[0] == "physics") physicsSeconds = ticks / (double)Stopwatch.Frequency;
                else marks.TryAdd(parts[0], ticks);
            }
            return marks;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>What to launch: the dotnet host with the game's assembly, or, for the native build (which has no
    /// assembly beside it), the program running this bench.</summary>
    private static (string program, string? dll) Target()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Rollway.dll");
        if (!File.Exists(dll) && Environment.ProcessPath is { } self) return (self, null);
        return (DotnetHost(), dll);
    }

    /// <summary>The dotnet host running this bench, or the one on the PATH.</summary>
    private static string DotnetHost()
    {
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }
}
