namespace Rollway.Tests.cli;

public class GameOptionsTests
{
    [Fact]
    public void Every_option_parses()
    {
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
    public void Unknown_or_malformed_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(GameOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void The_program_prints_the_usage_and_exits_2_on_a_bad_option()
    {
        var err = new StringWriter();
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

    private static (int code, string err, string output) RunProgram(params string[] args)
    {
        var err = new StringWriter();
        var output = new StringWriter();
        var (oldErr, oldOut) = (Console.Error, Console.Out);
        Console.SetError(err);
        Console.SetOut(output);
        try
        {
            return (Program.Main(args), err.ToString(), output.ToString());
        }
        finally
        {
            Console.SetError(oldErr);
            Console.SetOut(oldOut);
        }
    }

    [Fact]
    public void A_data_folder_that_is_a_file_stops_with_one_line_and_exit_2()
    {
        var file = Path.GetTempFileName();
        try
        {
            var (code, err, _) = RunProgram("--headless", "--data-dir", file);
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
        var (code, _, output) = RunProgram("--help");
        Assert.Equal(0, code);
        Assert.Contains("benches: " + string.Join(", ", Program.Benches.Keys), output);
        Assert.Contains("demos: " + string.Join(", ", Program.Demos.Keys), output);
        Assert.True(Program.Benches.Count >= 9);
    }
}
