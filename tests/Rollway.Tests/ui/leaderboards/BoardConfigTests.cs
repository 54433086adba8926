/*
 * Checks that the config parser rejects a bad value in the board block and names the file and the
 * exact field. Each row overwrites one value in the authored JSON and parses the result, so that
 * value is the only thing that can cause the error. The row of nulls changes nothing and must
 * parse.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.Ui.Leaderboards;

public class BoardConfigTests
{
    [Theory]
    [InlineData(null, null, null)] // the authored block as it is
    [InlineData("rowsShown", "2", "board.rowsShown")] // the player's line rides on the third row
    [InlineData("cupIcons", "5", "board.cupIcons")] // a first place gives six cups
    [InlineData("fallSpeed", "1e308", "board.fallSpeed")]
    [InlineData("scaleTime", "0", "board.scaleTime")]
    [InlineData("title", "\"\"", "board.title")]
    [InlineData("colors.cup", "\"gold\"", "board.colors.cup")]
    [InlineData("flags", "[]", "board.flags")]
    [InlineData("flags", "[{ \"bands\": [\"#FFFFFF\", \"blue\"] }]", "board.flags[0].bands[1]")]
    [InlineData("flags", "[{ \"bands\": [\"#FFFFFF\"], \"cross\": \"x\" }]", "board.flags[0].cross")]
    public void A_broken_board_block_names_the_file_and_the_field(string? path, string? value, string? field)
    {
        // JsonNode rejects comments and trailing commas by default, so both are allowed here to
        // read the authored file.
        var doc = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(UiConfig.FileName)), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        if (path != null)
        {
            var node = doc["board"]!;
            var parts = path.Split('.');
            // Stops at the parent of the last part: for "colors.cup" node ends on colors and "cup"
            // is set on it. The value is itself JSON text, which is why strings carry their own
            // quotes.
            for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!;
            node[parts[^1]] = JsonNode.Parse(value!);
        }
        if (field == null)
        {
            var config = UiConfig.Parse(doc.ToJsonString(), "ui.json");
            Assert.True(config.boardPalette.flags.Length > 0);
            Assert.InRange(config.board.cupIcons, 6, WorldRankBoardFile.MaxCupIcons);
            return;
        }
        // The text comes from memory, so the name passed here is the one the exception must
        // report.
        var e = Assert.Throws<AssetException>(() => UiConfig.Parse(doc.ToJsonString(), "ui.json"));
        Assert.Equal("ui.json", e.File);
        Assert.Equal(field, e.Field);
    }
}
