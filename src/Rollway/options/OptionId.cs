/*
 * Maps each option id to its field in a PlayerOptions, so an option can be read or changed without
 * naming the field. The ids are of two kinds: IsSwitch tells on/off switches from whole-number
 * sliders, and the caller then uses Switch and WithSwitch, or Value and WithValue. The With
 * methods hand back a changed copy and leave the given set as it was.
 */
namespace Rollway;

/// <summary>The options the screen shows as a switch or a slider (key bindings have rows of their own).</summary>
public enum OptionId
{
    /// <summary>
    /// A new id needs an arm in both methods of its kind, and a place in IsSwitch if it is a
    /// switch. The discard arms hide a forgotten one from the compiler, so it shows only as an
    /// exception at run time.
    /// </summary>
    FullScreen, Vsync, FrameRateCounter, FieldOfView, Vibration, ColourSafePalette, Ghost,
    MasterVolume, EffectsVolume, MusicVolume, Mute,
    MouseSensitivity, MouseInvert,
}

/// <summary>Reads and changes one option of a set by its id.</summary>
public static class OptionIds
{
    /// <summary>
    /// An id not listed here counts as a slider.
    /// </summary>
    public static bool IsSwitch(OptionId id) => id is OptionId.FullScreen or OptionId.Vsync or OptionId.FrameRateCounter
        or OptionId.Vibration or OptionId.ColourSafePalette or OptionId.Ghost or OptionId.Mute or OptionId.MouseInvert;

    /// <summary>
    /// Throws for a slider id, so ask IsSwitch first.
    /// </summary>
    public static bool Switch(in PlayerOptions o, OptionId id) => id switch
    {
        OptionId.FullScreen => o.fullScreen,
        OptionId.Vsync => o.vsync,
        OptionId.FrameRateCounter => o.frameRateCounter,
        OptionId.Vibration => o.vibration,
        OptionId.ColourSafePalette => o.colourSafePalette,
        OptionId.Ghost => o.ghost,
        OptionId.Mute => o.volumes.mute,
        OptionId.MouseInvert => o.mouseInvert,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a switch"),
    };

    /// <summary>
    /// Mute sits inside volumes, so its arm copies the inner set as well and keeps the three volume
    /// levels.
    /// </summary>
    public static PlayerOptions WithSwitch(in PlayerOptions o, OptionId id, bool on) => id switch
    {
        OptionId.FullScreen => o with { fullScreen = on },
        OptionId.Vsync => o with { vsync = on },
        OptionId.FrameRateCounter => o with { frameRateCounter = on },
        OptionId.Vibration => o with { vibration = on },
        OptionId.ColourSafePalette => o with { colourSafePalette = on },
        OptionId.Ghost => o with { ghost = on },
        OptionId.Mute => o with { volumes = o.volumes with { mute = on } },
        OptionId.MouseInvert => o with { mouseInvert = on },
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a switch"),
    };

    /// <summary>
    /// Throws for a switch id.
    /// </summary>
    public static int Value(in PlayerOptions o, OptionId id) => id switch
    {
        OptionId.FieldOfView => o.fieldOfViewOffset,
        OptionId.MasterVolume => o.volumes.master,
        OptionId.EffectsVolume => o.volumes.effects,
        OptionId.MusicVolume => o.volumes.music,
        OptionId.MouseSensitivity => o.mouseSensitivity,
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a slider"),
    };

    /// <summary>
    /// Stores v as given; keeping it within the option's bounds is the caller's part.
    /// </summary>
    public static PlayerOptions WithValue(in PlayerOptions o, OptionId id, int v) => id switch
    {
        OptionId.FieldOfView => o with { fieldOfViewOffset = v },
        OptionId.MasterVolume => o with { volumes = o.volumes with { master = v } },
        OptionId.EffectsVolume => o with { volumes = o.volumes with { effects = v } },
        OptionId.MusicVolume => o with { volumes = o.volumes with { music = v } },
        OptionId.MouseSensitivity => o with { mouseSensitivity = v },
        _ => throw new ArgumentOutOfRangeException(nameof(id), id, "not a slider"),
    };
}
