using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// The one source of random names (bot tags, made-up leaderboard players) and flag pictures. Names handed out by
/// <see cref="GetRandomName"/> do not repeat until the next <see cref="Initialize"/>.
/// </summary>
public class NamesManager : Component
{
    public const string FileName = "names.txt";

    /// <summary>Every line starts with a four-character prefix (a number and a space) before the name.</summary>
    public const int LinePrefix = 4;

    public string[] names = [];
    public Texture[] flags = [];
    public string filePath = "";
    public List<string> unusedNames = new();

    public void Initialize()
    {
        unusedNames.Clear();
        unusedNames.AddRange(names);
    }

    /// <summary>A name not handed out since <see cref="Initialize"/>. A dry pool is refilled from the full list, so
    /// names start repeating only after every name has been used once.</summary>
    public string GetRandomName()
    {
        if (unusedNames.Count == 0)
        {
            if (names.Length == 0) return "";
            Log.Info($"NamesManager: all {names.Length} names are used, drawing from the full list again");
            unusedNames.AddRange(names);
        }
        int i = scene.Random.Range(0, unusedNames.Count);
        var name = unusedNames[i];
        unusedNames.RemoveAt(i);
        return name;
    }

    public string GetRandomNameWithRepeat() =>
        names.Length == 0 ? "" : names[scene.Random.Range(0, names.Length)];

    public Texture? GetRandomFlag() =>
        flags.Length == 0 ? null : flags[scene.Random.Range(0, flags.Length)];

    /// <summary>Imports the names from the data folder's names file, replacing <see cref="names"/>.</summary>
    public void ReadFromFile() => ReadFromFile(DataFolder.Resolve(null));

    public void ReadFromFile(string dataFolder)
    {
        filePath = dataFolder + "/" + FileName;
        EnsureNamesFile(dataFolder);
        names = ParseNames(filePath);
        if (names.Length > 0) return;
        var authored = AssetFile.PathOf(FileName);
        Log.Error($"{filePath} holds no usable name; the authored list {authored} is used instead");
        names = ParseNames(authored);
    }

    /// <summary>Puts the authored names list into the data folder when it has none, so a first run has names.</summary>
    public static void EnsureNamesFile(string dataFolder)
    {
        var target = Path.Combine(dataFolder, FileName);
        if (File.Exists(target)) return;
        var source = AssetFile.PathOf(FileName);
        // Copied beside the target and renamed into place: a copy cut short by a full disk or a kill never
        // becomes the list that every later start keeps.
        var temporary = target + ".tmp";
        try
        {
            Directory.CreateDirectory(dataFolder);
            File.Copy(source, temporary, overwrite: true);
            File.Move(temporary, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{target}: cannot copy the names list from {source} ({e.Message})");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception leftover) when (leftover is IOException or UnauthorizedAccessException)
            {
                // a leftover temporary file is overwritten by the next try
            }
        }
    }

    /// <summary>The names of a names file in file order; a line too short to hold its prefix is skipped and logged.
    /// A missing or unreadable file leaves no names and says so.</summary>
    public static string[] ParseNames(string path)
    {
        var result = new List<string>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{path}: cannot read the names file ({e.Message})");
            return [];
        }
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.Length < LinePrefix)
            {
                Log.Info($"{path}: line {i + 1} is shorter than {LinePrefix} characters, skipped");
                continue;
            }
            var name = line[LinePrefix..].Trim();
            if (name.Length == 0)
            {
                Log.Info($"{path}: line {i + 1} holds no name, skipped");
                continue;
            }
            result.Add(name);
        }
        return result.ToArray();
    }
}
