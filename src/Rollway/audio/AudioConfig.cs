using Rollway.Engine;
using Rollway.Engine.Audio;

namespace Rollway;

/// <summary>assets/audio.json: the default volumes, how sounds are placed around the camera, every effect's recipe, the roll and the music.</summary>
public sealed class AudioConfig
{
    public const string FileName = "audio.json";

    private static AudioConfig? _shared;
    private static readonly object Gate = new();

    public int sampleRate;
    public VolumesFile? volumes;
    public ListenerFile? listener;
    public EffectsFile? effects;
    public RollFile? roll;
    public float[]? countdownSemitones;
    public int fanfareBestPlace;
    public MusicFile? music;

    /// <summary>Loaded once per process.</summary>
    public static AudioConfig Shared
    {
        get
        {
            lock (Gate) return _shared ??= Load();
        }
    }

    public static AudioConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.AudioConfig);
        config.Validate(path);
        return config;
    }

    public static AudioConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.AudioConfig);
        config.Validate(fileName);
        return config;
    }

    public void Validate(string file)
    {
        AssetFile.RequireRange(sampleRate, 22050, 48000, file, "sampleRate");
        AssetFile.Require(volumes != null, file, "volumes", "missing");
        volumes!.Validate(file, "volumes");
        AssetFile.Require(listener != null, file, "listener", "missing");
        listener!.Validate(file, "listener");
        AssetFile.Require(effects != null, file, "effects", "missing");
        effects!.Validate(file, "effects");
        AssetFile.Require(roll != null, file, "roll", "missing");
        roll!.Validate(file, "roll");
        AssetFile.Require(countdownSemitones is { Length: 3 }, file, "countdownSemitones", "three steps are needed, for 3, 2 and 1");
        AssetFile.RequireRange(countdownSemitones, -24f, 24f, file, "countdownSemitones");
        AssetFile.RequireRange(fanfareBestPlace, 1, 6, file, "fanfareBestPlace");
        AssetFile.Require(music != null, file, "music", "missing");
        music!.Validate(file, "music");
    }

    internal static float Note(string? note, string file, string field) =>
        Synth.NoteFrequency(note ?? "") ?? throw new AssetException(file, field, $"'{note}' is not a note (a letter A..G, # or b, an octave 0..9: \"A4\", \"C#5\", \"Bb3\")");
}

/// <summary>The volumes a first run starts with, 0..100 each, and mute 0 or 1.</summary>
public sealed class VolumesFile
{
    public int masterVolume;
    public int effectsVolume;
    public int musicVolume;
    public int mute;

    public void Validate(string file, string field)
    {
        AssetFile.RequireRange(masterVolume, 0, 100, file, field + ".masterVolume");
        AssetFile.RequireRange(effectsVolume, 0, 100, file, field + ".effectsVolume");
        AssetFile.RequireRange(musicVolume, 0, 100, file, field + ".musicVolume");
        AssetFile.RequireRange(mute, 0, 1, file, field + ".mute");
    }
}

/// <summary>Sounds of the world fade out between near and far from the camera and pan by side.</summary>
public sealed class ListenerFile
{
    public float nearDistance;
    public float farDistance;
    public float panWidth;

    public void Validate(string file, string field)
    {
        AssetFile.RequireRange(nearDistance, 0f, 1000f, file, field + ".nearDistance");
        AssetFile.RequireRange(farDistance, 0f, 1000f, file, field + ".farDistance");
        AssetFile.Require(farDistance > nearDistance, file, field + ".farDistance", $"{farDistance} must lie beyond nearDistance {nearDistance}");
        AssetFile.RequireRange(panWidth, 0f, 1f, file, field + ".panWidth");
    }
}

public sealed class EffectsFile
{
    public EffectFile? click;
    public EffectFile? coin;
    public EffectFile? wheelTick;
    public EffectFile? railSpark;
    public EffectFile? bounce;
    public EffectFile? countdown;
    public EffectFile? go;
    public EffectFile? fanfare;

    /// <summary>Every effect with its name, in file order.</summary>
    public IEnumerable<(string name, EffectFile effect)> All()
    {
        yield return (nameof(click), click!);
        yield return (nameof(coin), coin!);
        yield return (nameof(wheelTick), wheelTick!);
        yield return (nameof(railSpark), railSpark!);
        yield return (nameof(bounce), bounce!);
        yield return (nameof(countdown), countdown!);
        yield return (nameof(go), go!);
        yield return (nameof(fanfare), fanfare!);
    }

