/*
 * Keeps the best run of a level on disk as a small binary file and brings it back as a record plus
 * a decoded path. Save turns a record into bytes with Write and swaps them in through a temporary
 * file; Load reverses this through Read and the record's Decode. Write and Read share one
 * little-endian layout, so a change to one must be matched in the other. The layout ends in a
 * CRC-32 over the bytes before it, computed by the table-driven Crc32 class.
 */
using System.Buffers.Binary;
using System.Text;
using Rollway.Engine;

namespace Rollway;

/// <summary>The player's best run on one level: its finish time and its coded path.</summary>
public sealed class GhostRecord
{
    public required int level;

    /// <summary>The track the run was on (the level's name): a recording of another track is not this level's ghost.</summary>
    public required string track;

    /// <summary>
    /// Read accepts only a finite time above zero.
    /// </summary>
    public required float bestTime;
    public required float sampleSeconds;
    /// <summary>
    /// Read accepts values above 0 and up to 10.
    /// </summary>
    public required float quantum;
    /// <summary>
    /// Read accepts values above 0 and up to 1.
    /// </summary>
    public required int count;
    public required byte[] payload;

    public GhostPath Decode(float jumpDistance = float.PositiveInfinity) =>
        GhostCodec.Decode(payload, count, sampleSeconds, quantum, jumpDistance);
}

/// <summary>
/// One file per level in the data folder's "ghosts" folder, written atomically (temporary file, flush, rename). A
/// file that cannot be read is moved aside under a new name with an error line, and the level has no ghost.
/// </summary>
public static class GhostStore
{
    public const string FolderName = "ghosts";
    public const string Extension = ".ghost";
    private const uint Magic = 0x48475752; // "RWGH"
    /// <summary>
    /// Read refuses any other number, and Load then moves the file aside, so raising this retires
    /// the recordings players already have.
    /// </summary>
    private const byte FormatVersion = 1;
    /// <summary>
    /// The name's length is stored in a single byte, which can hold no more than 255.
    /// </summary>
    private const int MaxTrackBytes = 255;

    public static string PathFor(string dataFolder, int level) =>
        Path.Combine(dataFolder, FolderName, $"level-{level}{Extension}");

    /// <summary>
    /// The stored best of <paramref name="level"/> on <paramref name="track"/>, or null: none yet, one for another
    /// track, or a damaged file (kept aside).
    /// </summary>
    public static GhostRecord? Load(string dataFolder, int level, string track, out GhostPath? path,
        float jumpDistance = float.PositiveInfinity)
    {
        path = null;
        var file = PathFor(dataFolder, level);
        if (!File.Exists(file)) return null;
        GhostRecord record;
        try
        {
            record = Read(File.ReadAllBytes(file));
            // The number inside must agree with the file name: a level 3 recording renamed to
            // level-4.ghost counts as damaged.
            if (record.level != level) throw new InvalidDataException($"it holds level {record.level}");
            // Decoding stays inside the try so that a payload the codec rejects with
            // InvalidDataException is also moved aside.
            path = record.Decode(jumpDistance);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            KeepAside(file, e.Message);
            return null;
        }
        // Another track's recording is sound, so it stays in place until the next Save for this
        // level replaces it. The path was already decoded and has to be cleared again.
        if (record.track != track)
        {
            Log.Info($"ghost recording {file} is of track '{record.track}', not '{track}'; racing without a ghost");
            path = null;
            return null;
        }
        return record;
    }

