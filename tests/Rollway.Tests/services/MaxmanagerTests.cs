/*
 * Tests the advert manager against a fake SDK whose events the tests raise by hand. Fixture fills
 * in the manager's fields, calls Init and adds three listeners; a test then completes the
 * initialisation, marks both formats loaded with MakeReady and asks for adverts through the
 * callbacks object. The Raise methods stand for what an SDK would report, such as displayed,
 * clicked, reward or hidden. Results are read from the recorded analytics events, the channels'
 * load and show lists, and the lines the listeners write to told. Time passes only when the scene
 * is stepped, so retry waits can be measured exactly.
 */
using Rollway.Engine;

namespace Rollway.Tests.Services;

public class MaxmanagerTests
{
    private const float Frame = 0.125f; // exact in binary, so waits land on frame boundaries

    /// <summary>
    /// Each test builds its own Fixture, so retry counters, pending rewards and recorded events do
    /// not carry over between tests.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Scene scene = new(new SystemRandomSource(1)) { RethrowHookExceptions = true };
        public readonly FakeAdsSdk sdk;
        public readonly RecordingAnalytics analytics = new();
        public readonly Maxmanager manager;
        public readonly MaxCallbacks callbacks;
        public readonly List<string> told = new();

        public Fixture(ILevelFigures? levels = null, bool dev = false)
        {
            // The fake SDK takes its time from the scene, so the time stored with each load can be
            // compared with the scene's clock in UntilNextLoad.
            sdk = new FakeAdsSdk(() => scene.Time.unscaledTimeAsDouble);
            sdk.Interstitial.unit = "inter-android";
            sdk.Rewarded.unit = "reward-android";
            manager = scene.CreateObject("ads").AddComponent<Maxmanager>();
            manager.maxKey = "key-1";
            manager.ANDROID_interstitialAdUnitId = "inter-android";
            manager.ANDROID_rewardedAdUnitId = "reward-android";
            // The iOS units differ from the Android ones, so choosing the wrong platform's unit
            // would show up in the unit checks.
            manager.IOS_interstitialAdUnitId = "inter-ios";
            manager.IOS_rewardedAdUnitId = "reward-ios";
            // The SDK and the analytics must be in place before Init, which already starts the
            // SDK's initialisation.
            manager.adsSdk = sdk;
            manager.analytics = analytics;
            manager.developmentBuild = dev;
            callbacks = manager.Init(levels ?? new FakeLevels(3, 7, 10));
            // Three listeners, as the game adds them: the order they are told in is the order they were added.
            foreach (var who in new[] { "game", "boosters", "shop" })
                callbacks.SubscribeOnAdClosed((ok, kind) => told.Add($"{who}:{ok}:{kind}"));
        }

        public void Step(double seconds)
        {
            for (double t = 0; t < seconds - 1e-9; t += Frame) scene.Step(Frame);
        }

        /// <summary>Seconds until the channel's next load, stepping frame by frame.</summary>
        public double UntilNextLoad(FakeAdChannel channel, double limit = 100)
        {
            // The count before waiting is also the index of the load being waited for.
            int before = channel.loads.Count;
            double start = scene.Time.unscaledTimeAsDouble;
            while (channel.loads.Count == before && scene.Time.unscaledTimeAsDouble - start < limit) scene.Step(Frame);
            // If the limit passes with no new load, this index is out of range and the exception
            // fails the test, so a missing retry cannot pass as a long wait.
            return channel.loads[before].time - start;
        }

