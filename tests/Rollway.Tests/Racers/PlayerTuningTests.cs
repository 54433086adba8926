/*
 * Checks that the authored race tuning loads and that a bad value is refused with an
 * AssetException carrying the file and the field. The theories hand RaceTuning.Parse a small JSON
 * fragment, so the fields left out must not raise errors of their own.
 */
using Rollway.Engine;

namespace Rollway.Tests.Racers;

public class PlayerTuningTests
{
    [Fact]
    public void TheAuthoredTuningLoads()
    {
        var t = RaceTuning.Load();
        Assert.True(t.player.maxSpeed > 0);
        Assert.True(t.autopilot.skillMin <= t.autopilot.skillMax);
    }

    /// <summary>
    /// The two path styles mark two kinds of failure. A value that reads but breaks a rule is named
    /// by its dotted path, while an unknown name or a wrong JSON type has the "$." prefix. For a
    /// reversed pair, the maximum is the field named.
    /// </summary>
    [Theory]
    [InlineData("""{"player":{"maxSpeed":-1}}""", "player.maxSpeed")]
    [InlineData("""{"player":{"swipeLenght":0}}""", "player.swipeLenght")]
    [InlineData("""{"player":{"psMat":{"bounciness":3}}}""", "player.psMat.bounciness")]
    [InlineData("""{"player":{"markerColor":"blue"}}""", "player.markerColor")]
    [InlineData("""{"player":{"markerColor":"#FFE040"}}""", "player.markerColor")] // a bot's gold
    [InlineData("""{"player":{"markerColor":"#F4F4F4"}}""", "player.markerColor")] // a bot's white
    [InlineData("""{"camera":{"overviewPosition":[0,1]}}""", "camera.overviewPosition")]
    [InlineData("""{"autopilot":{"skillMin":0.9,"skillMax":0.5}}""", "autopilot.skillMax")]
    [InlineData("""{"player":{"maxSped":3}}""", "$.player.maxSped")]
    [InlineData("""{"input":{"keyDragPixels":"fast"}}""", "$.input.keyDragPixels")]
    public void ABadValueNamesTheFileAndTheField(string json, string field)
    {
        var e = Assert.Throws<AssetException>(() => RaceTuning.Parse(json, "tuning.json"));
        Assert.Equal("tuning.json", e.File);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// A float ends near 3.4e38, so 1e308 and -1e39 turn into infinities and get the "finite
    /// number" message, while 3e38 still fits and is reported as out of range, with its array
    /// index.
    /// </summary>
    [Theory]
    [InlineData("""{"player":{"maxSpeed":1e308}}""", "player.maxSpeed", "Infinity is not a finite number (allowed: 0.01..500)")]
    [InlineData("""{"player":{"mass":-1e39}}""", "player.mass", "-Infinity is not a finite number (allowed: 0.001..1000)")]
    [InlineData("""{"player":{"busterTIme":3000}}""", "player.busterTIme", "3000 is outside 0..600")]
    [InlineData("""{"camera":{"cameraPosition":[0,3e38,-8.5]}}""", "camera.cameraPosition[1]", "is outside -1000..1000")]
    [InlineData("""{"autopilot":{"brakeSpeed":1e39}}""", "autopilot.brakeSpeed", "(allowed: 0..500)")]
    public void ANumberOutsideItsRangeNamesTheFieldAndTheRange(string json, string field, string range)
    {
        var e = Assert.Throws<AssetException>(() => RaceTuning.Parse(json, "tuning.json"));
        Assert.Equal(("tuning.json", field), (e.File, e.Field));
        Assert.Contains(range, e.Message);
    }
}
