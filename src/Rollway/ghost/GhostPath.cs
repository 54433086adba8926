using System.Buffers.Binary;
using System.Numerics;

namespace Rollway;

/// <summary>
/// A run's path: the ball's position every <see cref="sampleSeconds"/>, read back at any time by interpolating
/// between the two samples around it. Two samples farther apart than <see cref="jumpDistance"/> are a respawn: the
/// path stays at the first until the second's time instead of flying between them. Past the last sample the path
/// stays at its end.
/// </summary>
public sealed class GhostPath
{
    private readonly float[] _xyz;
    private readonly float _jump2;

    public GhostPath(float[] xyz, int count, float sampleSeconds, float jumpDistance = float.PositiveInfinity)
    {
        if (count < 1 || xyz.Length < count * 3) throw new ArgumentException("a path needs at least one sample and room for it");
        _xyz = xyz;
        this.count = count;
        this.sampleSeconds = sampleSeconds;
        this.jumpDistance = jumpDistance;
        _jump2 = jumpDistance * jumpDistance;
    }

    public float jumpDistance { get; }

    public int count { get; }
    public float sampleSeconds { get; }

    /// <summary>Seconds from the first sample to the last.</summary>
    public float duration => (count - 1) * sampleSeconds;

    public Vector3 this[int i] => new(_xyz[i * 3], _xyz[i * 3 + 1], _xyz[i * 3 + 2]);

    public Vector3 At(float seconds)
    {
        if (!(seconds > 0f)) return this[0];
        float f = seconds / sampleSeconds;
        if (f >= count - 1) return this[count - 1];
        int i = (int)f;
        float u = f - i;
        int a = i * 3;
        float dx = _xyz[a + 3] - _xyz[a], dy = _xyz[a + 4] - _xyz[a + 1], dz = _xyz[a + 5] - _xyz[a + 2];
        if (dx * dx + dy * dy + dz * dz > _jump2) u = 0f;
        return new Vector3(_xyz[a] + dx * u, _xyz[a + 1] + dy * u, _xyz[a + 2] + dz * u);
    }
}

/// <summary>
/// The compact form of a path. Each axis is quantised to whole multiples of the quantum and predicted from the two
/// samples before it (the last position plus the last step); what the prediction missed by is one signed byte,
/// so a ball rolling or flying steadily costs three bytes a sample. A miss beyond a byte (a respawn, a bounce off
/// a bouncer at a coarse quantum, the first sample) is an escape byte and the axis's absolute value in four bytes,
/// after which that axis predicts standing still.
/// </summary>
public static class GhostCodec
{
    public const sbyte Escape = sbyte.MinValue;

    /// <summary>The largest quantised value an axis holds: far beyond any track, well inside an int.</summary>
    public const int Limit = 1_000_000_000;

    /// <summary>Most bytes one sample can take: an escape on every axis.</summary>
    public const int MaxSampleBytes = 15;

    public static int Quantise(float value, float quantum)
    {
        float q = MathF.Round(value / quantum);
        if (float.IsNaN(q)) return 0;
        return (int)Math.Clamp(q, -Limit, Limit);
    }

    /// <summary>One axis's coding state, the same on both sides.</summary>
    public struct Axis
    {
        public int last, step;

        public int Predicted => last + step;

        public void Took(int value, bool escaped)
        {
            step = escaped ? 0 : value - last;
            last = value;
        }
    }

    /// <summary>Appends one axis's value; returns the new length.</summary>
    public static int Put(ref Axis axis, int value, byte[] into, int at)
    {
        long miss = (long)value - axis.Predicted;
        if (miss is > sbyte.MinValue and <= sbyte.MaxValue)
        {
            into[at++] = (byte)(sbyte)miss;
            axis.Took(value, false);
            return at;
        }
        into[at++] = unchecked((byte)Escape);
        BinaryPrimitives.WriteInt32LittleEndian(into.AsSpan(at, 4), value);
        axis.Took(value, true);
        return at + 4;
    }

    /// <summary>Reads <paramref name="count"/> samples back; a payload that does not hold exactly that many is damaged.</summary>
    public static GhostPath Decode(ReadOnlySpan<byte> payload, int count, float sampleSeconds, float quantum,
        float jumpDistance = float.PositiveInfinity)
    {
        if (count < 1) throw new InvalidDataException($"the path holds {count} samples");
        var xyz = new float[count * 3];
        Axis x = default, y = default, z = default;
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            xyz[i * 3] = Take(ref x, payload, ref at) * quantum;
            xyz[i * 3 + 1] = Take(ref y, payload, ref at) * quantum;
            xyz[i * 3 + 2] = Take(ref z, payload, ref at) * quantum;
        }
        if (at != payload.Length)
            throw new InvalidDataException($"the path has {payload.Length - at} bytes left over after its {count} samples");
        return new GhostPath(xyz, count, sampleSeconds, jumpDistance);
    }

    private static int Take(ref Axis axis, ReadOnlySpan<byte> payload, ref int at)
    {
        if (at >= payload.Length) throw new InvalidDataException("the path ends in the middle of a sample");
        sbyte b = unchecked((sbyte)payload[at++]);
        if (b != Escape)
        {
            long v = (long)axis.Predicted + b;
            if (v is < -Limit or > Limit) throw new InvalidDataException("the path runs out of bounds");
            axis.Took((int)v, false);
            return (int)v;
        }
        if (at + 4 > payload.Length) throw new InvalidDataException("the path ends in the middle of a sample");
        int value = BinaryPrimitives.ReadInt32LittleEndian(payload.Slice(at, 4));
        at += 4;
        if (value is < -Limit or > Limit) throw new InvalidDataException("the path runs out of bounds");
        axis.Took(value, true);
        return value;
    }
}

/// <summary>Codes a run's samples as they come, into a buffer made once and grown only when a run outlasts it.</summary>
public sealed class GhostEncoder
{
    private byte[] _bytes;
    private GhostCodec.Axis _x, _y, _z;

    public GhostEncoder(float quantum, int expectedSamples)
    {
        this.quantum = quantum;
        _bytes = new byte[Math.Max(64, expectedSamples * 4)];
    }

    public float quantum { get; }
    public int count { get; private set; }
    public int length { get; private set; }
    public ReadOnlySpan<byte> bytes => _bytes.AsSpan(0, length);

    public void Clear()
    {
        count = 0;
        length = 0;
        _x = _y = _z = default;
    }

    public void Add(Vector3 p)
    {
        if (length + GhostCodec.MaxSampleBytes > _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
        int at = GhostCodec.Put(ref _x, GhostCodec.Quantise(p.X, quantum), _bytes, length);
        at = GhostCodec.Put(ref _y, GhostCodec.Quantise(p.Y, quantum), _bytes, at);
        length = GhostCodec.Put(ref _z, GhostCodec.Quantise(p.Z, quantum), _bytes, at);
        count++;
    }
}
