/*
 * Checks that UiConfig.Parse turns down a bad UI file with an AssetException that names the file
 * and the field. Both tests load the real file as a JSON tree, change one member in memory and
 * parse the result, so the error comes from that change and the file on disk stays as it is.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.Ui;

public class UiConfigTests
{
    /// <summary>
    /// The value is JSON text, so strings carry their own quotes. The expected field is compared
    /// exactly, including the leading "$." that colors.hat and shop.moveEase have and the other
    /// rows lack.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)] // the authored file as it is
    [InlineData("colors.fireTop", "\"orange\"", "colors.fireTop")]
    [InlineData("colors.hat", "\"#FFFFFF\"", "$.colors.hat")]
    [InlineData("texts.startHint", "\" \"", "texts.startHint")]
    [InlineData("texts.fireStart", "\"A VERY LONG BOOSTER NAME\"", "texts.fireStart")]
    [InlineData("debugButtons", "99", "debugButtons")]
    [InlineData("shop.moveTime", "0", "shop.moveTime")]
    [InlineData("shop.moveEase", "\"Wobbly\"", "$.shop.moveEase")]
    [InlineData("shop.posePosition", "[0, 1]", "shop.posePosition")]
    public void A_broken_ui_file_names_the_file_and_the_field(string? path, string? value, string? field)
    {
        // The options let the file contain comments and trailing commas, which JsonNode.Parse
        // rejects by default.
        var doc = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(UiConfig.FileName)), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        if (path != null)
        {
            var parts = path.Split('.');
            // Walks down to the parent of the last part: for colors.fireTop it stops at colors.
            // The assignment then replaces the member, or adds it if it is absent.
            var node = doc;
            for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!;
            node[parts[^1]] = JsonNode.Parse(value!);
        }

        if (field == null)
        {
            var config = UiConfig.Parse(doc.ToJsonString(), "ui.json");
            Assert.Equal("tap and drag to race", config.texts.startHint);
            return;
        }
        var e = Assert.Throws<AssetException>(() => UiConfig.Parse(doc.ToJsonString(), "ui.json"));
        Assert.Equal("ui.json", e.File);
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// 3e38 still fits a float, whose limit is about 3.4e38, so it fails on the range alone. 1e308
    /// is a valid double but becomes Infinity as a float, and the message must still give the field
    /// and its range. An index such as [1] points at the second number of the array.
    /// </summary>
    [Theory]
    [InlineData("standPosition", "[0, 3e38, 8]", "shop.standPosition[1]", "3E+38 is outside -1000..1000")]
    [InlineData("poseRotation", "[9, 1e308, 0]", "shop.poseRotation[1]", "Infinity is not a finite number (allowed: -720..720)")]
    [InlineData("moveTime", "1e308", "shop.moveTime", "Infinity is outside 0..5 seconds")]
    public void A_shop_number_outside_its_range_names_the_field_and_the_range(string member, string value, string field, string range)
    {
        var doc = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(UiConfig.FileName)), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        doc["shop"]![member] = JsonNode.Parse(value);
        var e = Assert.Throws<AssetException>(() => UiConfig.Parse(doc.ToJsonString(), "ui.json"));
        Assert.Equal(("ui.json", field), (e.File, e.Field));
        // Only part of the message is compared, so the wording around the range can change.
        Assert.Contains(range, e.Message);
    }
}
