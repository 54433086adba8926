/*
 * Carries the player's options as one immutable value between the settings store and the code that
 * applies them. Defaults turns the authored config into such a value, and Read lays the stored
 * entries over it, checking each against its allowed range. Numbers and switches pass through
 * Whole, while steering keys pass through Keys, which also checks them as a set. Write puts the
 * whole value back under the same names. As a record struct it compares by value, which is how
 * OptionsController finds out what changed and whether anything needs storing.
 */
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Everything the player sets on the options screen, kept in the settings store under keys of its own (the
/// vibration switch and the volumes under the keys they always had). A key not stored yet reads as the authored
/// default; a stored value that is not usable falls back to it with one log line.
/// </summary>
public readonly record struct PlayerOptions
{
    /// <summary>
    /// These names are the contract with settings already saved: under a changed name HasKey finds
    /// nothing, and the player silently gets the default back.
    /// </summary>
    public const string FullScreenKey = "fullScreen";
    public const string VsyncKey = "vsync";
    public const string FrameRateCounterKey = "frameRateCounter";
    public const string FieldOfViewOffsetKey = "fieldOfViewOffset";
    /// <summary>
    /// Taken from GameManager so that both use the same entry for the switch.
    /// </summary>
    public const string VibrationKey = GameManager.VibrationKey;
    public const string ColourSafePaletteKey = "colourSafePalette";
    public const string GhostKey = "ghostRun";
    public const string MouseSensitivityKey = "mouseSensitivity";
    public const string MouseInvertKey = "mouseInvert";

    /// <summary>
    /// Each property takes part in the record's equality. A new one also needs a line in Defaults,
    /// Read and Write, or it will not survive a restart.
    /// </summary>
    public bool fullScreen { get; init; }
    public bool vsync { get; init; }
    public bool frameRateCounter { get; init; }

    /// <summary>Degrees added to the race camera's field of view.</summary>
    public int fieldOfViewOffset { get; init; }

    /// <summary>The camera shake that stands in for a phone's vibration.</summary>
    public bool vibration { get; init; }

    public AudioVolumes volumes { get; init; }
    public bool colourSafePalette { get; init; }

    /// <summary>The ghost of the best run races along.</summary>
    public bool ghost { get; init; }

    /// <summary>Percent: 100 drags as far as the pointer moves.</summary>
    public int mouseSensitivity { get; init; }

    /// <summary>Dragging down pushes forward.</summary>
    public bool mouseInvert { get; init; }

    public KeyBindings keys { get; init; }

    /// <summary>
    /// The config holds its switches as integers, and only exactly 1 counts as on.
    /// </summary>
    public static PlayerOptions Defaults(OptionsConfig config, VolumesFile volumes)
    {
        var d = config.defaults;
        return new PlayerOptions
        {
            fullScreen = d.fullScreen == 1,
            vsync = d.vsync == 1,
            frameRateCounter = d.frameRateCounter == 1,
            fieldOfViewOffset = d.fieldOfViewOffset,
            vibration = d.vibration == 1,
            volumes = AudioVolumes.Defaults(volumes),
            colourSafePalette = d.colourSafePalette == 1,
            ghost = d.ghost == 1,
            mouseSensitivity = d.mouseSensitivity,
            mouseInvert = d.mouseInvert == 1,
            keys = config.defaultKeys,
        };
    }

    /// <summary>
    /// Only reads: a rejected entry stays in the store until the next Write replaces it. One bad
    /// number or switch costs only that option its stored value.
    /// </summary>
    public static PlayerOptions Read(SettingsStore store, OptionsConfig config, VolumesFile volumes)
    {
        var d = Defaults(config, volumes);
        return new PlayerOptions
        {
            fullScreen = Switch(store, FullScreenKey, d.fullScreen),
            vsync = Switch(store, VsyncKey, d.vsync),
            frameRateCounter = Switch(store, FrameRateCounterKey, d.frameRateCounter),
            fieldOfViewOffset = Whole(store, FieldOfViewOffsetKey, d.fieldOfViewOffset, config.fieldOfViewOffset.min, config.fieldOfViewOffset.max),
            vibration = Switch(store, VibrationKey, d.vibration),
            volumes = AudioVolumes.Read(store, volumes),
            colourSafePalette = Switch(store, ColourSafePaletteKey, d.colourSafePalette),
            ghost = Switch(store, GhostKey, d.ghost),
            mouseSensitivity = Whole(store, MouseSensitivityKey, d.mouseSensitivity, config.mouseSensitivity.min, config.mouseSensitivity.max),
            mouseInvert = Switch(store, MouseInvertKey, d.mouseInvert),
            keys = Keys(store, d.keys),
        };
    }

    /// <summary>Stores every option in one write.</summary>
    public void Write(SettingsStore store)
    {
        // Disposed when the method returns, after the key loop, so every set has to stay below
        // this line to belong to the batch.
        using var batch = store.BeginBatch();
        store.SetInt(FullScreenKey, fullScreen ? 1 : 0);
        store.SetInt(VsyncKey, vsync ? 1 : 0);
        store.SetInt(FrameRateCounterKey, frameRateCounter ? 1 : 0);
        store.SetInt(FieldOfViewOffsetKey, fieldOfViewOffset);
        store.SetInt(VibrationKey, vibration ? 1 : 0);
        volumes.Write(store);
        store.SetInt(ColourSafePaletteKey, colourSafePalette ? 1 : 0);
        store.SetInt(GhostKey, ghost ? 1 : 0);
        store.SetInt(MouseSensitivityKey, mouseSensitivity);
        store.SetInt(MouseInvertKey, mouseInvert ? 1 : 0);
        // Each key is saved as its ToString text, which Keys later hands to KeyBindings.TryParse,
        // so the two forms must keep matching.
        for (int i = 0; i < KeyBindings.Slots; i++) store.SetString(KeyBindings.StoreKeys[i], keys[i].ToString());
    }

    /// <summary>
    /// A switch is a whole number limited to 0..1: a stored 2 is logged and gives the fallback
    /// instead of counting as on.
    /// </summary>
    private static bool Switch(SettingsStore store, string key, bool fallback) => Whole(store, key, fallback ? 1 : 0, 0, 1) == 1;

    /// <summary>
    /// Both bounds are allowed values. The fallback is returned unchecked, so the authored default
    /// is trusted to lie within them.
    /// </summary>
    private static int Whole(SettingsStore store, string key, int fallback, int min, int max)
    {
        if (!store.HasKey(key)) return fallback;
        // int.MinValue serves as the mark for "no usable number", so no option's range may include
        // it.
        int v = store.GetInt(key, int.MinValue);
        if (v == int.MinValue)
        {
            Log.Info($"options: the stored {key} is not a whole number; the default {fallback} is used");
            return fallback;
        }
        if (v < min || v > max)
        {
            Log.Info($"options: the stored {key} {v} is outside {min}..{max}; the default {fallback} is used");
            return fallback;
        }
        return v;
    }

    /// <summary>
    /// Works in two stages: each slot is settled alone, then the finished set is checked for a
    /// clash.
    /// </summary>
    private static KeyBindings Keys(SettingsStore store, KeyBindings fallback)
    {
        Span<Key> keys = stackalloc Key[KeyBindings.Slots];
        for (int i = 0; i < KeyBindings.Slots; i++)
        {
            string name = KeyBindings.StoreKeys[i];
            // Starting from the default means a missing or unreadable entry leaves the slot
            // filled.
            keys[i] = fallback[i];
            if (!store.HasKey(name)) continue;
            string text = store.GetString(name, "");
            if (KeyBindings.TryParse(text, out var key)) keys[i] = key;
            else Log.Info($"options: the stored {name} '{text}' is not a key that can steer; the default {fallback[i]} is used");
        }
        var read = KeyBindings.From(keys);
        // A negative result means no clash; otherwise it is the slot to report. The check needs
        // the merged set, because a stored key can collide with a default that filled another
        // slot. The whole set is then dropped, as mixing in single defaults could clash again.
        int clash = read.FirstClash();
        if (clash < 0) return read;
        Log.Info($"options: the stored {KeyBindings.StoreKeys[clash]} {read[clash]} steers two ways; the default keys are used");
        return fallback;
    }
}
