using Rollway.Engine;

namespace Rollway;

/// <summary>The ghost's authored values (assets/ghost.json): how finely a run is recorded and how the ghost looks.</summary>
public sealed class GhostConfig
{
    public const string FileName = "ghost.json";

    public int sampleEverySteps = 2;
    public float quantum = 0.01f;
    public float maxRaceSeconds = 1200f;
    public float expectedRaceSeconds = 240f;
    public float jumpDistance = 3f;
    public string color = "#D8ECFF66";
    public string emission = "#22303C";
    public float scale = 1f;
    public float fadeSeconds = 0.8f;

    public Color Color { get; private set; }
    public Color Emission { get; private set; }

    public static GhostConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.GhostConfig);
        config.Validate(path);
        return config;
    }

    public static GhostConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.GhostConfig);
        config.Validate(fileName);
        return config;
    }

    public void Validate(string file)
    {
        AssetFile.RequireRange(sampleEverySteps, 1, 50, file, nameof(sampleEverySteps));
        // Coarser than a tenth of a unit the ghost visibly wobbles; finer than a tenth of a millimetre buys nothing
        // and overflows the one-byte steps at speed.
        AssetFile.RequireRange(quantum, 0.0001f, 0.1f, file, nameof(quantum));
        AssetFile.RequireRange(maxRaceSeconds, 10f, 7200f, file, nameof(maxRaceSeconds));
        AssetFile.RequireRange(expectedRaceSeconds, 1f, maxRaceSeconds, file, nameof(expectedRaceSeconds));
        AssetFile.RequireRange(jumpDistance, 0.1f, 1000f, file, nameof(jumpDistance));
        Color = TransitionConfig.Hex(color, file, nameof(color));
        Emission = TransitionConfig.Hex(emission, file, nameof(emission));
        AssetFile.RequireRange(scale, 0.1f, 4f, file, nameof(scale));
        AssetFile.RequireRange(fadeSeconds, 0f, 10f, file, nameof(fadeSeconds));
    }
}
