/*
 * Checks how player options are read, written and validated, and how the options file itself is
 * parsed. The storage tests write the option set Changed to a SettingsStore, spoil at most one
 * entry, read it back with PlayerOptions.Read and compare the whole record, so a fault in one
 * option must leave the others alone. Expected results start from Defaults, built from the shared
 * config and the fixed Volumes. The key tests exercise KeyBindings directly, and the last test
 * edits one field of the authored JSON and expects the parser to name it.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Engine;

namespace Rollway.Tests.Options;

public class PlayerOptionsTests
{
    private static readonly OptionsConfig Config = OptionsConfig.Shared;
    private static readonly VolumesFile Volumes = new() { masterVolume = 80, effectsVolume = 70, musicVolume = 45, mute = 0 };
    private static PlayerOptions Defaults => PlayerOptions.Defaults(Config, Volumes);

    /// <summary>Every option away from its default.</summary>
    private static readonly PlayerOptions Changed = new()
    {
        fullScreen = true, vsync = false, frameRateCounter = true, fieldOfViewOffset = -7, vibration = false,
        volumes = new AudioVolumes(35, 100, 0, true), colourSafePalette = true, ghost = false, mouseSensitivity = 250, mouseInvert = true,
        keys = new KeyBindings(Key.J, Key.Keypad4, Key.L, Key.Keypad6, Key.I, Key.LeftShift, Key.K, Key.Space),
    };

    /// <summary>
    /// The store is opened again before each step, so the second read works from what the write
    /// left in the folder. The captured log must stay empty throughout, which means that a missing
    /// value counts as normal and is not reported.
    /// </summary>
    [Fact]
    public void Options_round_trip_through_the_store_on_disk_and_nothing_stored_reads_as_the_defaults()
    {
        var dir = Directory.CreateTempSubdirectory("rollway-options-").FullName;
        try
        {
            using var cap = Log.Capture();
            Assert.Equal(Defaults, PlayerOptions.Read(SettingsStore.Open(dir), Config, Volumes));
            // If the two sets were equal, the read below could return plain defaults and still
            // pass.
            Assert.NotEqual(Defaults, Changed);
            Changed.Write(SettingsStore.Open(dir));
            Assert.Equal(Changed, PlayerOptions.Read(SettingsStore.Open(dir), Config, Volumes));
            Assert.Empty(cap.Lines);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Each row is a store key, a bad value and a piece of the expected log line. Several numbers
    /// sit one step beyond a limit: 21 and -11 for -10..20, 301 for 25..300. Text under a number's
    /// key, such as "on", tests the wrong type.
    /// </summary>
    [Theory]
    [InlineData(PlayerOptions.FullScreenKey, 2, "outside 0..1")]
    [InlineData(PlayerOptions.VsyncKey, -1, "outside 0..1")]
    [InlineData(PlayerOptions.FrameRateCounterKey, "on", "not a whole number")]
    [InlineData(PlayerOptions.FieldOfViewOffsetKey, 21, "outside -10..20")]
    [InlineData(PlayerOptions.FieldOfViewOffsetKey, -11, "outside -10..20")]
    [InlineData(PlayerOptions.VibrationKey, 7, "outside 0..1")]
    [InlineData(PlayerOptions.ColourSafePaletteKey, 2, "outside 0..1")]
    [InlineData(PlayerOptions.GhostKey, 3, "outside 0..1")]
    [InlineData(PlayerOptions.MouseSensitivityKey, 0, "outside 25..300")]
    [InlineData(PlayerOptions.MouseSensitivityKey, 301, "outside 25..300")]
    [InlineData(PlayerOptions.MouseInvertKey, "yes", "not a whole number")]
    [InlineData(AudioVolumes.MusicKey, 101, "outside 0..100")]
    [InlineData("keyLeft", "Escape", "not a key that can steer")] // the pause key
    [InlineData("keyForwardAlt", "5", "not a key that can steer")] // a number, not a key's name
    [InlineData("keyBack", "Hyper", "not a key that can steer")]
    [InlineData("keyRightAlt", 12, "not a key that can steer")]
    public void A_bad_stored_value_falls_back_to_its_default_with_one_log_line(string key, object stored, string problem)
    {
        var store = new SettingsStore();
        // Starting from changed values shows that only the spoilt option falls back; over a store
        // of defaults, a reader that reset everything would pass too.
        Changed.Write(store);
        if (stored is int v) store.SetInt(key, v);
        else store.SetString(key, (string)stored);
        // Capture starts after the writes, so the single line counted below comes from the read.
        using var cap = Log.Capture();
        var read = PlayerOptions.Read(store, Config, Volumes);

        Assert.Equal(Reset(Changed, key), read);
        var line = Assert.Single(cap.Lines);
        Assert.Contains(key, line);
        Assert.Contains(problem, line);
    }

    [Fact]
    public void Stored_keys_that_steer_two_ways_all_fall_back_to_the_defaults_with_one_log_line()
    {
        var store = new SettingsStore();
        Changed.Write(store);
        // J is a valid key by itself, so the clash shows only when the slots are compared with
        // each other. The expected result then resets the whole key set, while the other options
        // keep their changed values.
        store.SetString("keyBackAlt", "J"); // J steers left already
        using var cap = Log.Capture();
        Assert.Equal(Changed with { keys = Defaults.keys }, PlayerOptions.Read(store, Config, Volumes));
        Assert.Contains("keyBackAlt J steers two ways", Assert.Single(cap.Lines));
    }

    /// <summary><paramref name="o"/> with the option stored under <paramref name="key"/> back at its default.</summary>
    private static PlayerOptions Reset(PlayerOptions o, string key)
    {
        var d = Defaults;
        int slot = Array.IndexOf(KeyBindings.StoreKeys, key);
        // With swaps when another slot already holds the key. Changed shares no key with the
        // defaults, so here it simply replaces one: for keyLeft, J gives way to Left. Giving
        // Changed a default key could move a second slot and alter the expected value.
        if (slot >= 0) return o with { keys = o.keys.With(slot, d.keys[slot]) };
        // A new row in the bad-value test needs an arm here, or a key slot above; otherwise this
        // throws instead of comparing against a wrong expectation.
        return key switch
        {
            PlayerOptions.FullScreenKey => o with { fullScreen = d.fullScreen },
            PlayerOptions.VsyncKey => o with { vsync = d.vsync },
            PlayerOptions.FrameRateCounterKey => o with { frameRateCounter = d.frameRateCounter },
            PlayerOptions.FieldOfViewOffsetKey => o with { fieldOfViewOffset = d.fieldOfViewOffset },
            PlayerOptions.VibrationKey => o with { vibration = d.vibration },
            PlayerOptions.ColourSafePaletteKey => o with { colourSafePalette = d.colourSafePalette },
            PlayerOptions.GhostKey => o with { ghost = d.ghost },
            PlayerOptions.MouseSensitivityKey => o with { mouseSensitivity = d.mouseSensitivity },
            PlayerOptions.MouseInvertKey => o with { mouseInvert = d.mouseInvert },
            AudioVolumes.MusicKey => o with { volumes = o.volumes with { music = d.volumes.music } },
            _ => throw new ArgumentException(key),
        };
    }

    /// <summary>
    /// Slots run left, right, forward, back, each with its main key and then its alternative.
    /// Giving slot 0 the key D, held by slot 3, moves slot 0's old Left to slot 3. Giving slot 7
    /// Up, held by slot 4, sends S to slot 4.
    /// </summary>
    [Theory]
    [InlineData(0, Key.J, new[] { Key.J, Key.A, Key.Right, Key.D, Key.Up, Key.W, Key.Down, Key.S })] // a free key
    [InlineData(0, Key.D, new[] { Key.D, Key.A, Key.Right, Key.Left, Key.Up, Key.W, Key.Down, Key.S })] // taken: swapped
    [InlineData(5, Key.W, new[] { Key.Left, Key.A, Key.Right, Key.D, Key.Up, Key.W, Key.Down, Key.S })] // its own key again
    [InlineData(7, Key.Up, new[] { Key.Left, Key.A, Key.Right, Key.D, Key.S, Key.W, Key.Down, Key.Up })]
    public void Giving_a_slot_a_key_another_slot_has_swaps_them_so_no_key_steers_two_ways(int slot, Key key, Key[] expected)
    {
        var keys = Defaults.keys.With(slot, key);
        Assert.Equal(KeyBindings.From(expected), keys);
        // -1 means that no key appears in two slots.
        Assert.Equal(-1, keys.FirstClash());
    }

    /// <summary>
    /// The "3" row matters because .NET's own enum parsing accepts numeric text, so a plain
    /// Enum.TryParse would let it through.
    /// </summary>
    [Theory]
    [InlineData("A", true)]
    [InlineData("Keypad8", true)]
    [InlineData("LeftShift", true)]
    [InlineData("a", false)] // names are exact
    [InlineData("R", false)] // restart
    [InlineData("F11", false)] // full screen
    [InlineData("Enter", false)]
    [InlineData("3", false)]
    [InlineData("", false)]
    public void Only_named_keys_the_game_does_not_keep_for_itself_can_steer(string name, bool bindable)
    {
        Assert.Equal(bindable, KeyBindings.TryParse(name, out _));
    }

    /// <summary>
    /// A row gives a dotted path, the JSON text to put there (strings carry their own quotes) and
    /// the field the error must name. That field can be a parent of the path: a minimum of 400 is
    /// wrong only against the maximum, so mouseSensitivity is named, and A under back clashes with
    /// left, so defaults.keys is named.
    /// </summary>
    [Theory]
    [InlineData(null, null, null)] // the authored file as it is
    [InlineData("defaults.fieldOfViewOffset", "25", "defaults.fieldOfViewOffset")]
    [InlineData("defaults.vsync", "2", "defaults.vsync")]
    [InlineData("mouseSensitivity.min", "400", "mouseSensitivity")]
    [InlineData("defaults.keys.left", "[\"Escape\", \"A\"]", "defaults.keys.left[0]")]
    [InlineData("defaults.keys.back", "[\"Down\", \"A\"]", "defaults.keys")]
    [InlineData("defaults.keys.jump", "[\"J\", \"K\"]", "defaults.keys.jump")]
    [InlineData("colourSafe.playerTag", "\"#E69F00\"", "colourSafe.playerTag")] // the bots' place colour
    [InlineData("colourSafe.botTrails", "[]", "colourSafe.botTrails")]
    [InlineData("layout.rowHeight", "110", "layout.rowHeight")] // six rows no longer fit the panel
    [InlineData("texts.mute", "\"Turn every sound off now\"", "texts.mute")]
    [InlineData("colors.knob", "\"white\"", "colors.knob")]
    public void A_broken_options_file_names_the_file_and_the_field(string? path, string? value, string? field)
    {
        // Comments and trailing commas are accepted here because JsonNode rejects both by default.
        // ToJsonString later writes the edited tree as strict JSON.
        var doc = JsonNode.Parse(File.ReadAllText(AssetFile.PathOf(OptionsConfig.FileName)), null,
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        if (path != null)
        {
            var parts = path.Split('.');
            var node = doc;
            // Stops at the parent of the last part: for defaults.keys.left it walks to keys, and
            // the assignment below then sets left. Assigning a name that is absent adds it, which
            // is how the unknown jump entry gets in. Every earlier part of the path must exist.
            for (int i = 0; i < parts.Length - 1; i++) node = node[parts[i]]!;
            node[parts[^1]] = JsonNode.Parse(value!);
        }
        if (field == null)
        {
            var config = OptionsConfig.Parse(doc.ToJsonString(), "options.json");
            Assert.Equal(new KeyBindings(Key.Left, Key.A, Key.Right, Key.D, Key.Up, Key.W, Key.Down, Key.S), config.defaultKeys);
            return;
        }
        // Assert.Throws wants exactly this exception type, not a subclass. The name handed to
        // Parse must come back in File.
        var e = Assert.Throws<AssetException>(() => OptionsConfig.Parse(doc.ToJsonString(), "options.json"));
        Assert.Equal("options.json", e.File);
        Assert.Equal(field, e.Field);
    }
}
