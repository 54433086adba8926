/*
 * Tests the monitor that probes an address and keeps a flag saying whether it was reached. Fixture
 * joins the monitor to a scene, a fake picture and fake web requests that answer according to a
 * plan, all on the scene's simulated time. A test sets up the plan, steps the scene and then
 * compares request starts, flag flips, picture colours and callback counts. The last test builds
 * its own scene because it needs a monitor with no web request service.
 */
using Rollway.Engine;

namespace Rollway.Tests.Services;

public class InternetConnetctionTests
{
    /// <summary>
    /// Eight frames make exactly one second, and 0.125 is exact in binary, so sums of frames gather
    /// no rounding error.
    /// </summary>
    private const float Frame = 0.125f;

    private sealed class Fixture
    {
        public readonly Scene scene = new() { RethrowHookExceptions = true };
        public readonly FakeWebRequests web;
        public readonly FakePicture picture = new();
        public readonly InternetConnetction monitor;
        public int changes;
        /// <summary>Real time at which the flag was last seen to flip, per frame.</summary>
        public readonly List<double> flips = new();

        /// <summary>
        /// Each plan entry describes one request: the seconds until it is done (null for never) and
        /// its error text (null for success). When more requests start than there are entries, the
        /// last entry goes on applying, which the single-entry tests rely on.
        /// </summary>
        public Fixture(params (double? doneAfter, string? error)[] plan)
        {
            web = new FakeWebRequests(() => scene.Time.unscaledTimeAsDouble) { plan = plan.ToList() };
            monitor = scene.CreateObject("internet").AddComponent<InternetConnetction>();
            monitor.img = picture;
            monitor.webRequests = web;
            monitor.clock = new SceneWallClock(scene);
            monitor.probeAddress = "http://probe.test/generate_204";
            monitor.OnChangeInternetAvailability = () => changes++;
        }

        public void Step(double seconds)
        {
            // The small margin stops a rounding error in the requested time from adding a frame;
            // Step(12) runs 96 frames.
            for (double t = 0; t < seconds - 1e-9; t += Frame)
            {
                // The flag is compared across a single frame, so a recorded flip time is exact to
                // one frame.
                bool before = monitor.IsHasConnection;
                scene.Step(Frame);
                if (monitor.IsHasConnection != before) flips.Add(scene.Time.unscaledTimeAsDouble);
            }
        }
    }

    [Theory]
    [InlineData(0.5, 1.0)] // answered before the first wait ends: judged after it
    [InlineData(3.0, 3.0)] // answered in 3 s: judged after the third wait
    [InlineData(3.5, 4.0)]
    [InlineData(8.0, 8.0)] // answered just in time for the eighth wait
    public void A_probe_is_judged_after_the_first_one_second_wait_that_finds_its_request_done(double answerAfter, double judgedAfter)
    {
        var f = new Fixture((answerAfter, null));
        f.Step(12);
        Assert.Equal("http://probe.test/generate_204", f.web.urls[0]);
        // For an answer after 3.5 s, the waits ending at 1, 2 and 3 s find the request unfinished
        // and the one ending at 4 s finds it done. The 6 is the number of decimal places compared.
        Assert.Equal(judgedAfter, f.flips[0] - f.web.starts[0], 6);
        // The next probe starts two frame ends later.
        Assert.InRange(f.web.starts[1] - f.web.starts[0], judgedAfter, judgedAfter + 2 * Frame);
    }

    [Fact]
    public void A_request_that_never_answers_counts_as_unreachable_after_eight_waits_and_is_probed_again()
    {
        var f = new Fixture((null, null));
        f.Step(30);
        // Pairs each start with the one after it. With gaps of 8 to 8.25 s, 30 seconds hold four
        // starts and so three gaps.
        var gaps = f.web.starts.Zip(f.web.starts.Skip(1), (a, b) => b - a).ToArray();
        Assert.True(gaps.Length >= 3);
        Assert.All(gaps, g => Assert.InRange(g, 8.0, 8.0 + 2 * Frame));
        // Each given-up request was closed before the next began: never more than one in flight.
        Assert.Equal(f.web.starts.Count - 1, f.web.aborts);
        // Down from the start: the flag stays off, the picture keeps its authored colour, nobody is called.
        Assert.False(f.monitor.IsHasConnection);
        Assert.Empty(f.picture.sets);
        Assert.Equal(0, f.changes);
    }

    [Fact]
    public void A_done_request_with_an_error_text_is_unreachable()
    {
        var f = new Fixture((0.1, "Cannot resolve destination host"));
        f.Step(5);
        Assert.True(f.web.starts.Count >= 3); // fast answers: a probe about every second
        Assert.False(f.monitor.IsHasConnection);
        Assert.Empty(f.picture.sets);
    }

    [Fact]
    public void Only_changes_touch_the_picture_and_call_back()
    {
        // The first probe turns the flag on, the second changes nothing, the third turns it off,
        // the fourth and fifth change nothing and the sixth turns it on: six answers but three
        // changes. At a little over a second per probe, 12 seconds cover all six.
        var f = new Fixture((0.1, null), (0.1, null), (0.1, "refused"), (0.1, "refused"), (0.1, "refused"), (0.1, null));
        f.Step(12);
        Assert.Equal([Color.green, Color.red, Color.green], f.picture.sets);
        Assert.Equal(3, f.changes);
        Assert.True(f.monitor.IsHasConnection);
    }

    [Fact]
    public void A_disabled_picture_keeps_its_colour_while_the_flag_still_changes()
    {
        var f = new Fixture((0.1, null));
        // Being disabled stops only the colour change; the flag and the callback must not depend
        // on the picture.
        f.picture.enabled = false;
        f.Step(3);
        Assert.True(f.monitor.IsHasConnection);
        Assert.Equal(1, f.changes);
        Assert.Empty(f.picture.sets);
    }

    [Fact]
    public void With_no_address_it_never_probes_and_says_once_how_to_turn_it_on()
    {
        var f = new Fixture((0.1, null));
        // The plan would answer successfully, so the missing requests can only come from the empty
        // address. It has to be cleared before the first step, while no probe has begun.
        f.monitor.probeAddress = "";
        using var log = Log.Capture();
        f.Step(20);
        Assert.Empty(f.web.starts);
        Assert.False(f.monitor.IsHasConnection);
        Assert.Equal([InternetConnetction.OffMessage], log.Lines);
    }

    [Fact]
    public void Without_a_web_request_service_it_reports_once_and_stays_off()
    {
        var scene = new Scene { RethrowHookExceptions = true };
        using var log = Log.Capture();
        var monitor = scene.CreateObject("internet").AddComponent<InternetConnetction>();
        monitor.probeAddress = "http://probe.test/";
        // Forty frames are five seconds, long enough for a report repeated at each one-second wait
        // to show up as a second error.
        for (int i = 0; i < 40; i++) scene.Step(Frame);
        Assert.False(monitor.IsHasConnection);
        Assert.Single(log.Errors);
    }
}
