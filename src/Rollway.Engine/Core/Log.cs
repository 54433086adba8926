using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;

namespace Rollway.Engine;

public enum LogLevel { Info, Error }

/// <summary>A line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);

/// <summary>
/// The engine's log: info and error lines to the console (standard error, so standard output stays for
/// machine-readable lines) and to a log file. Tests capture the lines of their own flow with <see cref="Capture"/>.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static readonly AsyncLocal<LogCapture?> CurrentCapture = new();

    /// <summary>Whether lines go to the console (off in tests and benchmarks).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>
    /// Whether info lines reach the console too. The terminal is for people: by default it shows errors only, and
    /// the log file keeps every line (the <c>--verbose</c> option turns this on).
    /// </summary>
    public static bool ConsoleInfo { get; set; }

    /// <summary>Writes development-build lines too (the <c>--dev</c> option).</summary>
    public static bool DevEnabled { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);
    public static void Info(ref LogLine line) => Write(LogLevel.Info, ref line);
    public static void Error(ref LogLine line) => Write(LogLevel.Error, ref line);

    /// <summary>A line written only in development builds.</summary>
    public static void Dev(string text)
    {
        if (DevEnabled) Write(LogLevel.Info, text);
    }

    public static void Dev(ref LogLine line)
    {
        if (DevEnabled) Write(LogLevel.Info, ref line);
        else line.Done();
    }

    public static void Write(LogLevel level, string text) => Write(level, text.AsSpan(), text);

    private static void Write(LogLevel level, ref LogLine line)
    {
        Write(level, line.Text, null);
        line.Done();
    }

    // Lines are written piece by piece from spans: a racer finishing or braking logs mid-race, where the frame
    // loop may not allocate.
    private static void Write(LogLevel level, ReadOnlySpan<char> text, string? whole)
    {
        var cap = CurrentCapture.Value;
        if (cap != null)
        {
            if (!cap.ErrorsOnly || level == LogLevel.Error) cap.Add(new LogEntry(level, whole ?? text.ToString()));
            if (cap.Exclusive) return;
        }
        string tag = level == LogLevel.Error ? "[error] " : "[info] ";
        lock (Gate)
        {
            if (ConsoleEnabled && (level == LogLevel.Error || ConsoleInfo))
            {
                var err = Console.Error;
                err.Write(tag);
                err.WriteLine(text);
            }
            if (_file != null)
            {
                try
                {
                    Span<char> stamp = stackalloc char[32];
                    DateTime.Now.TryFormat(stamp, out int n, "yyyy-MM-dd HH:mm:ss.fff ", CultureInfo.InvariantCulture);
                    _file.Write(stamp[..n]);
                    _file.Write(tag);
                    _file.WriteLine(text);
                }
                catch (IOException)
                {
                    _file = null; // disk gone: keep playing with the console only
                }
            }
        }
    }

    /// <summary>Appends the log to <paramref name="path"/>; a file over 4 MB is rolled to "&lt;name&gt;.1" first.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                var info = new FileInfo(path);
                if (info.Exists && info.Length > 4 * 1024 * 1024) File.Move(path, path + ".1", true);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _file = null;
                if (ConsoleEnabled) Console.Error.WriteLine($"[error] cannot write the log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>
    /// Collects the lines logged on this flow (and the flows it starts) until disposed. An exclusive capture keeps
    /// them off the console and file.
    /// </summary>
    public static LogCapture Capture(bool exclusive = true, bool errorsOnly = false)
    {
        var cap = new LogCapture(CurrentCapture.Value, exclusive, errorsOnly);
        CurrentCapture.Value = cap;
        return cap;
    }

    internal static void EndCapture(LogCapture cap) => CurrentCapture.Value = cap.Outer;
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(LogCapture? outer, bool exclusive, bool errorsOnly = false)
    {
        Outer = outer;
        Exclusive = exclusive;
        ErrorsOnly = errorsOnly;
    }

    /// <summary>Keeps error lines only, so a long run does not pile up its info lines in memory.</summary>
    internal bool ErrorsOnly { get; }

    internal LogCapture? Outer { get; }
    internal bool Exclusive { get; }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IReadOnlyList<string> Lines
    {
        get { lock (_entries) return _entries.Select(e => e.Text).ToArray(); }
    }

    public IReadOnlyList<string> Errors
    {
        get { lock (_entries) return _entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray(); }
    }

    internal void Add(LogEntry e)
    {
        if (ErrorsOnly && e.Level != LogLevel.Error) return;
        lock (_entries) _entries.Add(e);
    }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>
/// Formats an interpolated log line into a rented buffer instead of a new string; numbers are written in the
/// invariant culture.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private char[]? _buffer;
    private int _length;

    public LogLine(int literalLength, int formattedCount)
    {
        _buffer = ArrayPool<char>.Shared.Rent(Math.Max(64, literalLength + formattedCount * 12));
        _length = 0;
    }

    internal readonly ReadOnlySpan<char> Text => _buffer.AsSpan(0, _length);

    public void AppendLiteral(string value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(string? value) => AppendFormatted(value.AsSpan());

    public void AppendFormatted(ReadOnlySpan<char> value)
    {
        Room(value.Length);
        value.CopyTo(_buffer.AsSpan(_length));
        _length += value.Length;
    }

    // The numbers a log line holds get their own overloads: through the generic one, unoptimised code (a debug
    // build, or a line logged too rarely to be recompiled) boxes a number to test and call its interface.
    public void AppendFormatted(int value) => Format(value, null);
    public void AppendFormatted(int value, string? format) => Format(value, format);
    public void AppendFormatted(long value) => Format(value, null);
    public void AppendFormatted(long value, string? format) => Format(value, format);
    public void AppendFormatted(float value) => Format(value, null);
    public void AppendFormatted(float value, string? format) => Format(value, format);
    public void AppendFormatted(double value) => Format(value, null);
    public void AppendFormatted(double value, string? format) => Format(value, format);

    public void AppendFormatted<T>(T value) => AppendFormatted(value, null);

    public void AppendFormatted<T>(T value, string? format)
    {
        if (value is ISpanFormattable f)
        {
            Format(f, format);
            return;
        }
        AppendFormatted((value is IFormattable g ? g.ToString(format, CultureInfo.InvariantCulture) : value?.ToString()).AsSpan());
    }

    private void Format<T>(T value, string? format) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(_buffer.AsSpan(_length), out written, format, CultureInfo.InvariantCulture))
            Room(_buffer!.Length - _length + 1);
        _length += written;
    }

    private void Room(int more)
    {
        if (_buffer != null && _length + more <= _buffer.Length) return;
        var bigger = ArrayPool<char>.Shared.Rent(Math.Max((_buffer?.Length ?? 0) * 2, _length + more));
        if (_buffer != null)
        {
            _buffer.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_buffer);
        }
        _buffer = bigger;
    }

    internal void Done()
    {
        if (_buffer != null) ArrayPool<char>.Shared.Return(_buffer);
        _buffer = null;
        _length = 0;
    }
}
