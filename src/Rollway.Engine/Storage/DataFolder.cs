namespace Rollway.Engine;

/// <summary>Where settings, logs and analytics live.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "ROLLWAY_DATA_DIR";

    /// <summary>
    /// The option's folder, else $ROLLWAY_DATA_DIR, else $XDG_DATA_HOME/rollway, else ~/.local/share/rollway.
    /// </summary>
    public static string Resolve(string? option, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        if (!string.IsNullOrWhiteSpace(option)) return Path.GetFullPath(option);
        var env = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "rollway");
        var home = environment("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "rollway");
    }

    /// <summary>
    /// Makes sure <paramref name="folder"/> exists and is a folder; on a problem returns false with one line that
    /// says what is wrong (a file in the way, no permission), so the caller can stop cleanly.
    /// </summary>
    public static bool TryPrepare(string folder, out string? problem)
    {
        problem = null;
        if (File.Exists(folder))
        {
            problem = $"the data folder {folder} is a file, not a folder";
            return false;
        }
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = $"cannot use the data folder {folder}: {e.Message}";
            return false;
        }
    }

    /// <summary>A path in <paramref name="folder"/> that does not exist yet: "name.ext", else "name-2.ext", ….</summary>
    public static string FreeName(string folder, string baseName, string extension)
    {
        var candidate = Path.Combine(folder, baseName + extension);
        for (int i = 2; File.Exists(candidate); i++) candidate = Path.Combine(folder, $"{baseName}-{i}{extension}");
        return candidate;
    }
}
