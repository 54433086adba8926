using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Rollway.Engine.Sdk;

/// <summary>One parameter value of an analytics event: a text or a 32-bit integer.</summary>
public readonly struct AnalyticsValue : IEquatable<AnalyticsValue>
{
    private AnalyticsValue(string? text, int number)
    {
        Text = text;
        Number = number;
    }

    public string? Text { get; }
    public int Number { get; }
    public bool IsNumber => Text == null;

    public static implicit operator AnalyticsValue(string text) => new(text ?? "", 0);
    public static implicit operator AnalyticsValue(int number) => new(null, number);

    public bool Equals(AnalyticsValue other) => Text == other.Text && Number == other.Number;
    public override bool Equals(object? obj) => obj is AnalyticsValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Text, Number);
    public override string ToString() => Text ?? Number.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The parameters of an event, kept in the order they were added.</summary>
public sealed class AnalyticsParameters : IEnumerable<KeyValuePair<string, AnalyticsValue>>
{
    private readonly List<KeyValuePair<string, AnalyticsValue>> _items = new(8);

    public int Count => _items.Count;
    public KeyValuePair<string, AnalyticsValue> this[int index] => _items[index];

    public void Add(string key, string value) => _items.Add(new(key, value));
    public void Add(string key, int value) => _items.Add(new(key, value));

    public List<KeyValuePair<string, AnalyticsValue>>.Enumerator GetEnumerator() => _items.GetEnumerator();
    IEnumerator<KeyValuePair<string, AnalyticsValue>> IEnumerable<KeyValuePair<string, AnalyticsValue>>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

/// <summary>The analytics SDK: events are reported into a buffer and sent later.</summary>
public interface IAnalytics
{
    void ReportEvent(string name, AnalyticsParameters? parameters = null);

    /// <summary>Sends the buffered events at once.</summary>
    void SendBufferedEvents();
}

/// <summary>
/// Local analytics: a sent event is one JSON line of <c>analytics.jsonl</c> in the data folder
/// ({"timestamp":…,"name":…,"parameters":{…in order…}}). Sends every few seconds of real time and at
/// <see cref="Dispose"/>. A write that fails keeps every event for the next send and logs once until a write
/// succeeds again. Register it with <c>scene.AddSystem</c> for the timed sends.
/// </summary>
public sealed class LocalAnalytics : IAnalytics, ILateFrameSystem, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private readonly List<string> _buffer = new();
    private readonly Func<DateTime> _clock;
    private float _sinceSend;
    private bool _failureLogged;

    public LocalAnalytics(string filePath, float sendIntervalSeconds, Func<DateTime>? utcClock = null)
    {
        FilePath = filePath;
        SendIntervalSeconds = sendIntervalSeconds;
        _clock = utcClock ?? (() => DateTime.UtcNow);
    }

    public string FilePath { get; set; }

    /// <summary>
    /// Opens the file for appending. Unbuffered: a failed write must leave nothing behind in a buffer that a later
    /// flush or close would try again. Replaceable so a test can hand in a disk that fills up.
    /// </summary>
    public Func<string, Stream> OpenForAppend { get; set; } =
        path => new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
    public float SendIntervalSeconds { get; set; }
    public int BufferedCount => _buffer.Count;

    public void ReportEvent(string name, AnalyticsParameters? parameters = null)
    {
        // Serialised at once: the caller may reuse its parameters, and the timestamp is the moment of the event.
        var stream = new MemoryStream(128);
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("timestamp", _clock().ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (parameters != null)
            {
                foreach (var p in parameters)
                {
                    if (p.Value.IsNumber) w.WriteNumber(p.Key, p.Value.Number);
                    else w.WriteString(p.Key, p.Value.Text);
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        _buffer.Add(Encoding.UTF8.GetString(stream.GetBuffer(), 0, (int)stream.Length));
    }

    public void SendBufferedEvents()
    {
        _sinceSend = 0f;
        if (_buffer.Count == 0) return;
        var text = new StringBuilder();
        foreach (var line in _buffer) text.Append(line).Append('\n');
        var bytes = Encoding.UTF8.GetBytes(text.ToString());
        long start = -1;
        Stream? file = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            file = OpenForAppend(FilePath);
            start = file.Length;
            file.Write(bytes);
            file.Flush();
            if (file is FileStream fs) fs.Flush(true);
            file.Dispose();
            file = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // Whatever part of the lines reached the file is cut off again, so the file only ever holds whole lines
            // and the retry writes each event once. The stream holds no buffer of its own (see OpenForAppend), so
            // closing it cannot try the same bytes again and throw into the frame.
            try
            {
                if (file != null && start >= 0) file.SetLength(start);
            }
            catch (Exception cut) when (cut is IOException or NotSupportedException or UnauthorizedAccessException)
            {
                // the events stay buffered either way
            }
            try
            {
                file?.Dispose();
            }
            catch (Exception close) when (close is IOException or NotSupportedException or UnauthorizedAccessException)
            {
            }
            if (!_failureLogged)
            {
                _failureLogged = true;
                Log.Error($"analytics: cannot write {FilePath}: {e.Message}; {_buffer.Count} events kept for the next send");
            }
            return;
        }
        int sent = _buffer.Count;
        _buffer.Clear();
        if (_failureLogged)
        {
            _failureLogged = false;
            Log.Info($"analytics: {FilePath} is writable again");
        }
        Log.Dev($"analytics: sent {sent} events");
    }

    public void LateFrame(Scene scene)
    {
        _sinceSend += scene.Time.unscaledDeltaTime;
        if (_sinceSend >= SendIntervalSeconds) SendBufferedEvents();
    }

    /// <summary>Sends what is left (at exit).</summary>
    public void Dispose() => SendBufferedEvents();
}
