using System.Text;
using System.Text.Json;

namespace Rollway.Engine;

/// <summary>
/// Persistent key-value store of integers and texts. Every change is written through at once, atomically
/// (temporary file, flush to disk, rename), so a crash never leaves a torn file. A file that cannot be read is
/// moved aside under a new name with an error line, and the store starts empty.
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private bool _writeErrorLogged;
    private int _batchDepth;
    private bool _batchDirty;

    /// <summary>How many times the file has been written (each write is one atomic replacement).</summary>
    public int writeCount { get; private set; }

    /// <summary>A store that lives only in memory (tests, benchmarks).</summary>
    public SettingsStore()
    {
    }

    private SettingsStore(string path) => FilePath = path;

    public string? FilePath { get; }

    /// <summary>Where the last damaged file was moved to, if the last load found one.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Opens the store in <paramref name="folder"/>, creating the folder if needed.</summary>
    public static SettingsStore Open(string folder)
    {
        Directory.CreateDirectory(folder);
        var store = new SettingsStore(Path.Combine(folder, FileName));
        store.Load();
        return store;
    }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _texts.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _texts.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value && !_texts.ContainsKey(key)) return;
        _texts.Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        if (_texts.TryGetValue(key, out var old) && old == value && !_ints.ContainsKey(key)) return;
        _ints.Remove(key);
        _texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _texts.Remove(key)) Save();
    }

    public IEnumerable<string> Keys => _ints.Keys.Concat(_texts.Keys);

    /// <summary>
    /// Gathers the changes made until the scope is disposed into one atomic write, so the changes of one player
    /// action (coins, price and ownership of a purchase) land together or not at all. Scopes nest.
    /// </summary>
    public Batch BeginBatch()
    {
        _batchDepth++;
        return new Batch(this);
    }

    public readonly struct Batch : IDisposable
    {
        private readonly SettingsStore? _store;

        internal Batch(SettingsStore store) => _store = store;

        public void Dispose() => _store?.EndBatch();
    }

    private void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0 || !_batchDirty) return;
        _batchDirty = false;
        Save();
    }

    private void Load()
    {
        var path = FilePath!;
        if (!File.Exists(path)) return;
        try
        {
            var bytes = File.ReadAllBytes(path);
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            _ints.Clear();
            _texts.Clear();
            KeepAside(path, e.Message);
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the file is not a JSON object");
        if (root.TryGetProperty("ints", out var ints))
        {
            if (ints.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"ints\" is not an object");
            foreach (var p in ints.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new InvalidDataException($"\"ints\".\"{p.Name}\" is not a 32-bit integer");
                _ints[p.Name] = v;
            }
        }
        if (root.TryGetProperty("texts", out var texts))
        {
            if (texts.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"texts\" is not an object");
            foreach (var p in texts.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"\"texts\".\"{p.Name}\" is not a text");
                _texts[p.Name] = p.Value.GetString()!;
            }
        }
    }

    private void KeepAside(string path, string reason)
    {
        var folder = Path.GetDirectoryName(path)!;
        var aside = DataFolder.FreeName(folder, $"settings.damaged-{DateTime.Now:yyyyMMdd-HHmmss}", ".json");
        try
        {
            File.Move(path, aside);
            KeptAsidePath = aside;
            Log.Error($"settings file {path} could not be read ({reason}); kept as {aside}; starting with fresh settings");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings file {path} could not be read ({reason}) nor moved aside ({e.Message}); starting with fresh settings and leaving it untouched until the first change");
        }
    }

    private void Save()
    {
        if (FilePath == null) return;
        if (_batchDepth > 0)
        {
            _batchDirty = true;
            return;
        }
        var tmp = FilePath + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    w.WriteNumber("version", FormatVersion);
                    w.WriteStartObject("ints");
                    foreach (var kv in _ints) w.WriteNumber(kv.Key, kv.Value);
                    w.WriteEndObject();
                    w.WriteStartObject("texts");
                    foreach (var kv in _texts) w.WriteString(kv.Key, kv.Value);
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
                fs.Flush(true);
            }
            File.Move(tmp, FilePath, true);
            writeCount++;
            _writeErrorLogged = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The game goes on with the values in memory; the next change tries again.
            if (!_writeErrorLogged) Log.Error($"settings could not be written to {FilePath}: {e.Message}");
            _writeErrorLogged = true;
        }
    }
}
