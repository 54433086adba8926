using Rollway.Engine.Audio;

namespace Rollway;

/// <summary>Turns the recipes of audio.json into clips: the effects, the roll loop and the music loop.</summary>
public static class SoundRecipes
{
    public const string RollName = "roll";
    public const string MusicName = "music";

    /// <summary>Every sound ends with this fade, so one cut at its length never clicks.</summary>
    public const float EndFadeSeconds = 0.005f;

    public static AudioClip Effect(string name, EffectFile e, int sampleRate)
    {
        var buffer = new float[(int)MathF.Round(e.seconds * sampleRate)];
        uint seed = Seed(name);
        foreach (var layer in e.layers!) AddLayer(buffer, sampleRate, layer, 0f, 1f, null, ref seed, wrap: false);
        Synth.FadeOutEnd(buffer, (int)(EndFadeSeconds * sampleRate));
        Synth.Normalize(buffer, e.peak);
        return new AudioClip(name, sampleRate, buffer);
    }

    /// <summary>The roll: its layers held for the whole loop, the ends folded over each other.</summary>
    public static AudioClip Roll(RollFile r, int sampleRate)
    {
        int fade = (int)MathF.Round(r.loopFade * sampleRate);
        var buffer = new float[(int)MathF.Round(r.seconds * sampleRate) + fade];
        float total = buffer.Length / (float)sampleRate;
        uint seed = Seed(RollName);
        var held = new Envelope(0f, 0f, 1f, total, 0f);
        foreach (var layer in r.layers!) AddLayer(buffer, sampleRate, layer, 0f, 1f, held, ref seed, wrap: false);
        var loop = Synth.Crossfade(buffer, fade);
        Synth.Normalize(loop, r.peak);
        return new AudioClip(RollName, sampleRate, loop);
    }

    /// <summary>The music loop, rendered round: notes that ring past the end sound on from the start.</summary>
    public static AudioClip Music(MusicFile m, int sampleRate)
    {
        var buffer = new float[(int)MathF.Round(m.seconds * sampleRate)];
        uint seed = Seed(MusicName);
        float chordSeconds = m.chordSeconds;
        float stepSeconds = 60f / m.bpm / m.stepsPerBeat;
        int steps = m.beatsPerChord * m.stepsPerBeat;
        float octave = MathF.Pow(2f, m.arpeggioOctaves);
        var pad = m.pad!;
        // The pad holds each chord until the next begins, then rings out under it.
        var padEnvelope = new Envelope(pad.attack, pad.decay, pad.sustain, MathF.Max(0f, chordSeconds - pad.attack - pad.decay), pad.release);
        for (int c = 0; c < m.chords!.Length; c++)
        {
            var chord = m.chords[c];
            float t0 = c * chordSeconds;
            for (int n = 0; n < chord.Length; n++)
                AddNote(buffer, sampleRate, pad, t0, Freq(chord[n]), padEnvelope, ref seed);
            AddNote(buffer, sampleRate, m.bass!, t0, Freq(chord[0]), m.bass!.envelope, ref seed);
            for (int s = 0; s < steps; s++)
            {
                int index = m.pattern![(c * steps + s) % m.pattern.Length] % chord.Length;
                AddNote(buffer, sampleRate, m.arpeggio!, t0 + s * stepSeconds, Freq(chord[index]) * octave, m.arpeggio!.envelope, ref seed);
            }
        }
        Synth.Normalize(buffer, m.peak);
        return new AudioClip(MusicName, sampleRate, buffer);
    }

    private static float Freq(string note) => Synth.NoteFrequency(note) ?? 0f;

    private static void AddNote(float[] buffer, int rate, LayerFile layer, float start, float frequency, Envelope envelope, ref uint seed)
    {
        var tone = ToneOf(layer, start, frequency, envelope);
        Synth.AddTone(buffer, rate, tone, ref seed, wrap: true);
    }

    private static void AddLayer(float[] buffer, int rate, LayerFile layer, float offset, float pitch, Envelope? envelope,
        ref uint seed, bool wrap)
    {
        var env = envelope ?? layer.envelope;
        if (layer.notes is { Length: > 0 } notes)
        {
            for (int i = 0; i < notes.Length; i++)
            {
                float start = offset + layer.start + (layer.together ? 0f : i * layer.noteSeconds);
                Synth.AddTone(buffer, rate, ToneOf(layer, start, Freq(notes[i]) * pitch, env), ref seed, wrap);
            }
            return;
        }
        Synth.AddTone(buffer, rate, ToneOf(layer, offset + layer.start, layer.frequency * pitch, env), ref seed, wrap);
    }

    private static Tone ToneOf(LayerFile layer, float start, float frequency, Envelope envelope) => new()
    {
        wave = layer.wave,
        start = start,
        frequency = frequency,
        frequencyEnd = layer.notes is { Length: > 0 } ? 0f : layer.frequencyEnd,
        envelope = envelope,
        gain = layer.gain,
        lowPass = layer.lowPass,
        highPass = layer.highPass,
        vibratoHz = layer.vibratoHz,
        vibratoSemitones = layer.vibratoSemitones,
    };

    /// <summary>A seed from the sound's name (FNV-1a), so each sound's noise is its own and the same every run.</summary>
    public static uint Seed(string name)
    {
        uint h = 2166136261;
        foreach (char ch in name) h = (h ^ ch) * 16777619;
        return h == 0 ? 1u : h;
    }
}
