/*
 * Holds the options settings read from JSON and turns them into checked, ready-to-use values. Load
 * and Parse both deserialise and then call Validate, which checks every section and also fills the
 * three derived properties: the default keys and the two palettes. Each section class checks its
 * own fields and reports a bad one by its path in the file, such as "layout.rowHeight". Shared
 * keeps one loaded copy for the process, while Load and Parse return a new one per call.
 */
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// assets/options.json: what a first run starts with and the bounds of every option the player can set (volumes and
/// mute come from audio.json), the colour-safe palette, the frame-rate counter, and the options screen's texts,
/// layout and colours.
/// </summary>
public sealed class OptionsConfig
{
    /// <summary>
    /// Looked up through AssetFile.PathOf when Load is given no path.
    /// </summary>
    public const string FileName = "options.json";

    /// <summary>
    /// Null until the first successful read of Shared.
    /// </summary>
    private static OptionsConfig? _shared;
    /// <summary>
    /// Guards _shared.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>
    /// Its key table starts empty, so a freshly constructed config does not pass Validate until
    /// steering keys are supplied.
    /// </summary>
    public OptionDefaultsFile defaults = new();
    /// <summary>
    /// Bounds of an offset, not of an angle: 0 means no change, and the range may reach below it.
    /// </summary>
    public IntRangeFile fieldOfViewOffset = new() { min = -10, max = 20 };
    /// <summary>
    /// The default sensitivity of 100 must lie in this range.
    /// </summary>
    public IntRangeFile mouseSensitivity = new() { min = 25, max = 300 };
    public ColourSafeFile colourSafe = new();
    public FrameRateFile frameRate = new();
    public OptionsTextsFile texts = new();
    public OptionsLayoutFile layout = new();
    public OptionsColorsFile colors = new();

    /// <summary>The defaults, parsed once the file has been checked.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public KeyBindings defaultKeys { get; private set; }

    /// <summary>
    /// Null until Validate has run, despite the non-null type; JsonIgnore keeps this derived value
    /// out of the JSON.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public ColourSafePalette safePalette { get; private set; } = null!;

    /// <summary>
    /// Like safePalette, null until Validate has resolved the colour texts.
    /// </summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public OptionsPalette palette { get; private set; } = null!;

    /// <summary>Loaded once per process.</summary>
    public static OptionsConfig Shared
    {
        get
        {
            // The lock lets only one of several simultaneous first callers load the file, and the
            // others then get the same object. If Load throws, _shared stays null and the next
            // read tries again.
            lock (Gate) return _shared ??= Load();
        }
    }

    /// <summary>
    /// Reads and checks a new config each time and leaves Shared untouched.
    /// </summary>
    public static OptionsConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.OptionsConfig);
        // Not only a check: without this call the palettes would be null and the default keys
        // unset.
        config.Validate(path);
        return config;
    }

    /// <summary>
    /// Takes JSON text already in hand and puts it through the same checks as Load; fileName is
    /// what the checks are given as the file.
    /// </summary>
    public static OptionsConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.OptionsConfig);
        config.Validate(fileName);
        return config;
    }

    /// <summary>
    /// Runs in three stages whose order matters: first every section must be present, then the two
    /// ranges are checked, then the rest. The later calls use the sections without a null test of
    /// their own, so they count on Require not returning when its condition is false.
    /// </summary>
    public void Validate(string file)
    {
        // The initialisers do not make these tests idle, as an explicit null in the JSON can
        // replace a section.
        AssetFile.Require(defaults != null, file, "defaults", "is missing");
        AssetFile.Require(fieldOfViewOffset != null, file, "fieldOfViewOffset", "is missing");
        AssetFile.Require(mouseSensitivity != null, file, "mouseSensitivity", "is missing");
        AssetFile.Require(colourSafe != null, file, "colourSafe", "is missing");
        AssetFile.Require(frameRate != null, file, "frameRate", "is missing");
        AssetFile.Require(texts != null, file, "texts", "is missing");
        AssetFile.Require(layout != null, file, "layout", "is missing");
        AssetFile.Require(colors != null, file, "colors", "is missing");
        // Wider than this and the race camera either squints or sees its own rig.
        fieldOfViewOffset!.Validate(file, "fieldOfViewOffset", -30, 40);
        // The lowest bound of 1 keeps zero and negative sensitivities out.
        mouseSensitivity!.Validate(file, "mouseSensitivity", 1, 1000);
        // Must follow both range checks, because the default offset and sensitivity are measured
        // against those ranges.
        defaultKeys = defaults!.Validate(file, this);
        // Parses the colour texts once here, so a bad colour shows at load and not when it is
        // first drawn.
        safePalette = colourSafe!.Resolve(file);
        frameRate!.Validate(file);
        texts!.Validate(file);
        layout!.Validate(file);
        palette = colors!.Resolve(file);
    }
}

