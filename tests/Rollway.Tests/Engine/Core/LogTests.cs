/*
 * Checks that interpolated log lines come out with the right text, and that writing them allocates
 * nothing once warm. Log's state is static, so each test limits its change to a scope: one
 * disposes its capture, the other restores the console switch.
 */
using Rollway.Engine;

namespace Rollway.Tests.Engine.Core;

public class LogTests
{
    [Fact]
    public void Formatted_lines_hold_their_values_and_grow_past_their_first_buffer()
    {
        {
            using var cap = Log.Capture();
            string name = "Ziggurat-Runner", longName = new string('x', 300);
            int place = 3;
            float time = 41.25f;
            Log.Info($"{name} finished {place} in {time:0.00} s");
            // The 300-character name forces the line to outgrow its buffer. As an error it must
            // appear both in Lines and in Errors.
            Log.Error($"{longName}|{time}|{place}");
            Log.Info("plain");
            Assert.Equal(["Ziggurat-Runner finished 3 in 41.25 s", $"{longName}|41.25|3", "plain"], cap.Lines);
            Assert.Equal([$"{longName}|41.25|3"], cap.Errors);
        }
    }

    [Fact]
    public void A_formatted_line_allocates_nothing_once_warm()
    {
        // A racer finishing logs mid-race, where the frame loop may not allocate.
        string name = "Ziggurat-Runner";
        int place = 3;
        float time = 41.25f;
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false; // the test runner's console is not the game's
        long bytes;
        try
        {
            bytes = Allocations.Steady(() =>
        {
            for (int i = 0; i < 10; i++) Log.Info($"{name} finished {place} in {time:0.00} s ({i})");
            });
        }
        finally
        {
            // Restored even if the measurement throws, because the switch is shared with other
            // tests.
            Log.ConsoleEnabled = console;
        }
        Assert.Equal(0, bytes);
    }
}
