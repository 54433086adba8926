/*
 * Checks the simulated advert SDK without drawing anything: initialising, loading, showing,
 * closing, rewards and failures. The fixture joins the SDK to a scene and a headless presenter,
 * and logs each channel event as a short string. Most tests call InitAndLoad to get a loaded
 * advert and an empty log, then Show, then step the scene and compare the log. Events are
 * delivered while the scene steps, so a call must be followed by at least one frame before its
 * outcome can be read.
 */
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Engine.Sdk;

public class LocalAdMediationTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so sums of frames hit the delays exactly: four
    /// frames make 0.5 seconds.
    /// </summary>
    private const float Frame = 0.125f;

    private sealed class Fixture
    {
        public readonly Scene scene = new() { RethrowHookExceptions = true };
        public readonly HeadlessAdPresenter presenter = new();
        public readonly LocalAdMediation sdk;
        public readonly List<string> events = new();

        public Fixture(AdSdkSettings? settings = null, int seed = 3)
        {
            // Failures are switched off here; tests that want them raise the shares later through
            // sdk.Settings. The load delay is still drawn between 1 and 2 seconds, so tests wait
            // for the upper bound.
            settings ??= new AdSdkSettings
            {
                initDelaySeconds = 0.5f, loadDelayMinSeconds = 1f, loadDelayMaxSeconds = 2f, loadFailShare = 0f,
                displayFailShare = 0f, interstitialSeconds = 3f, rewardedSeconds = 5f, closeButtonDelaySeconds = 1f,
            };
            sdk = new LocalAdMediation(settings, presenter, new SystemRandomSource(seed));
            scene.AddSystem(sdk);
            foreach (var c in new[] { sdk.Interstitial, sdk.Rewarded })
            {
                string f = c.Format == AdFormat.Rewarded ? "R" : "I";
                c.Loaded += u => events.Add($"{f} loaded {u}");
                c.LoadFailed += (u, e) => events.Add($"{f} load failed {e.Code}");
                c.Displayed += u => events.Add($"{f} displayed");
                c.DisplayFailed += (u, e) => events.Add($"{f} display failed {e.Code}");
                c.Clicked += u => events.Add($"{f} clicked");
                c.Hidden += u => events.Add($"{f} hidden");
                c.RewardReceived += u => events.Add($"{f} reward");
                c.RevenuePaid += u => events.Add($"{f} revenue");
            }
        }

        public void Step(double seconds)
        {
            for (double t = 0; t < seconds - 1e-9; t += Frame) scene.Step(Frame);
        }

        /// <summary>
        /// Waits out the 0.5 second start and the longest load delay, then clears the log so that
        /// later checks see only new events. It does not check that the load succeeded; with a
        /// failure share of 1 that outcome is cleared as well.
        /// </summary>
        public void InitAndLoad(string unit = "u1", IAdFormatChannel? channel = null)
        {
            sdk.SetSdkKey("key");
            sdk.InitializeSdk();
            Step(0.5);
            Assert.True(sdk.IsInitialized);
            (channel ?? sdk.Rewarded).Load(unit);
            Step(2);
            events.Clear();
        }
    }

    [Fact]
    public void Initialises_after_its_delay_and_loads_succeed_within_the_load_delay()
    {
        var f = new Fixture();
        bool initialised = false;
        f.sdk.InitializationCompleted += () => initialised = true;
        f.sdk.SetSdkKey("key");
        f.sdk.InitializeSdk();
        f.Step(0.375);
        Assert.False(initialised);
        f.Step(0.125);
        Assert.True(initialised);

        f.sdk.Interstitial.Load("inter");
        f.sdk.Interstitial.Load("inter"); // a second ask while loading changes nothing
        // The total of 0.875 seconds is below the shortest delay and 2.125 is above the longest,
        // so both checks hold whichever delay the seed draws.
        f.Step(0.875);
        Assert.False(f.sdk.Interstitial.IsReady("inter"));
        f.Step(1.25);
        Assert.True(f.sdk.Interstitial.IsReady("inter"));
        Assert.False(f.sdk.Interstitial.IsReady("other"));
        Assert.Equal(["I loaded inter"], f.events);
    }

    [Fact]
    public void Without_a_key_it_never_initialises_and_loads_fail()
    {
        var f = new Fixture();
        using var log = Log.Capture();
        f.sdk.InitializeSdk();
        f.Step(2);
        Assert.False(f.sdk.IsInitialized);
        Assert.Single(log.Errors);
        f.sdk.Rewarded.Load("u1");
        // The refusal does not wait for a load delay; one frame is enough to deliver it.
        f.Step(0.125);
        Assert.Equal([$"R load failed {AdError.NotInitialized}"], f.events);
    }

    [Theory]
    [InlineData(HeadlessAdAction.WatchToEnd, false, "R displayed|R revenue|R reward|R hidden")]
    [InlineData(HeadlessAdAction.WatchToEnd, true, "R displayed|R revenue|R clicked|R reward|R hidden")]
    [InlineData(HeadlessAdAction.CloseEarly, false, "R displayed|R revenue|R hidden")]
    [InlineData(HeadlessAdAction.CloseEarly, true, "R displayed|R revenue|R clicked|R hidden")]
    public void A_rewarded_card_pays_only_when_watched_to_its_end(HeadlessAdAction action, bool click, string expected)
    {
        var f = new Fixture();
        f.presenter.action = action;
        f.presenter.clickOnOpen = click;
        f.InitAndLoad();
        f.sdk.Rewarded.Show("u1");
        Assert.False(f.sdk.Rewarded.IsReady("u1"));
        Assert.Empty(f.events); // delivered from the SDK's own step, not inside the call
        f.Step(6);
        // Revenue comes with the display and does not depend on watching, whereas the reward needs
        // the full 5 seconds, which the 6 stepped here cover.
        Assert.Equal(expected.Split('|'), f.events);
        Assert.Null(f.sdk.CurrentCard);
        Assert.Equal(1, f.presenter.openedCount);
    }

    [Fact]
    public void The_card_counts_down_on_real_time_and_hides_its_close_button_at_first()
    {
        var f = new Fixture();
        // Stops the presenter from acting by itself, so the clicks and the closing below come only
        // from the test.
        f.presenter.automatic = false;
        f.InitAndLoad("i1", f.sdk.Interstitial);
        f.scene.Time.timeScale = 0f; // a paused game still counts the advert down
        f.sdk.Interstitial.Show("i1");
        f.Step(0.5);
        var card = f.sdk.CurrentCard!;
        // Half a second into a 3 second advert leaves 2.5, and the countdown rounds up to 3.
        Assert.Equal((AdFormat.Interstitial, "3", "Rollway"), (card.format, card.countdownText, card.texts.title));
        Assert.False(card.canClose);
        Assert.False(card.Close());
        card.Click();
        card.Click();
        f.Step(0.75);
        // After 1.25 seconds 1.75 remain, shown as 2, and the one second wait for closing is over.
        Assert.Equal(2, card.countdown);
        Assert.True(card.canClose);
        Assert.True(card.Close());
        card.Click(); // closed: no longer counts
        f.Step(0.125);
        Assert.Equal(["I displayed", "I clicked", "I clicked", "I hidden"], f.events);
        Assert.False(card.watchedToEnd);
        Assert.Equal(2, card.clickCount);
    }

    [Theory]
    [InlineData(false, true, 0f, AdError.NotReady)] // nothing loaded
    [InlineData(true, false, 0f, AdError.NotReady)] // loaded for another unit
    [InlineData(true, true, 1f, AdError.DisplayFailed)] // the simulated failure share
    public void A_show_that_cannot_happen_reports_display_failed_and_puts_up_no_card(bool load, bool sameUnit, float failShare, int code)
    {
        var f = new Fixture();
        // Changed after the SDK was built, which works because the share is read when an advert is
        // shown.
        f.sdk.Settings.displayFailShare = failShare;
        // When nothing is loaded the SDK has not been initialised either, and the show still
        // reports NotReady.
        if (load) f.InitAndLoad(sameUnit ? "u1" : "u2");
        f.sdk.Rewarded.Show("u1");
        f.Step(0.125);
        Assert.Equal([$"R display failed {code}"], f.events);
        Assert.Null(f.sdk.CurrentCard);
        Assert.Equal(0, f.presenter.openedCount);
    }

    [Fact]
    public void A_second_advert_cannot_show_while_one_is_on_screen()
    {
        var f = new Fixture();
        f.presenter.automatic = false;
        f.InitAndLoad("u1");
        f.sdk.Interstitial.Load("i1");
        f.Step(2);
        f.events.Clear();
        // Both shows are asked for before any step. The first one holds the screen, so the second
        // gets a failure and earns no revenue.
        f.sdk.Rewarded.Show("u1");
        f.sdk.Interstitial.Show("i1");
        f.Step(0.125);
        Assert.Equal(["R displayed", "R revenue", $"I display failed {AdError.AlreadyShowing}"], f.events);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 20)]
    public void The_load_failure_share_decides_how_many_loads_fail(float share, int failures)
    {
        var f = new Fixture();
        f.sdk.Settings.loadFailShare = share;
        f.InitAndLoad();
        for (int i = 0; i < 20; i++)
        {
            f.sdk.Interstitial.Load("i" + i);
            // Two seconds cover the longest delay, so each load settles before the next begins.
            // Shares of 0 and 1 make the counts independent of the random draws.
            f.Step(2);
        }
        Assert.Equal(failures, f.events.Count(e => e.StartsWith("I load failed")));
        Assert.Equal(20 - failures, f.events.Count(e => e.StartsWith("I loaded")));
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_later_events_still_arrive()
    {
        var f = new Fixture();
        // The fixture normally rethrows, which would let the listener's exception end the step
        // instead of reaching the log.
        f.scene.RethrowHookExceptions = false;
        f.InitAndLoad();
        f.sdk.Rewarded.Displayed += _ => throw new InvalidOperationException("bad listener");
        using var log = Log.Capture();
        f.sdk.Rewarded.Show("u1");
        f.Step(6);
        Assert.Contains("R hidden", f.events);
        Assert.Contains(log.Errors, l => l.Contains("bad listener"));
    }

    [Fact]
    public void Overrides_apply_the_failure_share_to_loads_and_displays_and_make_adverts_instant()
    {
        var s = new AdSdkSettings().WithOverrides(0.3f, instant: true);
        Assert.Equal((0.3f, 0.3f), (s.loadFailShare, s.displayFailShare));
        Assert.Equal((0f, 0f, 0f, 1f, 1f), (s.initDelaySeconds, s.loadDelayMinSeconds, s.loadDelayMaxSeconds, s.interstitialSeconds, s.rewardedSeconds));
        // A null share and instant set to false leave the defaults in place. Instant adverts above
        // still last one second, not zero.
        var untouched = new AdSdkSettings().WithOverrides(null, instant: false);
        Assert.Equal((0.1f, 15f), (untouched.loadFailShare, untouched.rewardedSeconds));
    }
}