/// <summary>A whole-number option's bounds and the step its slider moves in.</summary>
public sealed class IntRangeFile
{
    /// <summary>
    /// Both bounds start at 0, so a range that sets neither is refused: min must be below max.
    /// </summary>
    public int min;
    public int max;
    public int step = 1;

    /// <summary>
    /// Checks the bounds against the outer limits lowest..highest, then the step against the
    /// bounds. For -10..20 the step may be 1 to 30. The step need not divide the span evenly: 7
    /// passes too.
    /// </summary>
    internal void Validate(string file, string field, int lowest, int highest)
    {
        AssetFile.RequireRange(min, lowest, highest, file, field + ".min");
        AssetFile.RequireRange(max, lowest, highest, file, field + ".max");
        // Must come before the step check, since it ensures that max - min is at least 1 and the
        // step's own range is not empty.
        AssetFile.Require(min < max, file, field, $"min {min} must be below max {max}");
        AssetFile.RequireRange(step, 1, max - min, file, field + ".step");
    }

    /// <summary>
    /// Both ends count as inside.
    /// </summary>
    public bool Contains(int v) => v >= min && v <= max;
}

/// <summary>Every option's first-run value; switches are 0 or 1.</summary>
public sealed class OptionDefaultsFile
{
    /// <summary>
    /// A switch left without a value here, like this one, starts off.
    /// </summary>
    public int fullScreen;
    public int vsync = 1;
    public int frameRateCounter;
    /// <summary>
    /// Must lie within the config's fieldOfViewOffset bounds, so a range that leaves out 0 needs
    /// another default.
    /// </summary>
    public int fieldOfViewOffset;
    public int vibration = 1;
    public int colourSafePalette;
    public int ghost = 1;
    public int mouseSensitivity = 100;
    public int mouseInvert;

    /// <summary>Two keys per steering action, by name: left, right, forward, back.</summary>
    public Dictionary<string, string[]> keys = new();

    /// <summary>
    /// Checks every default and returns the steering keys as bindings. It needs config's two ranges
    /// to have been checked already, as it reads their min and max.
    /// </summary>
    internal KeyBindings Validate(string file, OptionsConfig config)
    {
        Switch(fullScreen, file, nameof(fullScreen));
        Switch(vsync, file, nameof(vsync));
        Switch(frameRateCounter, file, nameof(frameRateCounter));
        Switch(vibration, file, nameof(vibration));
        Switch(colourSafePalette, file, nameof(colourSafePalette));
        Switch(ghost, file, nameof(ghost));
        Switch(mouseInvert, file, nameof(mouseInvert));
        var fov = config.fieldOfViewOffset;
        AssetFile.RequireRange(fieldOfViewOffset, fov.min, fov.max, file, "defaults.fieldOfViewOffset");
        var sens = config.mouseSensitivity;
        AssetFile.RequireRange(mouseSensitivity, sens.min, sens.max, file, "defaults.mouseSensitivity");
        AssetFile.Require(keys != null, file, "defaults.keys", "is missing");
        var slots = new Key[KeyBindings.Slots];
        // Refuses unknown action names, so a misspelt one is reported by name. With the loop
        // below, which demands each known action, the table must hold exactly the four. The match
        // is case-sensitive: "Left" is refused.
        foreach (var name in keys!.Keys)
            AssetFile.Require(KeyBindings.ActionNames.Contains(name), file, "defaults.keys." + name,
                $"is not a steering action ({string.Join(", ", KeyBindings.ActionNames)})");
        for (int a = 0; a < KeyBindings.ActionNames.Length; a++)
        {
            string action = KeyBindings.ActionNames[a];
            string field = "defaults.keys." + action;
            // The pattern also turns away a null array, so pair can be indexed below.
            AssetFile.Require(keys.TryGetValue(action, out var pair) && pair is { Length: 2 }, file, field, "needs two keys");
            for (int i = 0; i < 2; i++)
            {
                // TryParse refuses reserved keys as well as unknown names, so "Escape" fails here
                // just as a misspelling does.
                AssetFile.Require(KeyBindings.TryParse(pair![i], out var key), file, $"{field}[{i}]",
                    $"'{pair[i]}' is not a key that can steer");
                // Follows the slot order of KeyBindings, two slots per action: the second key of
                // "right" has a = 1 and i = 1 and lands in slot 3, rightAlt.
                slots[a * 2 + i] = key;
            }
        }
        var bindings = KeyBindings.From(slots);
        // Catches a repeat within one pair as well as between actions: "A" given twice to left
        // fills slots 0 and 1, FirstClash returns 1 and the file is refused.
        AssetFile.Require(bindings.FirstClash() < 0, file, "defaults.keys", "a key is given to more than one slot");
        return bindings;
    }

