/*
 * Checks the sound synthesis by its numbers: note names, tone frequency, envelope levels,
 * wrapping, crossfading and the conversion to 16-bit samples and WAV bytes. Tones are added into
 * plain float buffers, and the tests measure those buffers instead of comparing stored sound.
 */
using Rollway.Engine.Audio;

namespace Rollway.Tests.Engine.Audio;

public class SynthTests
{
    /// <summary>
    /// A4 is 440 Hz and each octave halves or doubles it, so a0 is 440 / 16 = 27.5, which also
    /// shows that lower case is accepted. Bb3 and A#3 are the same pitch.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("C#5", 554.365)]
    [InlineData("Bb3", 233.082)]
    [InlineData("A#3", 233.082)]
    [InlineData("a0", 27.5)]
    [InlineData("Cb4", 246.942)] // below C: the B of the octave underneath
    public void Note_names_give_their_equal_tempered_frequency(string note, double hz) =>
        Assert.Equal(hz, Synth.NoteFrequency(note)!.Value, 0.01);

    /// <summary>
    /// Rejected names give null instead of an exception: no text, no octave, a letter outside A to
    /// G, a two-digit octave, a non-digit and a negative octave.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("A")]
    [InlineData("H4")]
    [InlineData("A10")]
    [InlineData("C#x")]
    [InlineData("A-1")]
    public void Anything_else_is_not_a_note(string note) => Assert.Null(Synth.NoteFrequency(note));

    [Theory]
    [InlineData(Waveform.Sine, 440f, 0f)]
    [InlineData(Waveform.Triangle, 220f, 0f)]
    [InlineData(Waveform.Square, 660f, 0f)]
    [InlineData(Waveform.Sine, 200f, 800f)] // swept: on average the geometric mean, 400 Hz
    public void A_tone_sounds_at_its_frequency(Waveform wave, float hz, float endHz)
    {
        const int rate = 32000;
        var buffer = new float[rate];
        // No attack or decay and a hold of one second keep the tone at full level through the
        // whole buffer.
        var tone = new Tone { wave = wave, frequency = hz, frequencyEnd = endHz, gain = 1f, envelope = new Envelope(0f, 0f, 1f, 1f, 0f) };
        uint seed = 1;
        Synth.AddTone(buffer, rate, tone, ref seed);
        // A cycle changes sign twice, so half the crossings in this one-second buffer is the
        // frequency in Hz.
        int crossings = 0;
        for (int i = 1; i < buffer.Length; i++)
            if ((buffer[i - 1] < 0f) != (buffer[i] < 0f)) crossings++;
        // For the sweep from 200 to 800 Hz this gives 600 / ln 4, about 432.8 cycles; a steady
        // tone simply gives hz. The check allows 2 percent either way.
        float expected = endHz > 0f ? (endHz - hz) / MathF.Log(endHz / hz) : hz; // cycles in one second
        Assert.InRange(crossings / 2f, expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void The_envelope_rises_decays_holds_and_releases_to_silence()
    {
        // The phases end at 0.1, 0.3, 0.6 and 1.0 s. The time 0.2 is halfway down from 1 to 0.5,
        // giving 0.75, and 0.8 is halfway through the release, giving 0.25.
        var e = new Envelope(attack: 0.1f, decay: 0.2f, sustain: 0.5f, hold: 0.3f, release: 0.4f);
        Assert.Equal(1.0f, e.length, 5);
        Assert.Equal(0.5f, e.At(0.05f), 4);
        Assert.Equal(1f, e.At(0.1f), 4);
        Assert.Equal(0.75f, e.At(0.2f), 4);
        Assert.Equal(0.5f, e.At(0.5f), 4);
        Assert.Equal(0.25f, e.At(0.8f), 4);
        Assert.Equal(0f, e.At(1.01f));
    }

    [Fact]
    public void A_wrapped_tone_runs_on_from_the_start_of_the_buffer()
    {
        const int rate = 1000;
        var buffer = new float[1000];
        var tone = new Tone { wave = Waveform.Sine, frequency = 50f, gain = 1f, start = 0.9f, envelope = new Envelope(0f, 0f, 1f, 0.3f, 0f) };
        uint seed = 1;
        Synth.AddTone(buffer, rate, tone, ref seed, wrap: true);
        // 0.9 s .. 1.2 s: the last tenth and, wrapped, the first fifth; nothing between.
        Assert.True(MaxAbs(buffer, 0, 200) > 0.9f);
        // The range stops ten samples short of the tone on both sides, and the samples within it
        // must be exactly zero.
        Assert.Equal(0f, MaxAbs(buffer, 210, 890));
        Assert.True(MaxAbs(buffer, 900, 1000) > 0.9f);
    }

    [Fact]
    public void A_crossfaded_loop_joins_its_end_to_its_start_without_a_step()
    {
        // A ramp that would jump from its top back to the bottom when looped as is.
        var source = new float[1200];
        for (int i = 0; i < source.Length; i++) source[i] = i / 1200f;
        var loop = Synth.Crossfade(source, 200);
        Assert.Equal(1000, loop.Length);
        // The 200 overlapping samples are taken off the length. The loop opens with source[1000],
        // about 0.833, and its last sample must lie within 0.01 of that, so the repeat makes no
        // jump.
        Assert.Equal(source[1000], loop[0], 5);
        Assert.True(MathF.Abs(loop[^1] - loop[0]) < 0.01f);
    }

    [Fact]
    public void Samples_past_full_scale_are_held_there_in_16_bits_not_wrapped_round()
    {
        var clip = new AudioClip("x", 8000, [1f, -1f, 1.5f, -7f, float.NaN, 0.5f]);
        // Full scale is 32767 in both directions, so -1 becomes -32767. NaN becomes silence, and
        // 0.5 gives 16383.5, rounded to 16384.
        Assert.Equal(new short[] { 32767, -32767, 32767, -32767, 0, 16384 }, clip.ToPcm16());
    }

    [Fact]
    public void A_clip_becomes_a_wav_file_of_its_samples()
    {
        var clip = new AudioClip("x", 22050, [0f, 0.5f, -0.5f]);
        var wav = clip.ToWav();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // In the 44-byte header the sample rate is at byte 24 and the data size at byte 40. Three
        // samples of two bytes make 6, and the second sample starts at 44 + 2 = 46.
        Assert.Equal(22050, BitConverter.ToInt32(wav, 24));
        Assert.Equal(6, BitConverter.ToInt32(wav, 40));
        Assert.Equal(44 + 6, wav.Length);
        Assert.Equal(16384, BitConverter.ToInt16(wav, 46));
    }

    /// <summary>
    /// The end index is exclusive, and an empty range gives 0.
    /// </summary>
    private static float MaxAbs(float[] b, int from, int to)
    {
        float m = 0f;
        for (int i = from; i < to; i++) m = MathF.Max(m, MathF.Abs(b[i]));
        return m;
    }
}
