/*
 * Runs the advert manager, the connection monitor and the analytics file together on simulated
 * time, with only the advert card and the web requests replaced. GameServices.Create builds the
 * services, Wire connects them to the two components, and Init must follow before adverts can be
 * asked for. The test then steps the scene through a watched, an early-closed and a clicked
 * advert. Last it disposes the services and compares the file line by line with the expected
 * events.
 */
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Services;

/// <summary>The advert manager on the real local SDKs: adverts shown by the headless card, events in the file.</summary>
public sealed class AdsEndToEndTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own directory and
    /// cannot read events left by another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-ads-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_run_of_adverts_writes_every_event_with_its_parameters_in_order_to_analytics_jsonl()
    {
        var scene = new Scene(new SystemRandomSource(5)) { RethrowHookExceptions = true };
        // A failure share of 0 keeps random failures out of the expected list. The address only
        // has to be non-empty for the monitor to probe; FakeWebRequests gives the answers.
        var config = AdsConfig.Load().WithOptions(GameOptions.Parse(["--ads-instant", "--ads-fail", "0", "--probe-address", "http://127.0.0.1:9/generate_204"], out _)!);
        var presenter = new HeadlessAdPresenter();
        var web = new FakeWebRequests(() => scene.Time.unscaledTimeAsDouble);
        var services = GameServices.Create(scene, config, _dir, headless: true, presenter, web, new SystemRandomSource(9));
        var manager = scene.CreateObject("ads").AddComponent<Maxmanager>();
        var monitor = scene.CreateObject("internet").AddComponent<InternetConnetction>();
        services.Wire(manager, monitor);
        // With the scene as its clock, the monitor's one-second waits pass as frames are stepped
        // and do not depend on real time.
        monitor.clock = new SceneWallClock(scene);
        var callbacks = manager.Init(new FakeLevels(2, 3, 10));
        var told = new List<(bool, RewardedAdType)>();
        callbacks.SubscribeOnAdClosed((ok, kind) => told.Add((ok, kind)));
        void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += 0.125) scene.Step(0.125f);
        }

        Run(3); // initialised, both formats loaded, the probe answered
        Assert.True(monitor.IsHasConnection);
        Assert.Equal(config.connectivity.probeAddress, web.urls[0]);
        AnalyticsEvents.LevelStart(services.Analytics, 2);
        Assert.True(callbacks.IsRewardReady(PLACEMENT_TYPE.MULTIPLY_COINS));
        callbacks.ShowReward(PLACEMENT_TYPE.MULTIPLY_COINS, RewardedAdType.MULTIPLY_COINS);
        // Two seconds are enough because --ads-instant cuts a rewarded advert to one second.
        Run(2); // watched to its end, then closed
        presenter.action = HeadlessAdAction.CloseEarly;
        callbacks.ShowReward(PLACEMENT_TYPE.RESTART, RewardedAdType.RESTART);
        Run(2); // closed early: nobody is told
        presenter.action = HeadlessAdAction.WatchToEnd;
        presenter.clickOnOpen = true;
        callbacks.ShowInterstitial(PLACEMENT_TYPE.COMPLETE_LEVEL);
        Run(2);
        AnalyticsEvents.LevelFinish(services.Analytics, 3, 1);
        services.Dispose();

        // Only the watched rewarded advert reaches the listener; the early close and the
        // interstitial add nothing to the list.
        Assert.Equal([(true, RewardedAdType.MULTIPLY_COINS)], told);
        var lines = AnalyticsFile.Read(Path.Combine(_dir, "analytics.jsonl"));
        // MULTIPLY_COINS is reported available twice, once by IsRewardReady and once by
        // ShowReward. RESTART has no video_ads_watch line because it was closed early. The
        // interstitial has two video_ads_started lines, one when asked for and one when displayed,
        // and its click makes the result "clicked".
        Assert.Equal(
        [
            "level_start level_number=#2",
            "video_ads_available ad_type=rewarded placement=MULTIPLY_COINS result=success connection=1",
            "video_ads_available ad_type=rewarded placement=MULTIPLY_COINS result=success connection=1",
            "video_ads_started ad_type=rewarded placement=MULTIPLY_COINS result=start connection=1",
            "video_ads_watch ad_type=rewarded placement=MULTIPLY_COINS result=watched connection=1",
            "video_ads_available ad_type=rewarded placement=RESTART result=success connection=1",
            "video_ads_started ad_type=rewarded placement=RESTART result=start connection=1",
            "video_ads_available ad_type=interstitial placement=COMPLETE_LEVEL result=success connection=1",
            "video_ads_started ad_type=interstitial placement=COMPLETE_LEVEL result=start connection=1",
            "video_ads_started ad_type=interstitial placement=COMPLETE_LEVEL result=start connection=1",
            "video_ads_watch ad_type=interstitial placement=COMPLETE_LEVEL result=clicked connection=1",
            "level_finish level_number=#3 result=#1",
        ], lines);
    }
}
