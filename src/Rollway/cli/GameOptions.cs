using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Reflection;

namespace Rollway;

/// <summary>The command line, parsed in one place.</summary>
public sealed class GameOptions
{
    public string? DataDir;
    public bool Headless;
    public bool Autoplay;
    public int? Races;
    public int? Seed;
    public int? Level;
    public int? Trial;
    public string? Demo;
    public string? Screenshot;
    public int? Frames;
    public bool NoVsync;
    public bool Dev;
    public bool Verbose;
    public float? AdsFail;
    public bool AdsInstant;
    public string? ProbeAddress;
    public bool AutoplayBuys;
    public string? Icon;
    public string? PrepareLevels;
    public string? Bench;
    public bool Help;
    public bool Version;

    /// <summary>The short form of the usage, for the line that refuses a command line.</summary>
    public const string UsageLine = "usage: rollway [options] | rollway bench NAME [options]; rollway --help lists them";

    /// <summary>Every option: the option the parser knows, and how its value lands in the options. Every option
    /// carries its value as text (checked while parsing, converted here), so the parser's generic code is compiled for
    /// one type only: start-up pays for each instantiation.</summary>
    internal static readonly (Option<string?> option, Action<GameOptions, string> set)[] Table =
    [
        (Text("--data-dir", "DIR", "folder for settings, log and analytics (default: $ROLLWAY_DATA_DIR, else $XDG_DATA_HOME/rollway, else ~/.local/share/rollway)"), (o, v) => o.DataDir = v),
        (Flag("--headless", "run without a window"), (o, _) => o.Headless = true),
        (Flag("--autoplay", "an autopilot steers the player's ball"), (o, _) => o.Autoplay = true),
        (Whole("--races", "N", 1, "number of races to run, then exit (with --headless)"), (o, v) => o.Races = Int(v)),
        (Whole("--seed", "S", int.MinValue, "seed of the random source, for repeatable runs"), (o, v) => o.Seed = Int(v)),
        (Whole("--level", "N", 1, "start at level N (1-based)"), (o, v) => o.Level = Int(v)),
        (Whole("--trial", "N", 1, "one race on level N against the bots (--autoplay: the autopilot steers)"), (o, v) => o.Trial = Int(v)),
        (Text("--demo", "NAME", "a showcase scene (physics: balls on --level N); the demos are listed below"), (o, v) => o.Demo = v),
        (Text("--screenshot", "FILE", "render the frames given by --frames, save a PNG picture, exit"), (o, v) => o.Screenshot = v),
        (Whole("--frames", "N", 1, "how many frames to run before --screenshot or in a bench"), (o, v) => o.Frames = Int(v)),
        (Flag("--no-vsync", "do not wait for the display's refresh"), (o, _) => o.NoVsync = true),
        (Flag("--dev", "write development log lines; F2 opens the debug level panel"), (o, _) => o.Dev = true),
        (Flag("--verbose", "show every log line in the terminal, not only errors"), (o, _) => o.Verbose = true),
        (Share("--ads-fail", "X", "share (0..1) of simulated adverts that fail to load or show"), (o, v) => o.AdsFail = Float(v)),
        (Flag("--ads-instant", "simulated adverts load at once and last one second"), (o, _) => o.AdsInstant = true),
        (Text("--probe-address", "URL", "probe this http:// address for the connection indicator (default: off)",
            AdsConfig.IsProbeAddress, "an http:// address"), (o, v) => o.ProbeAddress = v),
        (Flag("--autoplay-buys", "the autopilot also spends its coins on skins in the shop"), (o, _) => o.AutoplayBuys = true),
        (Text("--icon", "FILE", "draw the game's icon (assets/icon.json) and save it as a PNG picture, exit"), (o, v) => o.Icon = v),
        (Text("--prepare-levels", "DIR", "run the preparation tools each level file in DIR asks for (its \"prepare\" block; the source folder is assets/levels) and write the files back, exit"),
            (o, v) => o.PrepareLevels = v),
    ];

    // Plain flags rather than the library's help and version options: those look up their localised texts when
    // made, a cost every start would pay for the rare run that asks for help.
    private static readonly Option<string?> HelpFlag = new("--help", "-h", "-?")
    {
        Description = "show this text", Arity = ArgumentArity.Zero, Recursive = true,
    };

    private static readonly Option<string?> VersionFlag = Flag("--version", "show the game's version");

    private static readonly Argument<string> BenchName = new("NAME") { Description = "the bench to run; the benches are listed below" };