    /// <summary>
    /// Adds the "defaults." prefix, so callers pass just the field's name.
    /// </summary>
    private static void Switch(int v, string file, string name) => AssetFile.RequireRange(v, 0, 1, file, "defaults." + name);
}

/// <summary>
/// The palette that stays apart for every common kind of colour blindness: the player in blues, the bots in warm
/// colours of other lightness, never told apart by red against green alone.
/// </summary>
public sealed class ColourSafeFile
{
    /// <summary>
    /// Must stay clearly apart from botPlace, which Resolve checks; the player's trail has no such
    /// check.
    /// </summary>
    public string playerTag = "#0072B2";
    public string playerTrail = "#56B4E9";
    public string botPlace = "#E69F00";
    public string botName = "#FFFFFF";
    /// <summary>
    /// Any number of colours from one up is accepted.
    /// </summary>
    public string[] botTrails = ["#E69F00", "#F0E442", "#CC79A7", "#FFFFFF"];

    /// <summary>
    /// Turns the colour texts into colours, handing each one's field path to the parser, down to
    /// the index within botTrails.
    /// </summary>
    internal ColourSafePalette Resolve(string file)
    {
        const string f = "colourSafe";
        // Comes first because the Select below would throw on a null array.
        AssetFile.Require(botTrails is { Length: > 0 }, file, f + ".botTrails", "needs at least one colour");
        var palette = new ColourSafePalette
        {
            playerTag = LevelLoader.Hex(playerTag, file, f + ".playerTag"),
            playerTrail = LevelLoader.Hex(playerTrail, file, f + ".playerTrail"),
            botPlace = LevelLoader.Hex(botPlace, file, f + ".botPlace"),
            botName = LevelLoader.Hex(botName, file, f + ".botName"),
            botTrails = botTrails.Select((c, i) => LevelLoader.Hex(c, file, $"{f}.botTrails[{i}]")).ToArray(),
        };
        // Compares parsed colours, so it has to wait until the palette is built. The tag must pass
        // two tests: it must not look like a bot tag to BotNameController, and it must not be near
        // this palette's own botPlace.
        AssetFile.Require(!BotNameController.LooksLikeABotTag(palette.playerTag) && !Near(palette.playerTag, palette.botPlace),
            file, f + ".playerTag", $"{playerTag} is too close to the bots' tags: the player's tag must stand out");
        return palette;
    }

    /// <summary>
    /// Takes the largest difference among red, green and blue, so one channel 0.35 or more apart is
    /// enough to make two colours distinct. Alpha is not compared. The default tag #0072B2 and
    /// place #E69F00 differ most in red, 00 against E6, well past the limit.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Max(MathF.Abs(a.r - b.r), MathF.Max(MathF.Abs(a.g - b.g), MathF.Abs(a.b - b.b))) < 0.35f;
}

/// <summary>
/// The parsed form of ColourSafeFile. One built by Resolve has at least one bot trail, though the
/// field itself starts empty.
/// </summary>
public sealed class ColourSafePalette
{
    public Color playerTag, playerTrail, botPlace, botName;
    public Color[] botTrails = [];
}

/// <summary>The frame-rate counter: how often its figure changes (an average over that time).</summary>
public sealed class FrameRateFile
{
    /// <summary>
    /// At 0.5 the figure changes twice a second; the allowed range runs from twenty times a second
    /// to once in five seconds.
    /// </summary>
    public float updateSeconds = 0.5f;
    public float textSize = 30f;

