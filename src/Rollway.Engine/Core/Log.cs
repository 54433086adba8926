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

    /// <summary>Writes development-build lines too (the <c>--dev</c> option).</summary>
    public static bool DevEnabled { get; set; }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>A line written only in development builds.</summary>
    public static void Dev(string text)
    {
        if (DevEnabled) Write(LogLevel.Info, text);
    }

    public static void Write(LogLevel level, string text)
    {
        var cap = CurrentCapture.Value;
        if (cap != null)
        {
            cap.Add(new LogEntry(level, text));
            if (cap.Exclusive) return;
        }
        string tag = level == LogLevel.Error ? "error" : "info";
        lock (Gate)
        {
            if (ConsoleEnabled) Console.Error.WriteLine($"[{tag}] {text}");
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} [{tag}] {text}");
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
    public static LogCapture Capture(bool exclusive = true)
    {
        var cap = new LogCapture(CurrentCapture.Value, exclusive);
        CurrentCapture.Value = cap;
        return cap;
    }

    internal static void EndCapture(LogCapture cap) => CurrentCapture.Value = cap.Outer;
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture(LogCapture? outer, bool exclusive)
    {
        Outer = outer;
        Exclusive = exclusive;
    }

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
        lock (_entries) _entries.Add(e);
    }

    public void Dispose() => Log.EndCapture(this);
}
