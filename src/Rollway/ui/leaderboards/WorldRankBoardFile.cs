/*
 * Holds the ranking board's settings with their defaults, and checks and parses them into a
 * palette. Resolve on the board block tests the title, numbers and easing curves, then has the
 * colours block build the BoardPalette and adds one parsed BoardFlag per flag block. Sizes and
 * timings are not copied to the palette: WorldRankBoard reads them straight from the block, and
 * takes colours and flags from the palette. Each check is handed the file and a dotted field name,
 * so a bad value can be traced to its setting.
 */
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>The "board" block of assets/ui.json: the world ranking board's look, sizes, cups and timings.</summary>
public sealed class WorldRankBoardFile
{
    public const int MaxRowsShown = 9;
    public const int MaxCupIcons = 12;
    public const int MaxFlags = 64;

    public string title = "WORLD RANKING";

    /// <summary>Rows the list shows at once; the player's line rides on the third, the last place on the bottom one.</summary>
    public int rowsShown = 5;

    /// <summary>
    /// With the spacing this sets the board's height: by default the list is 2 × 10 + 5 × 94 − 10 =
    /// 480 units, and the board 104 + 480 + 18 = 602.
    /// </summary>
    public float rowHeight = 84f;
    public float rowSpacing = 10f;

    /// <summary>Rows kept bound beyond each edge of the view.</summary>
    public int extraRows = 1;

    public Ease scrollEase = Ease.OutQuad;
    public bool freezeEndEdge;

    /// <summary>Cup icons that can fall: at least the most cups one race gives.</summary>
    public int cupIcons = 6;

    public float fallSpeed = 720f;
    /// <summary>
    /// Cups with an odd index turn at the negated speed, so changing the sign here only swaps the
    /// two directions.
    /// </summary>
    public float rotateSpeed = 260f;

    /// <summary>
    /// These four are copied onto the player's line when it is built and replace its own defaults,
    /// so a climb takes 0.45 s, not the 0.4 s set in StaticPlayerLine.
    /// </summary>
    public float maxScale = 1.12f;
    public float scaleTime = 0.25f;
    public float transitionTime = 0.45f;
    public Ease transitionEase = Ease.OutBack;

    public BoardColorsFile colors = new();

    /// <summary>The made-up flags of the ranking's racers, used when the names list brings no flags of its own.</summary>
    public BoardFlagFile[] flags = [];

    internal BoardPalette Resolve(string file)
    {
        Label(title, 24, file, "board.title");
        // The player's line rests on row index 2 and the last place on index rowsShown − 1. With 3
        // rows the two heights coincide; with fewer, the last place would sit above the ordinary
        // one.
        AssetFile.RequireRange(rowsShown, 3, MaxRowsShown, file, "board.rowsShown");
        AssetFile.RequireRange(rowHeight, 40f, 200f, file, "board.rowHeight");
        AssetFile.RequireRange(rowSpacing, 0f, 60f, file, "board.rowSpacing");
        AssetFile.RequireRange(extraRows, 0, 4, file, "board.extraRows");
        // An enum variable can hold a number that has no named member, so having a value does not
        // prove it is a curve.
        AssetFile.Require(Enum.IsDefined(scrollEase), file, "board.scrollEase", $"{scrollEase} is not an easing curve");
        // Seven places, so 7 − place cups: a race gives at most six.
        AssetFile.RequireRange(cupIcons, 6, MaxCupIcons, file, "board.cupIcons");
        AssetFile.RequireRange(fallSpeed, 50f, 5000f, file, "board.fallSpeed");
        AssetFile.RequireRange(rotateSpeed, -2000f, 2000f, file, "board.rotateSpeed");
        AssetFile.RequireRange(maxScale, 1f, 2f, file, "board.maxScale");
        AssetFile.RequireRange(scaleTime, 0.01f, 2f, file, "board.scaleTime");
        AssetFile.RequireRange(transitionTime, 0.01f, 2f, file, "board.transitionTime");
        AssetFile.Require(Enum.IsDefined(transitionEase), file, "board.transitionEase", $"{transitionEase} is not an easing curve");
        AssetFile.Require(colors != null, file, "board.colors", "is missing");
        // The default empty array does not pass, so the block must list at least one flag even
        // when the names list brings its own.
        AssetFile.Require(flags != null && flags.Length is >= 1 and <= MaxFlags, file, "board.flags",
            $"needs 1..{MaxFlags} flags");
        var palette = colors!.Resolve(file);
        palette.flags = new BoardFlag[flags!.Length];
        for (int i = 0; i < flags.Length; i++)
        {
            // An array can hold null entries, so each is checked before Resolve is called on it.
            AssetFile.Require(flags[i] != null, file, $"board.flags[{i}]", "is missing");
            palette.flags[i] = flags[i].Resolve(file, $"board.flags[{i}]");
        }
        return palette;
    }

