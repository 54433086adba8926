namespace Rollway.Tests.cli;

public class GameOptionsTests
{
    [Fact]
    public void Every_option_parses()
    {
        var o = GameOptions.Parse(
            ["--data-dir", "/tmp/x", "--headless", "--autoplay", "--races", "3", "--seed", "-4", "--level", "2",
             "--trial", "1", "--demo", "render", "--frames", "120", "--no-vsync", "--dev", "--ads-fail", "0.3",
             "--ads-instant"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(("/tmp/x", true, true, 3, -4, 2, 1, "render", 120), (o!.DataDir, o.Headless, o.Autoplay, o.Races, o.Seed, o.Level, o.Trial, o.Demo, o.Frames));
        Assert.True(o.NoVsync && o.Dev && o.AdsInstant);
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
}
