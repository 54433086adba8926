/*
 * Reads the screens' settings from JSON, checks them and turns the colour strings into parsed
 * palettes. Load and Parse differ only in where the JSON comes from; both hand the new object to
 * Validate before returning it. Validate walks the sections in a fixed order, and its Resolve
 * calls fill the palette properties, which stay null until then. A key left out of the JSON keeps
 * the field initialiser, so the defaults here go through the same checks as values from the file.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>assets/ui.json: the screens' texts and colours, the debug level panel's size and the shop camera swap.</summary>
public sealed class UiConfig
{
    public const string FileName = "ui.json";

    /// <summary>Upper bound of the debug level buttons (a grid that still fits the panel).</summary>
    public const int MaxDebugButtons = 36;

    /// <summary>
    /// The initialiser covers a key that is absent from the JSON. An explicit null overwrites it,
    /// which is why Validate tests each section for null before using it.
    /// </summary>
    public UiTexts texts = new();
    public UiColorsFile colors = new();
    public int debugButtons = 30;
    /// <summary>
    /// Holds the stand and the camera move only. The window's own settings are in shopWindow, and
    /// shopPalette is resolved from that one, not from this.
    /// </summary>
    public ShopStageFile shop = new();

    /// <summary>The finish panel and the reward-progress screen.</summary>
    public FinishUiFile finish = new();

    /// <summary>The shop window.</summary>
    public ShopWindowFile shopWindow = new();

    /// <summary>The world players panel of the start screen.</summary>
    public WorldPlayersFile worldPlayers = new();

    /// <summary>The shop window's colours, parsed once the file has been checked.</summary>
    [JsonIgnore]
    public ShopWindowPalette shopPalette { get; private set; } = null!;

    /// <summary>The colours, parsed once the file has been checked.</summary>
    [JsonIgnore]
    public UiPalette palette { get; private set; } = null!;

    /// <summary>The finish block's colours, parsed once the file has been checked.</summary>
    [JsonIgnore]
    public FinishPalette finishPalette { get; private set; } = null!;

    /// <summary>The world ranking board on the finish panel.</summary>
    public WorldRankBoardFile board = new();

    /// <summary>The board's colours and flags, parsed once the file has been checked.</summary>
    [JsonIgnore]
    public BoardPalette boardPalette { get; private set; } = null!;

    /// <summary>
    /// A null path falls back to the asset path of ui.json. The same path is then passed to
    /// Validate, so a complaint about a value names the file that was read.
    /// </summary>
    public static UiConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.UiConfig);
        config.Validate(path);
        return config;
    }

    /// <summary>
    /// Takes JSON already in memory. Validate uses fileName only to label what it reports, so it
    /// need not exist on disk.
    /// </summary>
    public static UiConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.UiConfig);
        config.Validate(fileName);
        return config;
    }

    /// <summary>
    /// Must run before any palette is read, also on an object built in code. The palettes are
    /// assigned one by one, so a failure halfway leaves the earlier ones set and the later ones as
    /// they were.
    /// </summary>
    public void Validate(string file)
    {
        // The null-forgiving operators further down rely on Require not returning when its
        // condition is false.
        AssetFile.Require(texts != null, file, "texts", "is missing");
        AssetFile.Require(colors != null, file, "colors", "is missing");
        AssetFile.Require(shop != null, file, "shop", "is missing");
        texts!.Validate(file);
        // Resolve checks and parses in one pass. The palette is a snapshot: changing a string in
        // colors later has no effect on it until Validate runs again.
        palette = colors!.Resolve(file);
        // Both ends are included: 0 and 36 pass, 37 does not.
        AssetFile.Require(debugButtons is >= 0 and <= MaxDebugButtons, file, "debugButtons", $"{debugButtons} is outside 0..{MaxDebugButtons}");
        shop!.Validate(file);
        AssetFile.Require(finish != null, file, "finish", "is missing");
        finishPalette = finish!.Resolve(file);
        AssetFile.Require(board != null, file, "board", "is missing");
        boardPalette = board!.Resolve(file);
        AssetFile.Require(shopWindow != null, file, "shopWindow", "is missing");
        shopPalette = shopWindow!.Resolve(file);
        AssetFile.Require(worldPlayers != null, file, "worldPlayers", "is missing");
        // Checked only, as are texts and shop; no parsed form of these sections is kept here.
        worldPlayers!.Validate(file);
    }
}

public sealed class UiTexts
{
    public string startHint = "tap and drag to race";
    public string fireStart = "FIRE START";
    public string fireStartNote = "start boosted";
    public string advertBadge = "AD";
    public string boosted = "BOOSTED";
    public string boostedNote = "ready to fly";
    public string shop = "SHOP";
    public string options = "OPTIONS";
    public string levels = "LEVELS";
    public string pauseTitle = "PAUSED";
    public string pauseResume = "RESUME";
    public string pauseRestart = "RESTART LEVEL";
    public string pauseOptions = "OPTIONS";
    public string pauseQuit = "QUIT";

    /// <summary>
    /// Each limit belongs to one widget, and each name is the JSON path shown in the message. The
    /// names are literals, so renaming a field means editing its string too, and a new text goes
    /// unchecked until it gets a line here.
    /// </summary>
    internal void Validate(string file)
    {
        Label(startHint, 40, file, "texts.startHint");
        Label(fireStart, 14, file, "texts.fireStart");
        Label(fireStartNote, 24, file, "texts.fireStartNote");
        Label(advertBadge, 4, file, "texts.advertBadge");
        Label(boosted, 14, file, "texts.boosted");
        Label(boostedNote, 24, file, "texts.boostedNote");
        Label(shop, 6, file, "texts.shop");
        // The same default word has 16 characters in pauseOptions but 8 here: "OPTIONS" (7) fits
        // both, while "PREFERENCES" (11) passes only there.
        Label(options, 8, file, "texts.options");
        Label(levels, 20, file, "texts.levels");
        Label(pauseTitle, 14, file, "texts.pauseTitle");
        Label(pauseResume, 16, file, "texts.pauseResume");
        Label(pauseRestart, 16, file, "texts.pauseRestart");
        Label(pauseOptions, 16, file, "texts.pauseOptions");
        Label(pauseQuit, 16, file, "texts.pauseQuit");
    }

    private static void Label(string? text, int maxLength, string file, string field) =>
        RequireLabel(text, maxLength, file, field);

    /// <summary>A label must be there and short enough for the widget it sits in (every screen's texts).</summary>
    internal static void RequireLabel(string? text, int maxLength, string file, string field)
    {
        // Null, empty and all-blank texts stop here, so the next check can read Length.
        AssetFile.Require(!string.IsNullOrWhiteSpace(text), file, field, "must not be empty");
        // Length counts UTF-16 units, so an emoji stored as a surrogate pair uses up two of the
        // allowed characters.
        AssetFile.Require(text!.Length <= maxLength && !text.Contains('\n'), file, field,
            $"'{text}' must be one line of at most {maxLength} characters to fit its widget");
    }
}

/// <summary>The colours as written in the file.</summary>
public sealed class UiColorsFile
{
    public string text = "#FFFFFF";
    public string textOutline = "#120A36E6";
    public string panel = "#161E42C7";
    public string shadow = "#0000006B";
    public string shade = "#0A0F2E80";
    public string button = "#FFFFFF";
    public string buttonIcon = "#2A3C7C";
    public string cross = "#FF4A4A";
    public string coin = "#FFC93A";
    public string coinRim = "#D7860C";
    public string coinText = "#FFE07A";
    public string fireTop = "#FFA726";
    public string fireBottom = "#F2412A";
    public string fireRim = "#FFE3B0";
    public string boostedTop = "#FFE866";
    public string boostedBottom = "#FF9F1C";
    public string boostedText = "#6B2A00";
    public string check = "#2FC864";
    public string badge = "#FFFFFF";
    public string badgeText = "#E2402A";
    public string progressTrack = "#0B1233A6";
    public string progressFill = "#FFB81F";
    public string progressHandle = "#FFE14D";
    public string countdown = "#FFFFFF";
    public string countdownOutline = "#D9431AE6";
    public string countdownGlow = "#FFB347A6";
    public string debugBackdrop = "#070B1ED0";
    public string debugButton = "#3E63F0";

    /// <summary>
    /// A new colour needs three edits: the string above, the field in UiPalette and a line here.
    /// Without that line the code still compiles, and the palette field keeps its default value.
    /// </summary>
    internal UiPalette Resolve(string file)
    {
        // The name comes from nameof, so a message follows the field: coinRim is reported as
        // "colors.coinRim".
        Color C(string value, string name) => LevelLoader.Hex(value, file, "colors." + name);
        return new UiPalette
        {
            text = C(text, nameof(text)),
            textOutline = C(textOutline, nameof(textOutline)),
            panel = C(panel, nameof(panel)),
            shadow = C(shadow, nameof(shadow)),
            shade = C(shade, nameof(shade)),
            button = C(button, nameof(button)),
            buttonIcon = C(buttonIcon, nameof(buttonIcon)),
            cross = C(cross, nameof(cross)),
            coin = C(coin, nameof(coin)),
            coinRim = C(coinRim, nameof(coinRim)),
            coinText = C(coinText, nameof(coinText)),
            fireTop = C(fireTop, nameof(fireTop)),
            fireBottom = C(fireBottom, nameof(fireBottom)),
            fireRim = C(fireRim, nameof(fireRim)),
            boostedTop = C(boostedTop, nameof(boostedTop)),
            boostedBottom = C(boostedBottom, nameof(boostedBottom)),
            boostedText = C(boostedText, nameof(boostedText)),
            check = C(check, nameof(check)),
            badge = C(badge, nameof(badge)),
            badgeText = C(badgeText, nameof(badgeText)),
            progressTrack = C(progressTrack, nameof(progressTrack)),
            progressFill = C(progressFill, nameof(progressFill)),
            progressHandle = C(progressHandle, nameof(progressHandle)),
            countdown = C(countdown, nameof(countdown)),
            countdownOutline = C(countdownOutline, nameof(countdownOutline)),
            countdownGlow = C(countdownGlow, nameof(countdownGlow)),
            debugBackdrop = C(debugBackdrop, nameof(debugBackdrop)),
            debugButton = C(debugButton, nameof(debugButton)),
        };
    }
}

/// <summary>The screens' colours, parsed.</summary>
public sealed class UiPalette
{
    /// <summary>
    /// Everyone who reads UiConfig.palette gets the same instance, so writing to a field changes
    /// that colour for all of them.
    /// </summary>
    public Color text, textOutline, panel, shadow, shade, button, buttonIcon, cross, coin, coinRim, coinText;
    public Color fireTop, fireBottom, fireRim, boostedTop, boostedBottom, boostedText, check, badge, badgeText;
    public Color progressTrack, progressFill, progressHandle, countdown, countdownOutline, countdownGlow;
    public Color debugBackdrop, debugButton;
}

/// <summary>The shop stand beside the camera rig and the camera's flight to it.</summary>
public sealed class ShopStageFile
{
    public float moveTime = 0.8f;
    public Ease moveEase = Ease.InOutSine;
    public float[] standPosition = [0, 40, 8];
    /// <summary>
    /// With the defaults the camera ends 1.9 units above the stand's position and 5.7 away from it
    /// along z (8 − 2.3). Moving the stand alone changes that framing.
    /// </summary>
    public float[] posePosition = [0, 41.9f, 2.3f];
    public float[] poseRotation = [9, 0, 0];
    /// <summary>
    /// At 36 a full turn takes 10 seconds. The limit applies to the absolute value, so a negative
    /// speed and zero are accepted, up to 720, two turns a second.
    /// </summary>
    public float turnDegreesPerSecond = 36f;
    public string standBase = "#24305E";
    public string standTop = "#F4F6FF";
    public string standGlow = "#FFC93A";
    public string standHalo = "#8FD3FF";

    /// <summary>Farthest the stand and the camera's pose there may lie from the rig, in units.</summary>
    public const float MaxOffset = 1000f;

    internal void Validate(string file)
    {
        // Zero is refused and 5 is allowed: 0.8 passes, 0 and 5.1 do not.
        AssetFile.Require(float.IsFinite(moveTime) && moveTime is > 0f and <= 5f, file, "shop.moveTime", $"{moveTime} is outside 0..5 seconds (above 0)");
        // By default System.Text.Json casts a number to an enum without checking that a member has
        // that value, so such a number is caught here.
        AssetFile.Require(Enum.IsDefined(moveEase), file, "shop.moveEase", $"{moveEase} is not an easing curve");
        // Local to the camera rig, in units; Euler degrees.
        LevelLoader.V3(standPosition, -MaxOffset, MaxOffset, file, "shop.standPosition");
        LevelLoader.V3(posePosition, -MaxOffset, MaxOffset, file, "shop.posePosition");
        // Angles have their own bound, LevelLoader.MaxDegrees; MaxOffset is a distance and applies
        // to the two positions.
        LevelLoader.V3(poseRotation, -LevelLoader.MaxDegrees, LevelLoader.MaxDegrees, file, "shop.poseRotation");
        AssetFile.Require(float.IsFinite(turnDegreesPerSecond) && MathF.Abs(turnDegreesPerSecond) <= 720f, file,
            "shop.turnDegreesPerSecond", $"{turnDegreesPerSecond} is outside -720..720");
        // The parsed results are dropped: these four calls serve as checks, and the fields stay
        // strings that have to be parsed again where a Color is needed.
        LevelLoader.Hex(standBase, file, "shop.standBase");
        LevelLoader.Hex(standTop, file, "shop.standTop");
        LevelLoader.Hex(standGlow, file, "shop.standGlow");
        LevelLoader.Hex(standHalo, file, "shop.standHalo");
    }

    /// <summary>
    /// These three read elements 0, 1 and 2 as x, y and z without a check of their own, so a
    /// shorter array would throw here. Use them after Validate, which passes the arrays through
    /// LevelLoader.V3. Each read builds a new vector from the array's current contents.
    /// </summary>
    internal Vector3 Stand => new(standPosition[0], standPosition[1], standPosition[2]);
    internal Vector3 Pose => new(posePosition[0], posePosition[1], posePosition[2]);
    internal Vector3 PoseEuler => new(poseRotation[0], poseRotation[1], poseRotation[2]);
}