    internal void Validate(string file)
    {
        AssetFile.RequireRange(updateSeconds, 0.05f, 5f, file, "frameRate.updateSeconds");
        AssetFile.RequireRange(textSize, 12f, 80f, file, "frameRate.textSize");
    }
}

/// <summary>
/// The options screen's wording. Each text has a length limit, enforced in Validate, so a
/// translation that is too long is refused at load.
/// </summary>
public sealed class OptionsTextsFile
{
    public string title = "OPTIONS";
    public string display = "DISPLAY";
    public string sound = "SOUND";
    public string controls = "CONTROLS";
    public string fullScreen = "Full screen";
    public string vsync = "Vsync";
    public string frameRateCounter = "Frame rate";
    public string fieldOfView = "Field of view";
    public string vibration = "Camera shake";
    public string colourSafePalette = "Colour-safe colours";
    public string ghost = "Ghost of best run";
    public string masterVolume = "Master volume";
    public string effectsVolume = "Effects";
    public string musicVolume = "Music";
    public string mute = "Mute";
    public string mouseSensitivity = "Mouse sensitivity";
    public string mouseInvert = "Invert up / down";
    public string keyLeft = "Steer left";
    public string keyRight = "Steer right";
    public string keyForward = "Push";
    public string keyBack = "Brake";
    public string pressAKey = "PRESS A KEY";
    public string back = "BACK";
    public string reset = "DEFAULTS";
    /// <summary>
    /// The leading space parts the unit from its figure and counts towards the six characters a
    /// suffix may have.
    /// </summary>
    public string frameRateSuffix = " FPS";
    public string degreesSuffix = "\u00b0";
    public string percentSuffix = "%";

    /// <summary>
    /// The limits differ by place: 14 characters for the title and the key prompt, 12 for headings,
    /// 22 for row labels and 10 for buttons.
    /// </summary>
    internal void Validate(string file)
    {
        Label(title, 14, file, nameof(title));
        Label(display, 12, file, nameof(display));
        Label(sound, 12, file, nameof(sound));
        Label(controls, 12, file, nameof(controls));
        // Pairs each row label with its field name so that an error points at the right entry. A
        // new row label must be added here too, or it goes unchecked.
        foreach (var (text, name) in new[]
                 {
                     (fullScreen, nameof(fullScreen)), (vsync, nameof(vsync)), (frameRateCounter, nameof(frameRateCounter)),
                     (fieldOfView, nameof(fieldOfView)), (vibration, nameof(vibration)), (colourSafePalette, nameof(colourSafePalette)), (ghost, nameof(ghost)),
                     (masterVolume, nameof(masterVolume)), (effectsVolume, nameof(effectsVolume)), (musicVolume, nameof(musicVolume)),
                     (mute, nameof(mute)), (mouseSensitivity, nameof(mouseSensitivity)), (mouseInvert, nameof(mouseInvert)),
                     (keyLeft, nameof(keyLeft)), (keyRight, nameof(keyRight)), (keyForward, nameof(keyForward)), (keyBack, nameof(keyBack)),
                 })
            Label(text, 22, file, name);
        // Stands apart from the row labels because its limit is tighter.
        Label(pressAKey, 14, file, nameof(pressAKey));
        Label(back, 10, file, nameof(back));
        Label(reset, 10, file, nameof(reset));
        Suffix(frameRateSuffix, file, nameof(frameRateSuffix));
        Suffix(degreesSuffix, file, nameof(degreesSuffix));
        Suffix(percentSuffix, file, nameof(percentSuffix));
    }

    /// <summary>
    /// Adds the "texts." prefix and leaves the test itself to UiTexts.
    /// </summary>
    private static void Label(string? text, int max, string file, string name) => UiTexts.RequireLabel(text, max, file, "texts." + name);

    // A figure's unit may be empty, but must stay short and on the figure's line.
    private static void Suffix(string? text, string file, string name) =>
        AssetFile.Require(text != null && text.Length <= 6 && !text.Contains('\n'), file, "texts." + name,
            "must be one line of at most 6 characters");
}

