using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway;

/// <summary>
/// The player's volumes, 0..100 each, and mute, kept in the settings store under keys of their own; a key not
/// stored yet reads as the authored default, and a stored value that is not usable falls back to it with one log line.
/// </summary>
public readonly record struct AudioVolumes(int master, int effects, int music, bool mute)
{
    public const string MasterKey = "masterVolume";
    public const string EffectsKey = "effectsVolume";
    public const string MusicKey = "musicVolume";
    public const string MuteKey = "mute";

    public static AudioVolumes Defaults(VolumesFile d) => new(d.masterVolume, d.effectsVolume, d.musicVolume, d.mute == 1);

    public static AudioVolumes Read(SettingsStore store, VolumesFile defaults) => new(
        Stored(store, MasterKey, defaults.masterVolume, 100),
        Stored(store, EffectsKey, defaults.effectsVolume, 100),
        Stored(store, MusicKey, defaults.musicVolume, 100),
        Stored(store, MuteKey, defaults.mute, 1) == 1);

    /// <summary>Stores all four in one write.</summary>
    public void Write(SettingsStore store)
    {
        using var batch = store.BeginBatch();
        store.SetInt(MasterKey, Math.Clamp(master, 0, 100));
        store.SetInt(EffectsKey, Math.Clamp(effects, 0, 100));
        store.SetInt(MusicKey, Math.Clamp(music, 0, 100));
        store.SetInt(MuteKey, mute ? 1 : 0);
    }

    public void ApplyTo(AudioSystem audio)
    {
        audio.masterVolume = master / 100f;
        audio.effectsVolume = effects / 100f;
        audio.musicVolume = music / 100f;
        audio.mute = mute;
    }

    private static int Stored(SettingsStore store, string key, int fallback, int max)
    {
        if (!store.HasKey(key)) return fallback;
        int v = store.GetInt(key, int.MinValue);
        if (v == int.MinValue)
        {
            Log.Info($"audio: the stored {key} is not a whole number; the default {fallback} is used");
            return fallback;
        }
        if (v < 0 || v > max)
        {
            Log.Info($"audio: the stored {key} {v} is outside 0..{max}; the default {fallback} is used");
            return fallback;
        }
        return v;
    }
}
