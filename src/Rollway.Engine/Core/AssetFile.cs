using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Rollway.Engine;

/// <summary>A problem with an authored file: which file, which field, what is wrong.</summary>
public sealed class AssetException(string file, string field, string problem)
    : Exception($"{file}: {field}: {problem}")
{
    public string File { get; } = file;
    public string Field { get; } = field;
    public string Problem { get; } = problem;
}

/// <summary>Reads authored JSON files into plain records, reporting bad input by file and field.</summary>
public static class AssetFile
{
    /// <summary>The assets folder: next to the program (copied at build), else found upwards from the working folder.</summary>
    public static string AssetsRoot
    {
        get
        {
            if (_root != null) return _root;
            var near = Path.Combine(AppContext.BaseDirectory, "assets");
            if (Directory.Exists(near)) return _root = near;
            for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
            {
                var candidate = Path.Combine(d.FullName, "assets");
                if (Directory.Exists(candidate) && File.Exists(Path.Combine(d.FullName, "Rollway.sln"))) return _root = candidate;
            }
            return _root = near;
        }
        set => _root = value;
    }

    private static string? _root;

    public static string PathOf(string relative) => Path.Combine(AssetsRoot, relative);

    /// <summary>Reads and parses <paramref name="path"/> as <paramref name="type"/> describes it (the reader options come
    /// with it, so every authored file is read alike); any problem is an <see cref="AssetException"/>.</summary>
    public static T Load<T>(string path, JsonTypeInfo<T> type)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException(path, "(file)", e.Message);
        }
        return Parse(text, path, type);
    }

    public static T Parse<T>(string json, string fileName, JsonTypeInfo<T> type)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type)
                   ?? throw new AssetException(fileName, "(root)", "the file is empty (null)");
        }
        catch (JsonException e)
        {
            var field = string.IsNullOrEmpty(e.Path) ? "(root)" : e.Path;
            var what = e.Message;
            int cut = what.IndexOf(" Path:", StringComparison.Ordinal);
            if (cut > 0) what = what[..cut];
            throw new AssetException(fileName, field, what);
        }
    }

    /// <summary>
    /// Throws unless <paramref name="value"/> is a finite number in [<paramref name="min"/>, <paramref name="max"/>]:
    /// a number too large for its type arrives as infinity, which no "above 0" check catches.
    /// </summary>
    public static void RequireRange(float value, float min, float max, string file, string field)
    {
        if (!float.IsFinite(value)) throw new AssetException(file, field, $"{value} is not a finite number (allowed: {min}..{max})");
        if (value < min || value > max) throw new AssetException(file, field, $"{value} is outside {min}..{max}");
    }

    public static void RequireRange(int value, int min, int max, string file, string field)
    {
        if (value < min || value > max) throw new AssetException(file, field, $"{value} is outside {min}..{max}");
    }

    /// <summary>Each number of a vector field inside its range.</summary>
    public static void RequireRange(float[]? values, float min, float max, string file, string field)
    {
        if (values == null) return;
        for (int i = 0; i < values.Length; i++) RequireRange(values[i], min, max, file, $"{field}[{i}]");
    }

    /// <summary>Throws for a field that breaks a rule of the data.</summary>
    public static void Require(bool condition, string file, string field, string problem)
    {
        if (!condition) throw new AssetException(file, field, problem);
    }
}