/// <summary>The screen's size and rows, in canvas units (the canvas is 1080 units high).</summary>
public sealed class OptionsLayoutFile
{
    /// <summary>
    /// Width and height have separate limits; the height may not pass 1000, which keeps the panel
    /// within the canvas.
    /// </summary>
    public float panelWidth = 1000f;
    public float panelHeight = 940f;
    public float rowHeight = 86f;
    public float labelSize = 38f;
    public float toggleSeconds = 0.15f;
    public float openSeconds = 0.2f;

    /// <summary>
    /// Checks each size alone and then whether the rows fit together, so values that are each in
    /// range can still be refused as a set. With the defaults, six rows of 86 take 516 of the 940
    /// units, leaving 424 for RowsTop and FooterHeight.
    /// </summary>
    internal void Validate(string file)
    {
        AssetFile.RequireRange(panelWidth, 700f, 1800f, file, "layout.panelWidth");
        AssetFile.RequireRange(panelHeight, 700f, 1000f, file, "layout.panelHeight");
        AssetFile.RequireRange(rowHeight, 60f, 120f, file, "layout.rowHeight");
        // Six rows, the title, the tabs and the buttons below them must fit the panel.
        AssetFile.Require(OptionsScreen.RowsTop + 6 * rowHeight + OptionsScreen.FooterHeight <= panelHeight, file, "layout.rowHeight",
            $"six rows of {rowHeight} do not fit a panel {panelHeight} high");
        AssetFile.RequireRange(labelSize, 20f, 60f, file, "layout.labelSize");
        // Zero is accepted for both durations.
        AssetFile.RequireRange(toggleSeconds, 0f, 1f, file, "layout.toggleSeconds");
        AssetFile.RequireRange(openSeconds, 0f, 1f, file, "layout.openSeconds");
    }
}

/// <summary>
/// The screen's colours as hex text. Adding one takes three edits: the text here, its line in
/// Resolve and the field in OptionsPalette.
/// </summary>
public sealed class OptionsColorsFile
{
    public string backdrop = "#070B1EB0";
    public string row = "#FFFFFF14";
    public string tabOpen = "#FFC93A";
    public string tabClosed = "#2D3B7A";
    public string tabOpenText = "#5A2E00";
    public string switchOn = "#2FC864";
    public string switchOff = "#FFFFFF33";
    public string knob = "#FFFFFF";
    public string sliderTrack = "#0B1233A6";
    public string sliderFill = "#FFB81F";
    public string value = "#FFE07A";
    public string keyCap = "#F4F6FF";
    public string keyText = "#2A3C7C";
    public string keyWaiting = "#FFC93A";
    public string backButton = "#3E63F0";
    public string resetButton = "#2D3B7A";

    /// <summary>
    /// Copies field by field, so a colour left out of the list would keep its default value without
    /// any error.
    /// </summary>
    internal OptionsPalette Resolve(string file)
    {
        // Puts "colors." before the name, so a bad text is reported under its own entry.
        Color C(string v, string name) => LevelLoader.Hex(v, file, "colors." + name);
        return new OptionsPalette
        {
            backdrop = C(backdrop, nameof(backdrop)),
            row = C(row, nameof(row)),
            tabOpen = C(tabOpen, nameof(tabOpen)),
            tabClosed = C(tabClosed, nameof(tabClosed)),
            tabOpenText = C(tabOpenText, nameof(tabOpenText)),
            switchOn = C(switchOn, nameof(switchOn)),
            switchOff = C(switchOff, nameof(switchOff)),
            knob = C(knob, nameof(knob)),
            sliderTrack = C(sliderTrack, nameof(sliderTrack)),
            sliderFill = C(sliderFill, nameof(sliderFill)),
            value = C(value, nameof(value)),
            keyCap = C(keyCap, nameof(keyCap)),
            keyText = C(keyText, nameof(keyText)),
            keyWaiting = C(keyWaiting, nameof(keyWaiting)),
            backButton = C(backButton, nameof(backButton)),
            resetButton = C(resetButton, nameof(resetButton)),
        };
    }
}

/// <summary>
/// The parsed form of OptionsColorsFile, under the same names. The fields are writable, and a
/// change made through OptionsConfig.Shared is seen by all its readers.
/// </summary>
public sealed class OptionsPalette
{
    public Color backdrop, row, tabOpen, tabClosed, tabOpenText, switchOn, switchOff, knob, sliderTrack, sliderFill, value;
    public Color keyCap, keyText, keyWaiting, backButton, resetButton;
}