    private static void Label(string? text, int maxLength, string file, string field) =>
        UiTexts.RequireLabel(text, maxLength, file, field);
}

public sealed class BoardColorsFile
{
    public string panel = "#161E42E6";
    public string panelRim = "#FFFFFF40";
    public string title = "#FFE07A";
    public string row = "#FFFFFF1F";
    public string rowText = "#FFFFFF";
    public string placeText = "#FFE07A";
    public string empty = "#FFFFFF14";
    public string emptyBar = "#FFFFFF2E";
    public string playerTop = "#FFE866";
    public string playerBottom = "#FF9F1C";
    public string playerRim = "#FFFFFF";
    public string playerText = "#6B2A00";
    public string playerGlow = "#FFD34D99";
    public string cup = "#FFC93A";
    public string cupShade = "#D7860C";

    /// <summary>
    /// Leaves the palette's flags empty; the board block's Resolve fills them afterwards.
    /// </summary>
    internal BoardPalette Resolve(string file)
    {
        Color C(string value, string name) => LevelLoader.Hex(value, file, "board.colors." + name);
        return new BoardPalette
        {
            panel = C(panel, nameof(panel)),
            panelRim = C(panelRim, nameof(panelRim)),
            title = C(title, nameof(title)),
            row = C(row, nameof(row)),
            rowText = C(rowText, nameof(rowText)),
            placeText = C(placeText, nameof(placeText)),
            empty = C(empty, nameof(empty)),
            emptyBar = C(emptyBar, nameof(emptyBar)),
            playerTop = C(playerTop, nameof(playerTop)),
            playerBottom = C(playerBottom, nameof(playerBottom)),
            playerRim = C(playerRim, nameof(playerRim)),
            playerText = C(playerText, nameof(playerText)),
            playerGlow = C(playerGlow, nameof(playerGlow)),
            cup = C(cup, nameof(cup)),
            cupShade = C(cupShade, nameof(cupShade)),
        };
    }
}

/// <summary>A made-up flag: equal bands, across or upright, with an optional cross.</summary>
public sealed class BoardFlagFile
{
    public string[] bands = [];
    public bool vertical;
    public string? cross;

    internal BoardFlag Resolve(string file, string field)
    {
        AssetFile.Require(bands != null && bands.Length is >= 1 and <= 5, file, field + ".bands", "needs 1..5 colours");
        var colors = new Color[bands!.Length];
        for (int i = 0; i < bands.Length; i++) colors[i] = LevelLoader.Hex(bands[i], file, $"{field}.bands[{i}]");
        // Null means no cross and stays null; any other string, even an empty one, goes to the
        // parser.
        Color? c = cross == null ? null : LevelLoader.Hex(cross, file, field + ".cross");
        return new BoardFlag(colors, vertical, c);
    }
}

/// <summary>
/// Record equality compares the bands array by reference, so two flags with the same colours in
/// separate arrays are not equal.
/// </summary>
public sealed record BoardFlag(Color[] bands, bool vertical, Color? cross);

/// <summary>The board's colours and flags, parsed.</summary>
public sealed class BoardPalette
{
    public Color panel, panelRim, title, row, rowText, placeText, empty, emptyBar;
    public Color playerTop, playerBottom, playerRim, playerText, playerGlow, cup, cupShade;
    public BoardFlag[] flags = [];
}