    private static readonly Argument<string?> PrepareFolder = new("DIR")
    {
        Description = "the folder of level files (default: the source tree's assets/levels)", Arity = ArgumentArity.ZeroOrOne,
    };

    private static readonly Lazy<Command> Root = new(BuildCommand);

    /// <summary>The grammar of the command line: every option of <see cref="Table"/>, help, version and the bench command.</summary>
    internal static Command Command => Root.Value;

    /// <summary>Parses the arguments; on a problem returns null and the message to print.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        // The plain start, as players launch it, has nothing to parse: the parser's first use costs milliseconds of
        // compiling.
        if (args.Count == 0) return new GameOptions();
        var root = Command;
        // "@file" stays an argument: nothing on this command line is read from a file.
        var result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        var o = new GameOptions();
        if (result.GetResult(HelpFlag) != null)
        {
            o.Help = true;
            return o;
        }
        if (result.Errors.Count > 0)
        {
            error = Problem(result);
            return null;
        }
        if (result.GetResult(VersionFlag) != null)
        {
            if (args.Count > 1)
            {
                error = "--version goes alone";
                return null;
            }
            o.Version = true;
            return o;
        }
        foreach (var (option, set) in Table)
            if (result.GetResult(option) is { Implicit: false }) set(o, result.GetValue(option) ?? "");
        if (result.GetResult(BenchName) != null)
        {
            // A bench is a mode of its own, named first; options before it belong to the game.
            if (args.Count == 0 || args[0] != "bench")
            {
                error = "unexpected argument 'bench' (a bench goes first: rollway bench NAME [options])";
                return null;
            }
            o.Bench = result.GetValue(BenchName);
        }
        if (result.CommandResult.Command.Name == "prepare-levels")
        {
            if (args.Count == 0 || args[0] != "prepare-levels")
            {
                error = "unexpected argument 'prepare-levels' (it goes first: rollway prepare-levels [DIR])";
                return null;
            }
            o.PrepareLevels = result.GetValue(PrepareFolder) ?? SourceLevels();
            if (o.PrepareLevels == null)
            {
                error = "prepare-levels found no source tree's assets/levels above this folder; name the folder (rollway prepare-levels DIR)";
                return null;
            }
        }
        if (o.Screenshot != null && o.Headless)
        {
            error = "--screenshot needs a window; it cannot go with --headless";
            return null;
        }
        return o;
    }

    /// <summary>The one line that says what is wrong with a refused command line.</summary>
    private static string Problem(ParseResult result)
    {
        if (result.UnmatchedTokens.Count > 0)
        {
            var token = result.UnmatchedTokens[0];
            var what = token.StartsWith('-') ? $"unknown option '{token}'" : $"unexpected argument '{token}'";
            return what + DidYouMean(token, OptionNames());
        }
        var first = result.Errors[0];
        // The parser's own wording for a missing value names no type; say what the option takes.
        if (first.SymbolResult is OptionResult { Tokens.Count: 0, Option: var option } && !IsFlag(option))
            return $"option '{option.Name}' needs a value ({option.HelpName})";
        if (result.CommandResult.Command.Name == "bench" && result.GetResult(BenchName) is null or { Tokens.Count: 0 })
            return "bench needs a NAME";
        return first.Message.TrimEnd('.');
    }

    private static bool IsFlag(Option option) => option.Arity.MaximumNumberOfValues == 0;

    /// <summary>The level files of the source tree this is run in (the folder holding Rollway.sln), or null.</summary>
    private static string? SourceLevels()
    {
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        {
            var levels = Path.Combine(d.FullName, "assets", "levels");
            if (File.Exists(Path.Combine(d.FullName, "Rollway.sln")) && Directory.Exists(levels)) return levels;
        }
        return null;
    }

    /// <summary>Every name an option answers to, for suggestions.</summary>
    internal static IEnumerable<string> OptionNames() =>
        Command.Options.SelectMany(o => o.Aliases.Prepend(o.Name)).Append("bench").Append("prepare-levels");

    /// <summary>"; did you mean 'x'?" when a close name exists, else nothing. Close is a name the token begins,
    /// or one a couple of keystrokes away (leading dashes aside, so "headless" finds "--headless").</summary>
    internal static string DidYouMean(string token, IEnumerable<string> names)
    {
        var bare = token.TrimStart('-', '/');
        if (bare.Length == 0) return "";
        var candidates = names.Distinct(StringComparer.Ordinal).ToArray();
        var prefixed = bare.Length >= 3
            ? candidates.Where(n => n.TrimStart('-', '/').StartsWith(bare, StringComparison.OrdinalIgnoreCase)).ToArray()
            : [];
        string[] best = prefixed;
        if (best.Length == 0)
        {
            int limit = bare.Length >= 6 ? 2 : 1;
            int nearest = int.MaxValue;
            var near = new List<string>();
            foreach (var n in candidates)
            {
                int d = Distance(bare, n.TrimStart('-', '/'));
                if (d > limit || d > nearest) continue;
                if (d < nearest) near.Clear();
                nearest = d;
                near.Add(n);
            }
            best = near.ToArray();
        }
        best = best.Where(n => n != token && n.Length > 2).Take(3).ToArray();
        return best.Length == 0 ? "" : $"; did you mean {string.Join(" or ", best.Select(n => $"'{n}'"))}?";
    }

    /// <summary>Edits (insert, delete, change, swap of neighbours) from a to b, ignoring case.</summary>
    private static int Distance(string a, string b)
    {
        a = a.ToLowerInvariant();
        b = b.ToLowerInvariant();
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
        for (int j = 1; j <= b.Length; j++)
        {
            int cost = a[i - 1] == b[j - 1] ? 0 : 1;
            d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
            if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
        }
        return d[a.Length, b.Length];
    }

    /// <summary>The help text: usage, every option, the bench command, and the benches and demos by name.</summary>
    public static void WriteHelp(TextWriter output, IEnumerable<string> benches, IEnumerable<string> demos)
    {
        // Made here, not with the flag: only a run that asks for help pays for the help machinery.
        HelpFlag.Action ??= new HelpAction { MaxWidth = 110 };
        Command.Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });
        output.WriteLine($"benches: {string.Join(", ", benches)}");
        output.WriteLine($"demos: {string.Join(", ", demos)}");
    }

    /// <summary>"Rollway" and the build's version.</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(GameOptions).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "unknown";
            return $"Rollway {version}";
        }
    }

    private static Command BuildCommand()
    {
        // A plain command, not a root one: it names itself as players type it and brings no directives, which
        // would be taken for the game's own arguments.
        var root = new Command("rollway", "Rollway: a ball with a glowing trail races five rivals down tracks of rails and slides.")
        {
            HelpFlag,
            VersionFlag,
        };
        // The parser only reads; Program runs what it read. Without an action a command would demand a subcommand.
        root.SetAction(_ => 0);
        foreach (var (option, _) in Table) root.Options.Add(option);
        var bench = new Command("bench", "run a bench and print its figures, the last line as JSON (options as above)") { BenchName };
        bench.SetAction(_ => 0);
        root.Subcommands.Add(bench);
        var prepare = new Command("prepare-levels", "run the preparation tools each level file asks for (its \"prepare\" block) and write the files back")
        {
            PrepareFolder,
        };
        prepare.SetAction(_ => 0);
        root.Subcommands.Add(prepare);
        return root;
    }

    private static Option<string?> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero, Recursive = true };

    /// <summary>An option with a value. Given twice, the last one counts (each must be valid); a value that is
    /// missing or is the next option's name is refused, so "--frames --headless" says --frames lacks its N.</summary>
    private static Option<string?> Valued(string name, string helpName, string description, string need, Func<string, bool> valid)
    {
        var option = new Option<string?>(name)
        {
            Description = description, HelpName = helpName, Recursive = true,
            Arity = ArgumentArity.OneOrMore, AllowMultipleArgumentsPerToken = false,
        };
        option.CustomParser = r =>
        {
            string? value = null;
            foreach (var token in r.Tokens)
            {
                value = token.Value;
                if (value.StartsWith("--", StringComparison.Ordinal))
                {
                    r.AddError($"option '{name}' needs a value ({helpName})");
                    return null;
                }
                if (!valid(value))
                {
                    r.AddError($"option '{name}' needs {need}, not '{value}'");
                    return null;
                }
            }
            return value;
        };
        return option;
    }

    private static Option<string?> Text(string name, string helpName, string description,
        Func<string, bool>? accept = null, string? need = null) =>
        Valued(name, helpName, description, need ?? $"a {helpName}",
            v => !string.IsNullOrWhiteSpace(v) && (accept == null || accept(v)));

    private static Option<string?> Whole(string name, string helpName, int min, string description) =>
        Valued(name, helpName, description, min == int.MinValue ? "a whole number" : $"a whole number of at least {min}",
            v => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= min);

    private static Option<string?> Share(string name, string helpName, string description) =>
        Valued(name, helpName, description, "a share from 0 to 1",
            v => float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && f >= 0f && f <= 1f);

    private static int Int(string v) => int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static float Float(string v) => float.Parse(v, NumberStyles.Float, CultureInfo.InvariantCulture);
}
