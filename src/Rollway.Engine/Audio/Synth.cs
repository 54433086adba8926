namespace Rollway.Engine.Audio;

public enum Waveform { Sine, Triangle, Square, Saw, Noise }

/// <summary>
/// Attack to full level, decay to the sustain level, held there for <see cref="hold"/> seconds, then released to
/// silence. All times in seconds.
/// </summary>
public readonly record struct Envelope(float attack, float decay, float sustain, float hold, float release)
{
    public float length => attack + decay + hold + release;

    public float At(float t)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        t -= attack;
        if (t < decay) return 1f + (sustain - 1f) * (t / decay);
        t -= decay;
        if (t < hold) return sustain;
        t -= hold;
        if (t < release) return sustain * (1f - t / release);
        return 0f;
    }
}

/// <summary>
/// One note of a synthesised sound: a waveform at a frequency (swept exponentially to <see cref="frequencyEnd"/>
/// over the envelope when that is set), shaped by the envelope, with optional vibrato and one-pole low- and
/// high-pass filters (0 = off).
/// </summary>
public struct Tone
{
    public Waveform wave;
    public float start;
    public float frequency;
    public float frequencyEnd;
    public Envelope envelope;
    public float gain;
    public float lowPass;
    public float highPass;
    public float vibratoHz;
    public float vibratoSemitones;
}

/// <summary>Oscillators, envelopes, noise and filters that render tones into sample buffers (pure C#, deterministic).</summary>
public static class Synth
{
    private static readonly string[] NoteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>
    /// Adds <paramref name="tone"/> into <paramref name="buffer"/> at <paramref name="sampleRate"/>. With
    /// <paramref name="wrap"/> a tone running past the end goes on from the start, so a looped buffer has no seam.
    /// <paramref name="seed"/> drives the noise (and moves on, so the next noise tone differs).
    /// </summary>
    public static void AddTone(float[] buffer, int sampleRate, in Tone tone, ref uint seed, bool wrap = false)
    {
        int n = buffer.Length;
        if (n == 0 || tone.gain == 0f) return;
        int first = (int)MathF.Round(tone.start * sampleRate);
        int count = (int)MathF.Ceiling(tone.envelope.length * sampleRate);
        if (wrap) count = Math.Min(count, n);
        float dt = 1f / sampleRate;
        float lpA = tone.lowPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.lowPass / sampleRate) : 1f;
        float hpA = tone.highPass > 0f ? 1f - MathF.Exp(-2f * MathF.PI * tone.highPass / sampleRate) : 0f;
        float lp = 0f, hpLow = 0f;
        double phase = 0;
        float f0 = tone.frequency, f1 = tone.frequencyEnd > 0f ? tone.frequencyEnd : tone.frequency;
        // An exponential sweep over the whole tone is a constant factor per sample.
        float perSample = f1 == f0 ? 1f : MathF.Pow(f1 / MathF.Max(f0, 1e-3f), 1f / Math.Max(1, count));
        float f = f0;
        bool vibrato = tone.vibratoHz > 0f && tone.vibratoSemitones != 0f;
        float vibratoDepth = tone.vibratoSemitones / 12f * MathF.Log(2f);
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (wrap) at = ((at % n) + n) % n;
            else if (at >= n) break;
            float t = i * dt;
            float fNow = vibrato ? f * MathF.Exp(vibratoDepth * MathF.Sin(2f * MathF.PI * tone.vibratoHz * t)) : f;
            f *= perSample;
            float s = Oscillator(tone.wave, phase, ref seed);
            phase += fNow * dt;
            if (phase >= 1.0) phase -= Math.Floor(phase);
            // One-pole filters: the low pass smooths, the high pass takes away what a slower low pass keeps.
            lp += lpA * (s - lp);
            s = lp;
            if (hpA > 0f)
            {
                hpLow += hpA * (s - hpLow);
                s -= hpLow;
            }
            if (at < 0) continue;
            buffer[at] += s * tone.gain * tone.envelope.At(t);
        }
    }

    /// <summary>One sample of the waveform at <paramref name="phase"/> (0..1 of a cycle); noise ignores the phase.</summary>
    public static float Oscillator(Waveform wave, double phase, ref uint seed)
    {
        float p = (float)phase;
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Triangle: return p < 0.5f ? 4f * p - 1f : 3f - 4f * p;
            case Waveform.Square: return p < 0.5f ? 1f : -1f;
            case Waveform.Saw: return 2f * p - 1f;
            default:
                // xorshift32: cheap, repeatable white noise.
                seed ^= seed << 13;
                seed ^= seed >> 17;
                seed ^= seed << 5;
                return (seed & 0xFFFFFF) / (float)0x800000 - 1f;
        }
    }

    /// <summary>Scales the buffer so its largest magnitude is <paramref name="peak"/> (a silent buffer stays silent).</summary>
    public static void Normalize(float[] buffer, float peak)
    {
        float max = 0f;
        for (int i = 0; i < buffer.Length; i++) max = MathF.Max(max, MathF.Abs(buffer[i]));
        if (max <= 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    /// <summary>Fades the last <paramref name="frames"/> samples out, so a sound cut at its length ends without a click.</summary>
    public static void FadeOutEnd(float[] buffer, int frames)
    {
        frames = Math.Min(frames, buffer.Length);
        for (int i = 0; i < frames; i++) buffer[buffer.Length - 1 - i] *= i / (float)frames;
    }

    /// <summary>
    /// Folds the last <paramref name="fadeFrames"/> samples of <paramref name="source"/> over its start and returns
    /// the first <c>source.Length - fadeFrames</c>: played in a loop, the end runs on into the start without a seam.
    /// </summary>
    public static float[] Crossfade(float[] source, int fadeFrames)
    {
        int n = source.Length - fadeFrames;
        if (fadeFrames <= 0 || n <= fadeFrames) throw new ArgumentOutOfRangeException(nameof(fadeFrames), "the fade must be shorter than the loop");
        var loop = new float[n];
        Array.Copy(source, loop, n);
        for (int i = 0; i < fadeFrames; i++)
        {
            float w = i / (float)fadeFrames;
            // Equal power, so noise keeps its loudness through the fade.
            loop[i] = source[i] * MathF.Sqrt(w) + source[n + i] * MathF.Sqrt(1f - w);
        }
        return loop;
    }

    /// <summary>The frequency of a note name such as "A4" (440 Hz), "C#5" or "Bb3"; null when the name is not a note.</summary>
    public static float? NoteFrequency(string note)
    {
        if (string.IsNullOrEmpty(note) || note.Length < 2) return null;
        int semitone = Array.IndexOf(NoteNames, note[..1].ToUpperInvariant());
        if (semitone < 0) return null;
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(note.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave) || octave < 0 || octave > 9) return null;
        int midi = (octave + 1) * 12 + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }

    /// <summary>A pitch factor of <paramref name="semitones"/> (12 = an octave up, ×2).</summary>
    public static float Semitones(float semitones) => MathF.Pow(2f, semitones / 12f);
}