    public void Validate(string file, string field)
    {
        foreach (var (name, effect) in All())
        {
            AssetFile.Require(effect != null, file, $"{field}.{name}", "missing");
            effect!.Validate(file, $"{field}.{name}");
        }
    }
}

/// <summary>
/// One effect: its length, the peak it is scaled to, how it is played (volume, pitch with a random spread,
/// voices that may overlap, the least time between two plays) and the layers of tones it is made of.
/// </summary>
public sealed class EffectFile
{
    public float seconds;
    public float peak;
    public float volume;
    public float pitchJitter;
    public int voices = 1;
    public float minInterval;
    public LayerFile[]? layers;

    public void Validate(string file, string field)
    {
        AssetFile.RequireRange(seconds, 0.01f, 10f, file, field + ".seconds");
        // Headroom below full scale: a sound never clips, whatever its layers add up to.
        AssetFile.RequireRange(peak, 0.05f, 0.95f, file, field + ".peak");
        AssetFile.RequireRange(volume, 0f, 1f, file, field + ".volume");
        AssetFile.RequireRange(pitchJitter, 0f, 0.5f, file, field + ".pitchJitter");
        AssetFile.RequireRange(voices, 1, 16, file, field + ".voices");
        AssetFile.RequireRange(minInterval, 0f, 5f, file, field + ".minInterval");
        LayerFile.ValidateAll(layers, file, field);
    }
}

/// <summary>
/// Tones of one waveform: the notes (one after another, <see cref="noteSeconds"/> apart, or all at once when
/// <see cref="together"/>) or a frequency swept to <see cref="frequencyEnd"/>; an ADSR envelope with a hold;
/// filters in Hz (0 = off); vibrato.
/// </summary>
public sealed class LayerFile
{
    /// <summary>A sound's layers: at least one, each present and pitched.</summary>
    public static void ValidateAll(LayerFile[]? layers, string file, string field)
    {
        AssetFile.Require(layers is { Length: > 0 }, file, field + ".layers", "at least one layer is needed");
        for (int i = 0; i < layers!.Length; i++)
        {
            AssetFile.Require(layers[i] != null, file, $"{field}.layers[{i}]", "missing");
            layers[i].Validate(file, $"{field}.layers[{i}]", needsPitch: true);
        }
    }

    public Waveform wave;
    public string[]? notes;
    public bool together;
    public float frequency;
    public float frequencyEnd;
    public float start;
    public float noteSeconds;
    public float attack;
    public float decay;
    public float sustain;
    public float hold;
    public float release;
    public float gain;
    public float lowPass;
    public float highPass;
    public float vibratoHz;
    public float vibratoSemitones;

    public Envelope envelope => new(attack, decay, sustain, hold, release);

    public void Validate(string file, string field, bool needsPitch)
    {
        if (needsPitch && wave != Waveform.Noise)
            AssetFile.Require(notes is { Length: > 0 } || frequency > 0f, file, field, "give notes or a frequency");
        if (notes != null)
            for (int i = 0; i < notes.Length; i++) AudioConfig.Note(notes[i], file, $"{field}.notes[{i}]");
        AssetFile.RequireRange(frequency, 0f, 16000f, file, field + ".frequency");
        AssetFile.RequireRange(frequencyEnd, 0f, 16000f, file, field + ".frequencyEnd");
        AssetFile.RequireRange(start, 0f, 10f, file, field + ".start");
        AssetFile.RequireRange(noteSeconds, 0f, 10f, file, field + ".noteSeconds");
        AssetFile.RequireRange(attack, 0f, 10f, file, field + ".attack");
        AssetFile.RequireRange(decay, 0f, 10f, file, field + ".decay");
        AssetFile.RequireRange(sustain, 0f, 1f, file, field + ".sustain");
        AssetFile.RequireRange(hold, 0f, 60f, file, field + ".hold");
        AssetFile.RequireRange(release, 0f, 10f, file, field + ".release");
        AssetFile.RequireRange(gain, 0f, 4f, file, field + ".gain");
        AssetFile.RequireRange(lowPass, 0f, 20000f, file, field + ".lowPass");
        AssetFile.RequireRange(highPass, 0f, 20000f, file, field + ".highPass");
        AssetFile.RequireRange(vibratoHz, 0f, 20f, file, field + ".vibratoHz");
        AssetFile.RequireRange(vibratoSemitones, 0f, 2f, file, field + ".vibratoSemitones");
    }
}

