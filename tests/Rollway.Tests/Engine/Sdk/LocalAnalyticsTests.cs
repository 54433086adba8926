/*
 * Checks that LocalAnalytics buffers reported events and appends them to a file, one JSON object
 * per line, without losing or repeating any when a write fails. The tests build their subject with
 * Make, on a path in a temporary folder and the settable clock _now, then report, send and compare
 * what is read back from the file. xUnit makes a new instance of the class for each test, so
 * folder and clock start afresh. To imitate a disk that fills up, FullDisk replaces the file
 * stream and takes its free bytes from a Disk that the test keeps hold of.
 */
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Engine.Sdk;

public sealed class LocalAnalyticsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("rollway-analytics-").FullName;
    /// <summary>
    /// The lambda in Make reads this field at each call, so moving it forward changes the time
    /// stamped on later events.
    /// </summary>
    private DateTime _now = new(2026, 5, 4, 3, 2, 1, 500, DateTimeKind.Utc);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private LocalAnalytics Make(string? path = null) =>
        new(path ?? Path.Combine(_dir, LocalAnalytics.FileName), 5f, () => _now);

    /// <summary>Each line as "timestamp|name|key=value …", numbers marked with #.</summary>
    private static string[] ReadLines(string path) => File.ReadAllLines(path).Select(line =>
    {
        // The query ps below is lazy and reads from doc, so it has to be consumed before doc is
        // disposed; string.Join does that inside the return expression.
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        // Fixes the order of the three keys as well as their presence, and fails on a fourth.
        Assert.Equal(["timestamp", "name", "parameters"], root.EnumerateObject().Select(p => p.Name));
        var ps = root.GetProperty("parameters").EnumerateObject().Select(p =>
            p.Value.ValueKind == JsonValueKind.Number ? $"{p.Name}=#{p.Value.GetInt32()}" : $"{p.Name}={p.Value.GetString()}");
        return $"{root.GetProperty("timestamp").GetString()}|{root.GetProperty("name").GetString()}|{string.Join(' ', ps)}";
    }).ToArray();

    [Fact]
    public void Send_appends_exactly_the_buffered_events_with_their_parameters_in_order()
    {
        var a = Make();
        a.ReportEvent("level_start", new AnalyticsParameters { { "level_number", 4 } });
        // An event is stamped when it is reported, not when it is sent: the first keeps 01.500
        // although it is written after the clock has moved to 02.500.
        _now = _now.AddSeconds(1);
        var reused = new AnalyticsParameters { { "result", "success" }, { "ad_type", "rewarded" }, { "connection", "1" } };
        a.ReportEvent("video_ads_available", reused);
        reused.Add("late", 1); // changing the caller's parameters afterwards changes nothing sent
        a.ReportEvent("empty");
        a.SendBufferedEvents();
        // The quote and the line break in the last value must be escaped in the file. A raw line
        // break would split the event over two lines, and ReadLines could parse neither half.
        a.ReportEvent("level_finish", new AnalyticsParameters { { "level_number", 5 }, { "result", 2 }, { "quote", "a\"b\n" } });
        a.SendBufferedEvents();
        a.SendBufferedEvents(); // nothing left: nothing written twice

        Assert.Equal(
        [
            "2026-05-04T03:02:01.500Z|level_start|level_number=#4",
            "2026-05-04T03:02:02.500Z|video_ads_available|result=success ad_type=rewarded connection=1",
            "2026-05-04T03:02:02.500Z|empty|",
            "2026-05-04T03:02:02.500Z|level_finish|level_number=#5 result=#2 quote=a\"b\n",
        ], ReadLines(a.FilePath));
        Assert.Equal(0, a.BufferedCount);
    }

    [Fact]
    public void A_failed_write_keeps_every_event_logs_once_and_the_next_good_write_has_them_all_once()
    {
        // A plain file stands where the path needs a folder, so no write can succeed until it is
        // deleted. The send after that has to create the folder itself, since nothing in the test
        // does.
        var blocker = Path.Combine(_dir, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        var path = Path.Combine(blocker, LocalAnalytics.FileName);
        var a = Make(path);
        using var log = Log.Capture();
        a.ReportEvent("one", new AnalyticsParameters { { "n", 1 } });
        a.SendBufferedEvents();
        a.ReportEvent("two", new AnalyticsParameters { { "n", 2 } });
        a.SendBufferedEvents();
        Assert.Equal(2, a.BufferedCount);
        Assert.Single(log.Errors);

        File.Delete(blocker);
        a.SendBufferedEvents();
        Assert.Equal(["one|n=#1", "two|n=#2"], ReadLines(path).Select(l => l[(l.IndexOf('|') + 1)..]));
        Assert.Equal(0, a.BufferedCount);
    }

    [Fact]
    public void It_sends_on_its_own_every_few_seconds_of_real_time_and_at_exit()
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var a = Make();
        scene.AddSystem(a);
        // With scaled time stopped, the interval can run out only if it is measured in unscaled
        // time.
        scene.Time.timeScale = 0f;
        a.ReportEvent("first");
        // 0.125 is exact in binary, so the steps add up without rounding: 39 of them make 4.875 s,
        // just under the 5 s passed in Make, and the 40th makes 5.
        for (int i = 0; i < 39; i++) scene.Step(0.125f);
        Assert.False(File.Exists(a.FilePath));
        scene.Step(0.125f); // 5 s
        Assert.Single(File.ReadAllLines(a.FilePath));
        a.ReportEvent("last");
        a.Dispose();
        Assert.Equal(2, File.ReadAllLines(a.FilePath).Length);
    }

    /// <summary>
    /// A file on a disk with only so many bytes left: a write stores what fits, then fails as a full disk does,
    /// and closing the file after that fails again, as a buffered file flushing its bytes once more would.
    /// </summary>
    private sealed class Disk
    {
        /// <summary>
        /// Free bytes, shared by reference: the test can change them between sends although each
        /// opening of the file wraps a new FullDisk. Cutting the file short does not give any back.
        /// </summary>
        public long room = long.MaxValue;
    }

    private sealed class FullDisk(FileStream file, Disk disk) : Stream
    {
        private bool _failed;

        /// <summary>
        /// Stores the part that fits before it throws, which leaves a torn line for the sender to
        /// remove. With 30 bytes of room and a longer write, 30 bytes land, room drops to 0 and the
        /// next write stores nothing.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int fits = (int)Math.Min(count, disk.room);
            file.Write(buffer, offset, fits);
            disk.room -= fits;
            if (fits < count)
            {
                _failed = true;
                throw new IOException("No space left on device");
            }
        }

        protected override void Dispose(bool disposing)
        {
            // The real file is closed before the throw, so its handle is released even when
            // closing reports a failure; a handle left open could block the next opening.
            file.Dispose();
            if (_failed) throw new IOException("No space left on device");
        }

        public override long Length => file.Length;
        public override void SetLength(long value) => file.SetLength(value);
        public override void Flush() => file.Flush();
        public override bool CanRead => false;
        public override bool CanSeek => true;
        public override bool CanWrite => true;
        public override long Position { get => file.Position; set => file.Position = value; }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => file.Seek(offset, origin);
    }

    [Theory]
    [InlineData(0)]   // nothing fits
    [InlineData(30)]  // the first line torn half-way
    [InlineData(150)] // the first line whole, the second torn
    public void A_full_disk_neither_throws_nor_tears_a_line_and_the_events_wait_for_room(int room)
    {
        var a = Make();
        var disk = new Disk();
        // Buffer size 0 makes the FileStream pass its bytes straight on, so the bytes counted
        // against disk.room are the ones the file really holds.
        a.OpenForAppend = path => new FullDisk(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, 0), disk);
        a.ReportEvent("first", new AnalyticsParameters { { "level_number", 1 } });
        a.SendBufferedEvents(); // one line on the disk before it fills
        int written = File.ReadAllLines(a.FilePath).Length;
        Assert.Equal(1, written);
        a.ReportEvent("level_start", new AnalyticsParameters { { "level_number", 2 } });
        a.ReportEvent("level_finish", new AnalyticsParameters { { "level_number", 2 }, { "result", 3 } });

        disk.room = room;
        using (var log = Log.Capture())
        {
            a.SendBufferedEvents(); // must not throw
            a.SendBufferedEvents();
            Assert.Single(log.Errors);
        }
        // With 150 bytes of room the first new line reached the disk whole, yet both events must
        // still be buffered and that line gone from the file. A failed send is undone as a unit;
        // otherwise the retry would write level_start twice.
        Assert.Equal(2, a.BufferedCount);
        Assert.Single(ReadLines(a.FilePath)); // only whole lines: the torn part was cut off

        disk.room = long.MaxValue;
        a.SendBufferedEvents();
        Assert.Equal(["first", "level_start", "level_finish"], ReadLines(a.FilePath).Select(l => l.Split('|')[1]));
    }
}
