/*
 * Holds the world players panel's texts and layout numbers, with starting values that stay in
 * force until something overwrites them. Validate checks each field against its own limit and
 * passes along the file name and a "worldPlayers." path, so a failed check can point at the exact
 * setting.
 */
using Rollway.Engine;

namespace Rollway;

/// <summary>The "worldPlayers" block of assets/ui.json: the world players panel's texts, its list's length and pulls.</summary>
public sealed class WorldPlayersFile
{
    public string button = "WORLD";
    public string title = "WORLD PLAYERS";
    public int count = 1000;
    public string pullText = "Pull to refresh";
    public string releaseText = "Release to load";
    public float pullThreshold = 1.5f;
    public float labelOffset = 85f;
    public float margin = 10f;

    internal void Validate(string file)
    {
        UiTexts.RequireLabel(button, 8, file, "worldPlayers.button");
        UiTexts.RequireLabel(title, 20, file, "worldPlayers.title");
        UiTexts.RequireLabel(pullText, 24, file, "worldPlayers.pullText");
        UiTexts.RequireLabel(releaseText, 24, file, "worldPlayers.releaseText");
        AssetFile.RequireRange(count, 1, 100_000, file, "worldPlayers.count");
        // Both ends pass, so 1 and 4 are accepted while 0.99, NaN and the infinities fail.
        AssetFile.Require(float.IsFinite(pullThreshold) && pullThreshold is >= 1f and <= 4f, file, "worldPlayers.pullThreshold",
            $"{pullThreshold} is outside 1..4");
        AssetFile.Require(float.IsFinite(labelOffset) && labelOffset is >= 20f and <= 300f, file, "worldPlayers.labelOffset",
            $"{labelOffset} is outside 20..300");
        // Zero is accepted here, whereas labelOffset must be at least 20.
        AssetFile.Require(float.IsFinite(margin) && margin is >= 0f and <= 60f, file, "worldPlayers.margin", $"{margin} is outside 0..60");
    }
}