/// <summary>
/// The roll: a seamless loop (its layers held for <see cref="seconds"/>, the ends folded over each other for
/// <see cref="loopFade"/>) whose volume and pitch rise with the ball's speed up to <see cref="fullSpeed"/>.
/// </summary>
public sealed class RollFile
{
    public float seconds;
    public float loopFade;
    public float peak;
    public float volume;
    public float minSpeed;
    public float fullSpeed;
    public float pitchMin;
    public float pitchMax;
    public float response;
    public LayerFile[]? layers;

    public void Validate(string file, string field)
    {
        AssetFile.RequireRange(seconds, 0.5f, 20f, file, field + ".seconds");
        AssetFile.RequireRange(loopFade, 0.01f, seconds / 3f, file, field + ".loopFade");
        AssetFile.RequireRange(peak, 0.05f, 0.95f, file, field + ".peak");
        AssetFile.RequireRange(volume, 0f, 1f, file, field + ".volume");
        AssetFile.RequireRange(minSpeed, 0f, 100f, file, field + ".minSpeed");
        AssetFile.RequireRange(fullSpeed, 0.1f, 200f, file, field + ".fullSpeed");
        AssetFile.Require(fullSpeed > minSpeed, file, field + ".fullSpeed", $"{fullSpeed} must lie above minSpeed {minSpeed}");
        AssetFile.RequireRange(pitchMin, 0.25f, 4f, file, field + ".pitchMin");
        AssetFile.RequireRange(pitchMax, 0.25f, 4f, file, field + ".pitchMax");
        AssetFile.RequireRange(response, 0.1f, 100f, file, field + ".response");
        LayerFile.ValidateAll(layers, file, field);
    }
}

/// <summary>
/// The music loop: chords of <see cref="beatsPerChord"/> beats at <see cref="bpm"/>, played by a pad (the whole
/// chord), a bass (its first note) and an arpeggio (the chord's notes in <see cref="pattern"/> order, raised by
/// <see cref="arpeggioOctaves"/>), rendered round so the end runs into the start.
/// </summary>
public sealed class MusicFile
{
    public float volume;
    public float peak;
    public float duck;
    public float duckSeconds;
    public float bpm;
    public int beatsPerChord;
    public string[][]? chords;
    public int stepsPerBeat;
    public int[]? pattern;
    public int arpeggioOctaves;
    public LayerFile? pad;
    public LayerFile? bass;
    public LayerFile? arpeggio;

    public float chordSeconds => beatsPerChord * 60f / bpm;
    public float seconds => chordSeconds * (chords?.Length ?? 0);

    public void Validate(string file, string field)
    {
        AssetFile.RequireRange(volume, 0f, 1f, file, field + ".volume");
        AssetFile.RequireRange(peak, 0.05f, 0.95f, file, field + ".peak");
        AssetFile.RequireRange(duck, 0f, 1f, file, field + ".duck");
        AssetFile.RequireRange(duckSeconds, 0.01f, 10f, file, field + ".duckSeconds");
        AssetFile.RequireRange(bpm, 30f, 240f, file, field + ".bpm");
        AssetFile.RequireRange(beatsPerChord, 1, 16, file, field + ".beatsPerChord");
        AssetFile.Require(chords is { Length: > 0 }, file, field + ".chords", "at least one chord is needed");
        for (int c = 0; c < chords!.Length; c++)
        {
            AssetFile.Require(chords[c] is { Length: > 0 }, file, $"{field}.chords[{c}]", "a chord needs at least one note");
            for (int n = 0; n < chords[c].Length; n++) AudioConfig.Note(chords[c][n], file, $"{field}.chords[{c}][{n}]");
        }
        AssetFile.Require(seconds <= 60f, file, field + ".chords", $"the loop runs {seconds:0.#} s; at most 60 s are rendered");
        AssetFile.RequireRange(stepsPerBeat, 1, 8, file, field + ".stepsPerBeat");
        AssetFile.Require(pattern is { Length: > 0 }, file, field + ".pattern", "at least one step is needed");
        for (int i = 0; i < pattern!.Length; i++) AssetFile.RequireRange(pattern[i], 0, 15, file, $"{field}.pattern[{i}]");
        AssetFile.RequireRange(arpeggioOctaves, -2, 3, file, field + ".arpeggioOctaves");
        AssetFile.Require(pad != null, file, field + ".pad", "missing");
        pad!.Validate(file, field + ".pad", needsPitch: false);
        AssetFile.Require(bass != null, file, field + ".bass", "missing");
        bass!.Validate(file, field + ".bass", needsPitch: false);
        AssetFile.Require(arpeggio != null, file, field + ".arpeggio", "missing");
        arpeggio!.Validate(file, field + ".arpeggio", needsPitch: false);
    }
}
