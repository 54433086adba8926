using System.Globalization;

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
    public string? Bench;
    public bool Help;

    public const string Usage = """
        usage: rollway [options]
               rollway bench NAME [--frames N]

        options:
          --data-dir DIR       folder for settings, log and analytics
                               (default: $ROLLWAY_DATA_DIR, else $XDG_DATA_HOME/rollway, else ~/.local/share/rollway)
          --headless           run without a window
          --autoplay           an autopilot steers the player's ball
          --races N            number of races to run, then exit (with --headless)
          --seed S             seed of the random source, for repeatable runs
          --level N            start at level N (1-based)
          --trial N            one race on level N against the bots (--autoplay: the autopilot steers)
          --demo NAME          a showcase scene (render, skins, ads, physics: balls on --level N)
          --screenshot FILE    render the frames given by --frames, save a PNG picture, exit
          --frames N           how many frames to run before --screenshot or in a bench
          --no-vsync           do not wait for the display's refresh
          --dev                write development log lines
          --verbose            show every log line in the terminal, not only errors
          --ads-fail X         share (0..1) of simulated adverts that fail to load or show
          --ads-instant        simulated adverts load at once and last one second
          --probe-address URL  probe this http:// address for the connection indicator (default: off)
          --autoplay-buys      the autopilot also spends its coins on skins in the shop
          -h, --help           show this text
        """;

    /// <summary>Parses the arguments; on a problem returns null and the message to print.</summary>
    public static GameOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new GameOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                return args[++i];
            }
            bool Int(ref int? field, int min)
            {
                var v = Next();
                if (v == null || !int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    return false;
                field = n;
                return true;
            }
            bool Text(ref string? field)
            {
                var v = Next();
                if (string.IsNullOrWhiteSpace(v)) return false;
                field = v;
                return true;
            }

            bool ok;
            switch (a)
            {
                case "--data-dir": ok = Text(ref o.DataDir); break;
                case "--headless": o.Headless = ok = true; break;
                case "--autoplay": o.Autoplay = ok = true; break;
                case "--races": ok = Int(ref o.Races, 1); break;
                case "--seed":
                {
                    var v = Next();
                    ok = v != null && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var s);
                    if (ok) o.Seed = int.Parse(v!, CultureInfo.InvariantCulture);
                    break;
                }
                case "--level": ok = Int(ref o.Level, 1); break;
                case "--trial": ok = Int(ref o.Trial, 1); break;
                case "--demo": ok = Text(ref o.Demo); break;
                case "--screenshot": ok = Text(ref o.Screenshot); break;
                case "--frames": ok = Int(ref o.Frames, 1); break;
                case "--no-vsync": o.NoVsync = ok = true; break;
                case "--dev": o.Dev = ok = true; break;
                case "--verbose": o.Verbose = ok = true; break;
                case "--ads-fail":
                {
                    var v = Next();
                    ok = v != null && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)
                         && f >= 0f && f <= 1f;
                    if (ok) o.AdsFail = float.Parse(v!, CultureInfo.InvariantCulture);
                    break;
                }
                case "--ads-instant": o.AdsInstant = ok = true; break;
                case "--autoplay-buys": o.AutoplayBuys = ok = true; break;
                case "--probe-address":
                    ok = Text(ref o.ProbeAddress) && AdsConfig.IsProbeAddress(o.ProbeAddress!);
                    break;
                case "-h":
                case "--help": o.Help = ok = true; break;
                case "bench" when i == 0:
                    ok = Text(ref o.Bench);
                    break;
                default:
                    error = a.StartsWith('-') ? $"unknown option '{a}'" : $"unexpected argument '{a}'";
                    return null;
            }
            if (!ok)
            {
                error = a == "bench" ? "bench needs a NAME" : $"option '{a}' needs a valid value";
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
}