        /// <summary>
        /// Call it after CompleteInitialization, since that is when the first loads are requested.
        /// Events recorded so far are dropped, so a test sees only what its own calls produce.
        /// </summary>
        public void MakeReady()
        {
            sdk.Interstitial.RaiseLoaded();
            sdk.Rewarded.RaiseLoaded();
            analytics.events.Clear();
        }
    }

    [Fact]
    public void Init_uses_the_android_units_and_loads_both_formats_only_once_the_sdk_is_initialised()
    {
        var f = new Fixture();
        // Init has already run in the fixture and asked the SDK to initialise once, but the SDK
        // reports completion only when the test calls CompleteInitialization.
        Assert.Equal(("key-1", 1), (f.sdk.sdkKey, f.sdk.initializeCalls));
        Assert.Equal(("inter-android", "reward-android"), (f.manager.interstitialAdUnitId, f.manager.rewardedAdUnitId));
        Assert.False(f.callbacks.IsRewardReady(PLACEMENT_TYPE.MULTIPLY_COINS)); // still reported before initialisation
        Assert.Empty(f.sdk.Interstitial.loads);
        Assert.Empty(f.sdk.Rewarded.loads);
        // Asking whether a reward is ready is itself reported, even while the answer is no.
        Assert.Equal(["video_ads_available"], f.analytics.Names);

        // Completing the initialisation requests both loads at once, with no frame stepped in
        // between.
        f.sdk.CompleteInitialization();
        Assert.Equal("inter-android", Assert.Single(f.sdk.Interstitial.loads).unit);
        Assert.Equal("reward-android", Assert.Single(f.sdk.Rewarded.loads).unit);
    }

    /// <summary>
    /// The delay is 2 to the power of the attempt, held at 64: attempt 5 gives 32, attempt 6 gives
    /// 64, and attempt 40 still gives 64 where plain doubling would give about a million million
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 2f)]
    [InlineData(2, 4f)]
    [InlineData(5, 32f)]
    [InlineData(6, 64f)]
    [InlineData(7, 64f)]
    [InlineData(40, 64f)]
    public void Retry_delay_doubles_up_to_64_seconds(int attempt, float seconds) =>
        Assert.Equal(seconds, Maxmanager.RetryDelay(attempt));

    [Fact]
    public void Load_failures_of_both_formats_share_one_counter_and_any_successful_load_resets_it()
    {
        var f = new Fixture();
        f.sdk.CompleteInitialization();
        var i = f.sdk.Interstitial;
        var r = f.sdk.Rewarded;
        // Alternating failures: the waits grow across both formats.
        var waits = new List<double>();
        var order = new[] { i, r, i, r, i, r, i };
        foreach (var channel in order)
        {
            channel.RaiseLoadFailed();
            // Each wait is stepped to its end before the next failure is raised, so every failure
            // is matched with its own retry.
            waits.Add(f.UntilNextLoad(channel));
        }
        // The counter goes up before the delay is worked out, so the first failure waits
        // RetryDelay(1) = 2 seconds, not 1. Failures 2 to 5 wait 4 to 32 seconds, and the sixth
        // and seventh both wait the capped 64.
        Assert.Equal([2, 4, 8, 16, 32, 64, 64], waits);
        Assert.Equal(7, f.manager.retryAttempt);

        r.RaiseLoaded(); // a rewarded success resets the wait of the interstitial too
        Assert.Equal(0, f.manager.retryAttempt);
        // The counter goes from 0 back to 1, so the wait is 2 seconds again; without the shared
        // reset it would have been 64.
        i.RaiseLoadFailed();
        Assert.Equal(2, f.UntilNextLoad(i));
        // The same check the other way round: this failure takes the counter to 2, the
        // interstitial's success clears it, and the rewarded failure that follows waits 2 seconds
        // rather than 8.
        i.RaiseLoadFailed();
        i.RaiseLoaded();
        r.RaiseLoadFailed();
        Assert.Equal(2, f.UntilNextLoad(r));
    }

    [Fact]
    public void A_rewarded_advert_clicked_and_watched_pays_every_listener_in_order_and_reports_clicked()
    {
        var f = new Fixture();
        f.sdk.CompleteInitialization();
        f.MakeReady();
        var r = f.sdk.Rewarded;

        f.callbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
        Assert.Equal(["reward-android"], r.shows);
        r.RaiseDisplayed();
        r.RaiseClicked();
        // Displaying and clicking pay nobody; the listeners are told only when the SDK raises the
        // reward.
        Assert.Empty(f.told);
        r.RaiseReward();
        r.RaiseHidden();

        Assert.Equal(["game:True:MULTIPLY_COINS", "boosters:True:MULTIPLY_COINS", "shop:True:MULTIPLY_COINS"], f.told);
        // A rewarded advert has one video_ads_started event, sent when it is asked for; being
        // displayed adds none, unlike for an interstitial. The connection is 0 because the fixture
        // gives the manager no monitor.
        Assert.Equal(
        [
            ("video_ads_available", "ad_type=rewarded placement=MULTIPLY_COINS result=success connection=0"),
            ("video_ads_started", "ad_type=rewarded placement=MULTIPLY_COINS result=start connection=0"),
            ("video_ads_watch", "ad_type=rewarded placement=MULTIPLY_COINS result=clicked connection=0"),
        ], f.analytics.events.Select(e => (e.name, string.Join(' ', e.parameters))));
        Assert.False(f.manager.adisClicked);
        // Once paid, neither the kind nor the placement stays pending, so nothing of this advert
        // is left for the next one.
        Assert.Equal((RewardedAdType.NONE, PLACEMENT_TYPE.NONE), (f.manager._currentRewardedAdType, f.manager.lastPlacement));
        Assert.Equal(2, r.loads.Count); // hidden loads the next one

        // The next advert starts with the click flag cleared.
        f.told.Clear();
        f.analytics.events.Clear();
        r.RaiseLoaded();
        f.callbacks.ShowReward(PLACEMENT_TYPE.FIRE_START, RewardedAdType.BUY_FIRESTART);
        r.RaiseDisplayed();
        r.RaiseReward();
        // Had the click flag survived the first advert, this result would be "clicked" again.
        Assert.Equal("ad_type=rewarded placement=FIRE_START result=watched connection=0", string.Join(' ', f.analytics.events[^1].parameters));
        Assert.Equal("game:True:BUY_FIRESTART", f.told[0]);
    }

    [Fact]
    public void An_interstitial_reports_clicked_when_clicked_and_watched_on_the_next_one_that_is_not()
    {
        var f = new Fixture();
        f.sdk.CompleteInitialization();
        f.MakeReady();
        var i = f.sdk.Interstitial;

        f.callbacks.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        i.RaiseDisplayed();
        i.RaiseClicked();
        i.RaiseHidden();
        // Closing the advert only requests the next load; it has to be reported loaded before a
        // second interstitial can be shown.
        i.RaiseLoaded();
        f.callbacks.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        i.RaiseDisplayed();
        i.RaiseHidden();

        var started = "ad_type=interstitial placement=COMPLETE_LEVEL result=start connection=0";
        var expected = new List<(string, string)>();
        // The two rounds give the same four events and differ only in the result of the last,
        // which is sent when the advert is hidden.
        foreach (var result in new[] { "clicked", "watched" })
        {
            expected.Add(("video_ads_available", "ad_type=interstitial placement=COMPLETE_LEVEL result=success connection=0"));
            expected.Add(("video_ads_started", started)); // once when asked ...
            expected.Add(("video_ads_started", started)); // ... and once when the SDK reports it displayed
            expected.Add(("video_ads_watch", $"ad_type=interstitial placement=COMPLETE_LEVEL result={result} connection=0"));
        }
        Assert.Equal(expected, f.analytics.events.Select(e => (e.name, string.Join(' ', e.parameters))));
        Assert.Equal(2, i.shows.Count);
        Assert.Equal(3, i.loads.Count); // the first load, then one after each close
        Assert.Empty(f.told); // interstitials tell the rewarded listeners nothing
    }

    [Fact]
    public void ShowReward_with_nothing_ready_only_reports_not_available_and_keeps_the_pending_reward()
    {
        var f = new Fixture();
        f.sdk.CompleteInitialization();
        f.MakeReady();
        var r = f.sdk.Rewarded;
        // A rewarded advert closed early: nobody is told, and its pending kind stays.
        f.callbacks.ShowReward(PLACEMENT_TYPE.RESTART, RewardedAdType.RESTART);
        r.RaiseDisplayed();
        // Hidden without a reward before it means closed early: the next load is requested, but no
        // result is reported and the pending values are not cleared.
        r.RaiseHidden();
        Assert.Empty(f.told);
        Assert.DoesNotContain("video_ads_watch", f.analytics.Names);
        Assert.Equal(2, r.loads.Count);
        Assert.Equal((RewardedAdType.RESTART, PLACEMENT_TYPE.RESTART), (f.manager._currentRewardedAdType, f.manager.lastPlacement));

        f.analytics.events.Clear();
        // The load requested by the close has not been reported as finished, so nothing is ready
        // for this request.
        f.callbacks.ShowReward(PLACEMENT_TYPE.SHOP_TRAIL_SKIN, RewardedAdType.UNLOCK_RANDOM_TRAIL_SKIN);
        var e = Assert.Single(f.analytics.events);
        Assert.Equal(("video_ads_available", "ad_type=rewarded placement=SHOP_TRAIL_SKIN result=not_available connection=0"),
            (e.name, string.Join(' ', e.parameters)));
        Assert.Single(r.shows);
        // The refused request must not overwrite the pending values: they still say RESTART, not
        // the trail skin just asked for.
        Assert.Equal((RewardedAdType.RESTART, PLACEMENT_TYPE.RESTART), (f.manager._currentRewardedAdType, f.manager.lastPlacement));
        Assert.Empty(f.told);

        f.callbacks.ShowBanner(); // has no effect
        Assert.Single(f.analytics.events);
    }

    /// <summary>
    /// Level 12 is beyond the 10 templates, so level_random is "1"; level 9 is within them and
    /// gives "0". The sessions figure is reported as level_count.
    /// </summary>
    [Theory]
    [InlineData(12, 30, 10, "#12", "#30", "1")] // past the authored levels: drawn at random
    [InlineData(9, 15, 10, "#9", "#15", "0")]
    public void A_rewarded_display_failure_reports_the_level_figures_tells_false_and_reloads(
        int level, int sessions, int templates, string number, string count, string random)
    {
        var f = new Fixture(new FakeLevels(level, sessions, templates));
        f.sdk.CompleteInitialization();
        f.MakeReady();
        var r = f.sdk.Rewarded;
        f.callbacks.ShowReward(PLACEMENT_TYPE.SHOP_BALL_SKIN, RewardedAdType.UNLOCK_RANDOM_BALLSKIN);
        r.RaiseDisplayFailed();

        // A display failure still answers every listener, in the order they were added, with False
        // and the kind that was asked for, so a caller waiting on the advert is not left without a
        // reply.
        Assert.Equal(["game:False:UNLOCK_RANDOM_BALLSKIN", "boosters:False:UNLOCK_RANDOM_BALLSKIN", "shop:False:UNLOCK_RANDOM_BALLSKIN"], f.told);
        Assert.Equal(
        [
            ("video_ads_available", "ad_type=rewarded placement=SHOP_BALL_SKIN result=success connection=0"),
            ("video_ads_started", $"ad_type=rewarded placement=SHOP_BALL_SKIN result=failed_display connection=0 level_number={number} level_count={count} level_random={random}"),
            ("video_ads_watch", "ad_type=rewarded placement=SHOP_BALL_SKIN result=canceled connection=0"),
        ], f.analytics.events.Select(e => (e.name, string.Join(' ', e.parameters))));
        // The second load is there although no frame was stepped, so a display failure reloads at
        // once instead of going through the retry wait.
        Assert.Equal(2, r.loads.Count);
        Assert.Equal(RewardedAdType.NONE, f.manager._currentRewardedAdType);
    }

    [Fact]
    public void An_interstitial_display_failure_reports_failed_display_and_reloads()
    {
        var f = new Fixture();
        f.sdk.CompleteInitialization();
        f.MakeReady();
        f.callbacks.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        // Drops the events of the request itself, so that the single event left is the one caused
        // by the failure.
        f.analytics.events.Clear();
        f.sdk.Interstitial.RaiseDisplayFailed();
        var e = Assert.Single(f.analytics.events);
        // For an interstitial the failure is reported as video_ads_available and without level
        // figures, whereas a rewarded failure uses video_ads_started and includes them.
        Assert.Equal(("video_ads_available", "ad_type=interstitial placement=COMPLETE_LEVEL result=failed_display connection=0"),
            (e.name, string.Join(' ', e.parameters)));
        Assert.Equal(2, f.sdk.Interstitial.loads.Count);
    }

    [Fact]
    public void A_listener_that_throws_neither_stops_the_others_nor_leaves_the_reward_pending()
    {
        var f = new Fixture();
        // The fixture normally lets exceptions through so that they fail the test; here the
        // listener's exception has to be caught and logged for the rest to be checked.
        f.scene.RethrowHookExceptions = false;
        f.sdk.CompleteInitialization();
        f.MakeReady();
        using var log = Log.Capture();
        // Inserted at the front, the throwing listener runs before the other three, so their three
        // entries prove that the calls go on after it.
        f.manager.OnRewardedAdClosed.Insert(0, (_, _) => throw new InvalidOperationException("boom"));
        f.callbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
        f.sdk.Rewarded.RaiseReward();
        Assert.Equal(3, f.told.Count);
        Assert.Contains(log.Errors, l => l.Contains("boom"));
        // The pending kind is cleared even though a listener threw; otherwise the reward would
        // stay open after it had been paid.
        Assert.Equal(RewardedAdType.NONE, f.manager._currentRewardedAdType);
    }

    [Fact]
    public void Disabling_the_manager_drops_its_listeners()
    {
        var f = new Fixture();
        f.sdk.CompleteInitialization();
        f.MakeReady();
        f.manager.enabled = false;
        // The callbacks object still accepts calls after the manager is disabled, but the reward
        // that follows finds no listeners.
        f.callbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
        f.sdk.Rewarded.RaiseReward();
        Assert.Empty(f.told);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Development_builds_log_each_event_parameter_as_an_error_line_except_for_ShowInterStitials_own(bool dev)
    {
        var f = new Fixture(dev: dev);
        f.sdk.CompleteInitialization();
        f.MakeReady();
        // Capture starts after the set-up, so lines logged during initialisation and loading are
        // left out of the comparison.
        using var log = Log.Capture();
        f.callbacks.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        f.sdk.Interstitial.RaiseDisplayed();
        f.sdk.Interstitial.RaiseClicked();

        // Two events are written out, one line per parameter: the availability event and the start
        // event sent on display. The start event that ShowInterstitial sends itself is missing
        // from the list, and the click adds the single line CLICKED.
        string[] expected = dev
            ? ["ad_type interstitial", "placement COMPLETE_LEVEL", "result success", "connection 0",
               "ad_type interstitial", "placement COMPLETE_LEVEL", "result start", "connection 0", "CLICKED"]
            : [];
        Assert.Equal(expected, log.Errors);
        // The two information lines are the same in both kinds of build; only the error lines
        // depend on the flag.
        Assert.Equal(["SHOW Interstitial", "InterStil ad Displayer"], log.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Text));
    }

    [Fact]
    public void Every_advert_event_carries_the_monitors_connection_flag_at_the_moment_it_is_built()
    {
        var f = new Fixture();
        var web = new FakeWebRequests(() => f.scene.Time.unscaledTimeAsDouble) { plan = [(null, null)] };
        var monitor = f.scene.CreateObject("internet").AddComponent<InternetConnetction>();
        monitor.webRequests = web;
        monitor.clock = new SceneWallClock(f.scene);
        monitor.probeAddress = "http://127.0.0.1:9/";
        // The monitor is attached after Init has run, which works because the manager reads its
        // flag when it builds an event.
        f.manager._internetConnetction = monitor;
        f.sdk.CompleteInitialization();
        f.MakeReady();

        // Ten seconds outlast the eight one-second waits after which an unanswered probe is given
        // up.
        f.Step(10); // the probe never answers: unreachable
        f.callbacks.IsRewardReady(PLACEMENT_TYPE.MULTIPLY_COINS);
        // Parameters keep a fixed order of ad_type, placement, result and connection, so index 3
        // is the connection.
        Assert.Equal("connection=0", f.analytics.events[^1].parameters[3]);

        // Ten more seconds are enough even if a probe begun under the old plan runs all its eight
        // waits: it ends soon after 16 s, and the next is answered and judged before 20 s.
        web.plan = [(0.2, null)];
        f.Step(10);
        Assert.True(monitor.IsHasConnection);
        f.callbacks.IsRewardReady(PLACEMENT_TYPE.MULTIPLY_COINS);
        Assert.Equal("connection=1", f.analytics.events[^1].parameters[3]);
    }
}
