/*
 * Runs the adverts demo headless and checks what it leaves behind: the analytics lines of a whole
 * run through SceneHost, and the log text after keys are pressed while the test steps the frames
 * itself. Both tests parse their options, build the scene with a web-request fake whose probe
 * stays unanswered, and use a temporary folder that Dispose removes.
 */
using Rollway.Engine;
using Rollway.Tests.Services;

namespace Rollway.Tests.Demo;

public sealed class AdsDemoTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own folder and
    /// reads no events left by the other.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-ads-demo-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_headless_run_watches_its_rewarded_advert_and_leaves_the_events_in_order_in_analytics_jsonl()
    {
        var options = GameOptions.Parse(["--demo", "ads", "--headless", "--frames", "240", "--ads-instant", "--ads-fail", "0",
            "--data-dir", _dir], out var error);
        Assert.Null(error);
        double now = 0;
        // The probe never answers: the connection stays off whatever the machine's network.
        var web = new FakeWebRequests(() => now) { plan = [(null, null)] };
        var scene = AdsDemo.Build(options!, web);
        scene.RethrowHookExceptions = true;

        Assert.Equal(0, SceneHost.Run(scene, options!));

        // Four seconds is less than the send interval: the events were written when the run ended.
        var lines = AnalyticsFile.Read(Path.Combine(_dir, "analytics.jsonl"));
        Assert.Equal(
        [
            "video_ads_available ad_type=rewarded placement=MULTIPLY_COINS result=success connection=0",
            "video_ads_started ad_type=rewarded placement=MULTIPLY_COINS result=start connection=0",
            "video_ads_watch ad_type=rewarded placement=MULTIPLY_COINS result=watched connection=0",
        ], lines);
        Assert.Empty(scene.roots); // the run's end tore the scene down
    }

    [Fact]
    public void Keys_show_adverts_and_the_log_lists_their_events_and_rewards()
    {
        var options = GameOptions.Parse(["--headless", "--ads-instant", "--ads-fail", "0", "--data-dir", _dir], out _)!;
        var scene = AdsDemo.Build(options, new FakeWebRequests(() => 0) { plan = [(null, null)] });
        scene.RethrowHookExceptions = true;
        var keys = (ScriptedInputSource)Input.Of(scene).source;
        var log = scene.FindObjectsOfType<AdsDemoDriver>().Single().logText;
        void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += 1 / 60.0) scene.Step(1 / 60f);
        }

        Run(2.5); // the first rewarded advert, watched to its end
        // The key stays down for the whole 1.5 s, yet the expected log holds one interstitial: a
        // held key asks once.
        keys.SetKey(Key.I, true);
        Run(1.5);
        keys.SetKey(Key.I, false);
        keys.SetKey(Key.R, true);
        // 0.1 s is enough to display the second rewarded advert but not to finish it, so the log
        // ends at its "displayed" line, and clearing the scene adds none.
        Run(0.1);
        scene.Clear();

        Assert.Equal(
        [
            "rewarded: displayed", "rewarded: reward received", "reward MULTIPLY_COINS: paid", "rewarded: hidden",
            "rewarded: loaded", "interstitial: displayed", "interstitial: hidden", "interstitial: loaded", "rewarded: displayed",
        ], log.text.Split('\n'));
    }
}
