/*
 * Pins the JSON text of StorageSkinData: what is written must match a stored example character for
 * character, missing and unknown members are tolerated on reading, and malformed text throws.
 */
using System.Text.Json;

namespace Rollway.Tests.Economy;

public class StorageSkinDataTests
{
    private const string Example =
        "{\"costPerSkin\":{\"BallSkin\":900,\"TrailSkin\":300},\"unlockedSkins\":{\"BallSkin\":[\"BallSkin0\",\"BallSkin4\"],\"TrailSkin\":[\"TrailSkin0\"]},\"currentSkinId\":{\"BallSkin\":\"BallSkin4\",\"TrailSkin\":\"TrailSkin0\"},\"rewardedBallUnlockTOBuyItem\":[\"BallSkin12\"],\"curentRewardIndex\":1,\"currentProgressReward\":2}";

    [Fact]
    public void Record_is_written_exactly_as_the_stored_example()
    {
        // Built through the full constructor, whose order differs from the member order of the text.
        var record = new StorageSkinData(
            new() { [ItemType.BallSkin] = ["BallSkin0", "BallSkin4"], [ItemType.TrailSkin] = ["TrailSkin0"] },
            new() { [ItemType.BallSkin] = 900, [ItemType.TrailSkin] = 300 },
            new() { [ItemType.BallSkin] = "BallSkin4", [ItemType.TrailSkin] = "TrailSkin0" },
            ["BallSkin12"], 1, 2);

        // Comparing whole strings also fixes the member order, the spelling of the names and the
        // use of enum names as keys. Reading the example and writing it again must lose nothing.
        Assert.Equal(Example, record.ToJson());
        Assert.Equal(Example, StorageSkinData.FromJson(Example)!.ToJson());
    }

    [Fact]
    public void Reading_leaves_missing_members_empty_and_skips_unknown_ones()
    {
        var record = StorageSkinData.FromJson("{\"currentSkinId\":{\"TrailSkin\":\"TrailSkin2\"},\"hat\":[1,2],\"currentProgressReward\":5}")!;

        // Members absent from the text stay null, or 0 for numbers, so callers have to expect null
        // dictionaries and lists.
        Assert.Null(record.costPerSkin);
        Assert.Null(record.unlockedSkins);
        Assert.Null(record.rewardedBallUnlockTOBuyItem);
        Assert.Equal("TrailSkin2", record.currentSkinId![ItemType.TrailSkin]);
        Assert.Equal(0, record.curentRewardIndex);
        Assert.Equal(5, record.currentProgressReward);
    }

    /// <summary>
    /// The rows are an unknown item type as key, a number written as a string, and text that breaks
    /// off. ThrowsAny also accepts exceptions derived from JsonException.
    /// </summary>
    [Theory]
    [InlineData("{\"costPerSkin\":{\"Hat\":900}}")]
    [InlineData("{\"costPerSkin\":{\"BallSkin\":\"900\"}}")]
    [InlineData("{\"costPerSkin\":")]
    public void Text_the_reader_rejects_throws(string text) =>
        Assert.ThrowsAny<JsonException>(() => StorageSkinData.FromJson(text));
}
