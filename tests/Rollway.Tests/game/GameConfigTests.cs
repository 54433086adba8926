/*
 * Loads the authored game configuration, puts one bad number into it and checks that the parser's
 * exception names the file, the field and the allowed range.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.game;

public class GameConfigTests
{
    /// <summary>
    /// 1e308 and -1e39 are valid JSON but overflow a float to an infinity, which the range must
    /// refuse; 2000000000 still fits an int, so only the range stops it.
    /// </summary>
    [Theory]
    [InlineData("InterstitialTime", "1e308", "InterstitialTime", "Infinity is outside 0..3600 seconds")]
    [InlineData("raceTimeLimitSeconds", "-1e39", "raceTimeLimitSeconds", "-Infinity is outside 10..3600 seconds")]
    [InlineData("maxRankPlace", "2000000000", "maxRankPlace", "2000000000 is outside 1..10000000")]
    [InlineData("ExtraSkyBox.stars", "2", "ExtraSkyBox.stars", "2 is outside 0..0.2")]
    public void A_number_outside_its_range_names_the_field_and_the_range(string path, string value, string field, string range)
    {
        var doc = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(GameConfig.FileName)), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        var parts = path.Split('.');
        var node = doc;
        // Stops at the parent of the last part: "ExtraSkyBox.stars" walks one step, a plain name
        // none.
        for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!;
        node[parts[^1]] = JsonNode.Parse(value);
        var e = Assert.Throws<AssetException>(() => GameConfig.Parse(doc.ToJsonString(), "game.json"));
        Assert.Equal(("game.json", field), (e.File, e.Field));
        Assert.Contains(range, e.Message);
    }
}
