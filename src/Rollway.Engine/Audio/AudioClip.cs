using System.Buffers.Binary;

namespace Rollway.Engine.Audio;

/// <summary>A mono sound as samples in -1..1 at a sample rate: what the synthesiser makes and an output plays.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "the sample rate must be positive");
        this.name = name;
        this.sampleRate = sampleRate;
        this.samples = samples;
    }

    public string name { get; }
    public int sampleRate { get; }
    public float[] samples { get; }
    public float seconds => samples.Length / (float)sampleRate;

    /// <summary>The largest magnitude of any sample.</summary>
    public float Peak()
    {
        float p = 0f;
        for (int i = 0; i < samples.Length; i++) p = MathF.Max(p, MathF.Abs(samples[i]));
        return p;
    }

    /// <summary>The root mean square of the samples (how loud the clip sounds on the whole).</summary>
    public float Rms()
    {
        if (samples.Length == 0) return 0f;
        double sum = 0;
        for (int i = 0; i < samples.Length; i++) sum += samples[i] * (double)samples[i];
        return (float)Math.Sqrt(sum / samples.Length);
    }

    /// <summary>16-bit samples; anything beyond ±1 is held at full scale rather than wrapping round.</summary>
    public short[] ToPcm16()
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++) pcm[i] = ToPcm16(samples[i]);
        return pcm;
    }

    public static short ToPcm16(float s)
    {
        if (float.IsNaN(s)) return 0;
        return (short)MathF.Round(Math.Clamp(s, -1f, 1f) * short.MaxValue);
    }

    /// <summary>The clip as the bytes of a 16-bit mono WAV file (streams decode it from memory).</summary>
    public byte[] ToWav()
    {
        const int header = 44;
        int dataBytes = samples.Length * 2;
        var bytes = new byte[header + dataBytes];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(s[(header + 2 * i)..], ToPcm16(samples[i]));
        return bytes;
    }
}