    /// <summary>Writes the record over the level's file in one step; false (with an error line) when it cannot.</summary>
    public static bool Save(string dataFolder, GhostRecord record)
    {
        var file = PathFor(dataFolder, record.level);
        // The temporary file sits in the same folder, which keeps the final move a plain rename on
        // one volume.
        var tmp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var bytes = Write(record);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                // Passing true pushes the data through the system's buffers to the disk before the
                // rename; otherwise a power cut could leave the new name on incomplete contents.
                fs.Flush(true);
            }
            File.Move(tmp, file, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ghost recording could not be written to {file}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Checks no ranges, so the caller must supply values that Read will accept.
    /// </summary>
    public static byte[] Write(GhostRecord r)
    {
        var track = Encoding.UTF8.GetBytes(r.track);
        if (track.Length > MaxTrackBytes) track = track[..MaxTrackBytes];
        // The terms follow the order of the writes below, ending with the checksum. A 5-byte track
        // name and a 300-byte payload give 34 + 5 + 300 = 339 bytes.
        int size = 4 + 1 + 4 + 4 + 4 + 4 + 1 + track.Length + 4 + 4 + r.payload.Length + 4;
        var b = new byte[size];
        var s = b.AsSpan();
        int at = 0;
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Magic); at += 4;
        b[at++] = FormatVersion;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], r.level); at += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], r.bestTime); at += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], r.sampleSeconds); at += 4;
        BinaryPrimitives.WriteSingleLittleEndian(s[at..], r.quantum); at += 4;
        b[at++] = (byte)track.Length;
        track.CopyTo(s[at..]); at += track.Length;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], r.count); at += 4;
        BinaryPrimitives.WriteInt32LittleEndian(s[at..], r.payload.Length); at += 4;
        r.payload.CopyTo(s[at..]); at += r.payload.Length;
        // Here the offset is size minus 4, so the checksum covers everything except itself.
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Crc32.Of(s[..at]));
        return b;
    }

    /// <summary>Reads a file's bytes; anything that does not add up is an <see cref="InvalidDataException"/>.</summary>
    public static GhostRecord Read(ReadOnlySpan<byte> s)
    {
        // Adds up to 34 bytes, a file with empty name and payload. Passing this check keeps the
        // reads up to the name's length byte, at offset 21, within bounds.
        const int fixedPart = 4 + 1 + 4 + 4 + 4 + 4 + 1 + 4 + 4 + 4;
        if (s.Length < fixedPart) throw new InvalidDataException($"the file is {s.Length} bytes, too short for a recording");
        if (BinaryPrimitives.ReadUInt32LittleEndian(s) != Magic) throw new InvalidDataException("the file is not a ghost recording");
        if (s[4] != FormatVersion) throw new InvalidDataException($"format version {s[4]} is not known");
        uint crc = BinaryPrimitives.ReadUInt32LittleEndian(s[^4..]);
        if (crc != Crc32.Of(s[..^4])) throw new InvalidDataException("the checksum does not match");
        // Skips the 4 magic bytes and the version byte checked above.
        int at = 5;
        int level = BinaryPrimitives.ReadInt32LittleEndian(s[at..]); at += 4;
        float best = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4;
        float step = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4;
        float quantum = BinaryPrimitives.ReadSingleLittleEndian(s[at..]); at += 4;
        int trackLength = s[at++];
        // Room must remain for the count and payload length (8 bytes) and the checksum (4). In a
        // 34-byte file the name starts at 22, so only length 0 fits.
        if (at + trackLength + 8 + 4 > s.Length) throw new InvalidDataException("the track name runs past the end");
        string track = Encoding.UTF8.GetString(s.Slice(at, trackLength)); at += trackLength;
        int count = BinaryPrimitives.ReadInt32LittleEndian(s[at..]); at += 4;
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(s[at..]); at += 4;
        // The payload must fill the gap up to the checksum exactly, which also rules out a
        // negative length.
        if (payloadLength != s.Length - 4 - at) throw new InvalidDataException($"the path says {payloadLength} bytes but {s.Length - 4 - at} follow");
        if (level < 1) throw new InvalidDataException($"level {level}");
        // The negated comparison also catches NaN, which compares false with everything; the same
        // form guards the two checks below.
        if (!(best > 0f) || !float.IsFinite(best)) throw new InvalidDataException($"best time {best}");
        if (!(step > 0f) || step > 10f) throw new InvalidDataException($"sample interval {step}");
        if (!(quantum > 0f) || quantum > 1f) throw new InvalidDataException($"quantum {quantum}");
        // A sample takes at least 3 bytes, so 100 samples need 300 or more. The cast to long stops
        // a huge count from overflowing the product.
        if (count < 1 || (long)count * 3 > payloadLength) throw new InvalidDataException($"{count} samples in {payloadLength} bytes");
        return new GhostRecord
        {
            level = level, track = track, bestTime = best, sampleSeconds = step, quantum = quantum, count = count,
            payload = s.Slice(at, payloadLength).ToArray(),
        };
    }

    private static void KeepAside(string file, string reason)
    {
        var folder = Path.GetDirectoryName(file)!;
        var aside = DataFolder.FreeName(folder, $"{Path.GetFileNameWithoutExtension(file)}.damaged-{SystemWallClock.LocalNow:yyyyMMdd-HHmmss}", Extension);
        try
        {
            // This move does not overwrite, so an earlier kept file survives a name clash. Once it
            // succeeds, the next Load finds no file; if it fails, the next Load tries again.
            File.Move(file, aside);
            Log.Error($"ghost recording {file} could not be read ({reason}); kept as {aside}; racing without a ghost");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ghost recording {file} could not be read ({reason}) nor moved aside ({e.Message}); racing without a ghost");
        }
    }
}

/// <summary>The common CRC-32 (reflected, polynomial 0xEDB88320): catches a torn or altered file.</summary>
public static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            // Eight steps, one per bit: shift right, and mix in the polynomial when a 1 drops out.
            // Index 128 shifts down to 1 in seven steps, and the eighth makes its entry
            // 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    /// <summary>
    /// Starts from all ones and inverts at the end, so empty input gives 0 and the ASCII text
    /// "123456789" gives 0xCBF43926. Changing either step would make existing recordings fail their
    /// check.
    /// </summary>
    public static uint Of(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
