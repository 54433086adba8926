/*
 * Checks the command line at two levels: GameOptions.Parse on its own, and the whole program
 * through its exit code and console streams. Parse refuses arguments by returning null and an
 * error text, and the program turns that into exit code 2 and a message on the error stream. The
 * class belongs to the console collection because the console streams are shared by the whole
 * process, so tests that redirect them must not run side by side.
 */
namespace Rollway.Tests.cli;

[Collection(ConsoleCollection.Name)]
public class GameOptionsTests
{
    [Fact]
    public void Every_option_parses()
    {
        // The seed is -4 to show that a value starting with a dash is taken as the option's value
        // and not as another option.
        var o = GameOptions.Parse(
            ["--data-dir", "/tmp/x", "--headless", "--autoplay", "--races", "3", "--seed", "-4", "--level", "2",
             "--trial", "1", "--demo", "render", "--frames", "120", "--no-vsync", "--dev", "--ads-fail", "0.3",
             "--ads-instant", "--verbose", "--probe-address", "http://127.0.0.1:8080/"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/x", true, true, 3, -4, 2, 1, "render", 120), (o!.DataDir, o.Headless, o.Autoplay, o.Races, o.Seed, o.Level, o.Trial, o.Demo, o.Frames));
        Assert.True(o.NoVsync && o.Dev && o.AdsInstant && o.Verbose);
        Assert.Equal("http://127.0.0.1:8080/", o.ProbeAddress);
        Assert.Equal(0.3f, o.AdsFail);
        Assert.Equal("engine", GameOptions.Parse(["bench", "engine", "--frames", "10"], out _)!.Bench);
    }

    [Fact]
    public void prepare_levels_takes_a_folder_or_finds_the_source_trees_levels()
    {
        Assert.Equal("/tmp/levels", GameOptions.Parse(["prepare-levels", "/tmp/levels"], out _)!.PrepareLevels);
        // The tests run inside the source tree: without a folder, its assets/levels.
        var found = GameOptions.Parse(["prepare-levels"], out var error)!.PrepareLevels;
        Assert.Null(error);
        // The folder found is assets/levels, so two steps up is the root that holds the solution
        // file.
        Assert.True(File.Exists(Path.Combine(found!, "..", "..", "Rollway.sln")), found);
        // The command is recognised as the first argument; after an option it is refused.
        Assert.Null(GameOptions.Parse(["--headless", "prepare-levels"], out error));
        Assert.Contains("prepare-levels", error);
    }

    /// <summary>
    /// The rows cover missing values, values of the wrong kind or out of range, an option standing
    /// where a value belongs, a command that does not come first, and options that may not be
    /// combined. A repeated option has each of its values checked, so "--races 3 --races x" fails
    /// although the first value is good.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--races")]
    [InlineData("--races", "zero")]
    [InlineData("--races", "0")]
    [InlineData("--ads-fail", "1.5")]
    [InlineData("--frames", "--headless")]
    [InlineData("stray")]
    [InlineData("--headless", "bench", "engine")]
    [InlineData("--headless", "--screenshot", "a.png")]
    [InlineData("--probe-address", "ftp://example.com/")]
    [InlineData("--probe-address", "not an address")]
    [InlineData("bench")]
    [InlineData("--races", "3", "4")]
    [InlineData("--races", "3", "--races", "x")]
    [InlineData("--headless", "true")]
    [InlineData("--version", "--headless")]
    public void Unknown_or_malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_program_prints_the_usage_and_exits_2_on_a_bad_option()
    {
        var err = new StringWriter();
        // The error writer is global to the process. It is saved here and restored in the finally
        // block, so a failed assertion cannot leave later tests writing into this buffer.
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Program.Main(["--no-such-option"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("unknown option '--no-such-option'", err.ToString());
        Assert.Contains("usage: rollway", err.ToString());
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_with_one_line_and_exit_2()
    {
        // GetTempFileName also creates the file, so the path given as the data folder really
        // exists and is not a folder.
        var file = Path.GetTempFileName();
        try
        {
            var (code, err, _) = ConsoleRun.Program("--headless", "--data-dir", file);
            Assert.Equal(2, code);
            Assert.Equal($"rollway: the data folder {file} is a file, not a folder", err.Trim());
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Help_lists_every_bench_and_demo()
    {
        var (code, _, output) = ConsoleRun.Program("--help");
        Assert.Equal(0, code);
        Assert.Contains("benches: " + string.Join(", ", Program.Benches.Keys), output);
        Assert.Contains("demos: " + string.Join(", ", Program.Demos.Keys), output);
        // An empty table would still match the text above, because the join would add nothing
        // after "benches: ". The lower bound on the count rules that out.
        Assert.True(Program.Benches.Count >= 9);
    }

    [Fact]
    public void Help_lists_every_option_with_its_value_and_the_bench_command()
    {
        var (code, _, output) = ConsoleRun.Program("--help");
        Assert.Equal(0, code);
        // every field of the options but the modes outside the table has its option
        var fields = typeof(GameOptions).GetFields().Count(f => !f.IsStatic && f.Name is not ("Bench" or "Help" or "Version"));
        // Counts are compared and not names, so a field added without an option, or an option
        // without a field, breaks this.
        Assert.Equal(fields, GameOptions.Table.Length);
        foreach (var (option, _) in GameOptions.Table)
        {
            // An option that takes no value is listed by its name alone; the others add their
            // placeholder in angle brackets.
            var label = option.Arity.MaximumNumberOfValues == 0 ? option.Name : $"{option.Name} <{option.HelpName}>";
            // The space after the label keeps it from matching the start of a longer one, as
            // --autoplay would in --autoplay-buys.
            Assert.Contains($"  {label} ", output);
        }
        foreach (var other in new[] { "-h, --help", "--version", "bench <NAME>" })
            Assert.Contains(other, output);
    }

    /// <summary>
    /// "--auto" is close to two names and gets both, while "--zzz" is close to none and gets the
    /// usage instead. A word without dashes is reported as an argument and not as an option.
    /// </summary>
    [Theory]
    [InlineData("--hedless", "unknown option '--hedless'; did you mean '--headless'?")]
    [InlineData("--dta-dir", "unknown option '--dta-dir'; did you mean '--data-dir'?")]
    [InlineData("--no-vsinc", "unknown option '--no-vsinc'; did you mean '--no-vsync'?")]
    [InlineData("--auto", "unknown option '--auto'; did you mean '--autoplay' or '--autoplay-buys'?")]
    [InlineData("headless", "unexpected argument 'headless'; did you mean '--headless'?")]
    [InlineData("--zzz", "unknown option '--zzz' (usage: rollway")]
    public void A_mistyped_option_gets_one_line_with_the_closest_names_and_exit_2(string typed, string expected)
    {
        var (code, err, output) = ConsoleRun.Program(typed, "--headless");
        Assert.Equal(2, code);
        Assert.Equal("", output);
        // The valid --headless that follows must not add a second message or let the program go on
        // to print anything.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("rollway: " + expected, line);
        Assert.Contains("rollway --help", line);
    }

    /// <summary>
    /// The second name resembles no bench, so it gets the list without a suggestion. The expected
    /// texts end after the first bench, so the rest of the list may change.
    /// </summary>
    [Theory]
    [InlineData("bench", "rendr", "unknown bench 'rendr'; did you mean 'render'? benches: engine,")]
    [InlineData("bench", "nothing-like-it", "unknown bench 'nothing-like-it'; benches: engine,")]
    public void A_mistyped_bench_gets_the_closest_name_and_exit_2(string first, string name, string expected)
    {
        var (code, err, _) = ConsoleRun.Program(first, name);
        Assert.Equal(2, code);
        Assert.StartsWith("rollway: " + expected, err.Trim());
    }

    [Fact]
    public void Values_round_trip_in_every_spelling_the_convention_allows()
    {
        var o = GameOptions.Parse(["--seed=-3", "--races", "2", "--races", "5", "--ads-fail:0.25", "--data-dir", "@home"], out var error);
        Assert.Null(error);
        Assert.Equal((-3, 5, 0.25f, "@home"), (o!.Seed, o.Races, o.AdsFail, o.DataDir));
        Assert.Equal((false, null, null), (o.Headless, o.Level, o.Bench)); // what is not given keeps its default

        // Options given after the bench command land in the same object as the bench name.
        var bench = GameOptions.Parse(["bench", "startup", "--frames", "7", "--no-vsync"], out error);
        Assert.Null(error);
        Assert.Equal(("startup", 7, true), (bench!.Bench, bench.Frames, bench.NoVsync));
    }

    [Fact]
    public void Version_prints_the_build_and_exits_0()
    {
        var (code, _, output) = ConsoleRun.Program("--version");
        Assert.Equal(0, code);
        // The check is on the shape, three numbers joined by dots, so it survives a change of
        // version. The pattern has no end anchor, so a suffix may follow.
        Assert.Matches(@"^Rollway \d+\.\d+\.\d+", output.Trim());
    }
}
