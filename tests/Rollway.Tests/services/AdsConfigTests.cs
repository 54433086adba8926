/*
 * Covers how the advert settings are read, overridden and handed on. The authored file is loaded,
 * command-line options are laid over it, and the loaded settings are applied to a Maxmanager. The
 * other tests pass small JSON texts to AdsConfig.Parse and expect an AssetException that carries
 * the file name and the path of the field at fault.
 */
using Rollway.Engine;

namespace Rollway.Tests.Services;

public class AdsConfigTests
{
    [Fact]
    public void The_authored_file_loads_and_the_command_line_overrides_its_sdk_settings()
    {
        var config = AdsConfig.Load();
        Assert.Equal("", config.connectivity.probeAddress); // nothing leaves the machine unless a player asks
        var options = GameOptions.Parse(["--ads-fail", "0.3", "--ads-instant", "--probe-address", "http://127.0.0.1:8080/"], out _)!;
        var tuned = config.WithOptions(options);
        Assert.Equal("http://127.0.0.1:8080/", tuned.connectivity.probeAddress);
        // WithOptions must leave the object it is called on unchanged, so the loaded settings
        // still have no probe address.
        Assert.Equal("", config.connectivity.probeAddress);
        // The single --ads-fail value lands in both failure shares, while --ads-instant goes with
        // a longest load delay of 0 and a rewarded advert of 1 second.
        Assert.Equal((0.3f, 0.3f, 0f, 1f), (tuned.sdk.loadFailShare, tuned.sdk.displayFailShare, tuned.sdk.loadDelayMaxSeconds, tuned.sdk.rewardedSeconds));
        Assert.NotEqual(0.3f, config.sdk.loadFailShare); // the loaded settings stay as authored

        var manager = new Scene().CreateObject("ads").AddComponent<Maxmanager>();
        config.ApplyTo(manager);
        Assert.Equal((config.maxKey, config.ANDROID_rewardedAdUnitId), (manager.maxKey, manager.ANDROID_rewardedAdUnitId));
    }

    /// <summary>
    /// When the minimum (3) exceeds the maximum (1), the maximum is the field blamed. An unknown
    /// name, here a misspelt loadFailShares, is reported with a leading "$." that the value errors
    /// lack.
    /// </summary>
    [Theory]
    [InlineData("\"sdk\": { \"loadFailShare\": 1.5 }", "sdk.loadFailShare")]
    [InlineData("\"sdk\": { \"loadDelayMinSeconds\": 3, \"loadDelayMaxSeconds\": 1 }", "sdk.loadDelayMaxSeconds")]
    [InlineData("\"sdk\": { \"rewardedSeconds\": 0 }", "sdk.rewardedSeconds")]
    [InlineData("\"connectivity\": { \"probeAddress\": \"ftp://example.com\" }", "connectivity.probeAddress")]
    [InlineData("\"analytics\": { \"sendIntervalSeconds\": -1 }", "analytics.sendIntervalSeconds")]
    [InlineData("\"sdk\": { \"loadFailShares\": 0.2 }", "$.sdk.loadFailShares")]
    public void A_broken_field_is_named_in_the_error(string fragment, string field)
    {
        // The three keys are filled in so that the fragment is the only fault; without maxKey the
        // error would name that key instead.
        var json = "{ \"maxKey\": \"k\", \"ANDROID_interstitialAdUnitId\": \"i\", \"ANDROID_rewardedAdUnitId\": \"r\", " + fragment + " }";
        var e = Assert.Throws<AssetException>(() => AdsConfig.Parse(json, "ads.json"));
        Assert.Equal(("ads.json", field), (e.File, e.Field));
    }

    /// <summary>
    /// A float ends near 3.4e38, so 1e308 and -1e39 become infinities and get the "not finite"
    /// wording, while 1500 is an ordinary number and gets the "outside" wording.
    /// </summary>
    [Theory]
    [InlineData("\"sdk\": { \"rewardedSeconds\": 1e308 }", "sdk.rewardedSeconds", "Infinity is not a finite number (allowed: 0.01..600)")]
    [InlineData("\"sdk\": { \"initDelaySeconds\": -1e39 }", "sdk.initDelaySeconds", "-Infinity is not a finite number (allowed: 0..600)")]
    [InlineData("\"sdk\": { \"closeButtonDelaySeconds\": 1500 }", "sdk.closeButtonDelaySeconds", "1500 is outside 0..600")]
    [InlineData("\"connectivity\": { \"requestTimeoutSeconds\": 1e39 }", "connectivity.requestTimeoutSeconds", "(allowed: 0.01..600)")]
    public void A_number_outside_its_range_names_the_field_and_the_range(string fragment, string field, string range)
    {
        var json = "{ \"maxKey\": \"k\", \"ANDROID_interstitialAdUnitId\": \"i\", \"ANDROID_rewardedAdUnitId\": \"r\", " + fragment + " }";
        var e = Assert.Throws<AssetException>(() => AdsConfig.Parse(json, "ads.json"));
        Assert.Equal(("ads.json", field), (e.File, e.Field));
        Assert.Contains(range, e.Message);
    }

    [Fact]
    public void A_missing_key_is_named_in_the_error()
    {
        var e = Assert.Throws<AssetException>(() => AdsConfig.Parse("{}", "ads.json"));
        Assert.Equal("maxKey", e.Field);
    }
}
