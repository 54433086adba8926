/*
 * Holds the authored settings of the game controller and turns them into checked values. Load and
 * Parse both deserialize through the AssetJson context and then run Validate, so neither returns a
 * config that skipped the checks. A field absent from the JSON keeps its initializer, while an
 * explicit null replaces it, which is why Validate tests the references. Each sky is stored as
 * text colours and becomes a SkyMaterial through ToMaterial.
 */
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>assets/game.json: the game controller's authored values and the level list in play order.</summary>
public sealed class GameConfig
{
    public const string FileName = "game.json";

    public float InterstitialTime = 60f;
    /// <summary>
    /// GameManager compares this with the zero-based levelNumber, already raised at the finish:
    /// with 3, the earliest interstitial can come after the third level is finished.
    /// </summary>
    public int minLevelForAd = 3;
    public int maxRankPlace = 10000;
    public int restartLevelNumber;
    public string[] levels = [];
    /// <summary>
    /// On levels without the extra sky, GameManager.ApplySky overwrites its standard sky's zenith
    /// and horizon with the level's own.
    /// </summary>
    public SkyBoxFile standartSkyBox = new();
    public SkyBoxFile ExtraSkyBox = new();
    public float raceTimeLimitSeconds = 240f;

    public static GameConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.GameConfig);
        config.Validate(path);
        return config;
    }

    /// <summary>
    /// The text comes from memory, but Validate still looks for the named level files on disk.
    /// </summary>
    public static GameConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.GameConfig);
        config.Validate(fileName);
        return config;
    }

    public void Validate(string file)
    {
        AssetFile.Require(float.IsFinite(InterstitialTime) && InterstitialTime is >= 0f and <= 3600f, file, "InterstitialTime",
            $"{InterstitialTime} is outside 0..3600 seconds");
        AssetFile.Require(minLevelForAd is >= 0 and <= 100000, file, "minLevelForAd", $"{minLevelForAd} is outside 0..100000");
        AssetFile.Require(maxRankPlace is >= 1 and <= 10_000_000, file, "maxRankPlace", $"{maxRankPlace} is outside 1..10000000");
        AssetFile.Require(restartLevelNumber is >= 0 and <= 100000, file, "restartLevelNumber", $"{restartLevelNumber} is outside 0..100000");
        AssetFile.Require(levels != null && levels.Length >= 2, file, "levels",
            "must name at least two level files (past the list, levels are picked among all but the first)");
        for (int i = 0; i < levels!.Length; i++)
        {
            var name = levels[i];
            // GetFileName must give the name back unchanged, so "sub/a.json" is refused before the
            // path below is built; the ordinal match also refuses ".JSON".
            AssetFile.Require(!string.IsNullOrWhiteSpace(name) && Path.GetFileName(name) == name && name.EndsWith(".json", StringComparison.Ordinal),
                file, $"levels[{i}]", $"'{name}' must be the name of a .json file in assets/levels/");
            AssetFile.Require(File.Exists(AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, name))), file, $"levels[{i}]",
                $"'{name}' is not in assets/levels/");
        }
        AssetFile.Require(float.IsFinite(raceTimeLimitSeconds) && raceTimeLimitSeconds is >= 10f and <= 3600f, file,
            "raceTimeLimitSeconds", $"{raceTimeLimitSeconds} is outside 10..3600 seconds");
        // These null checks must precede the ToMaterial calls, which dereference both skies.
        AssetFile.Require(standartSkyBox != null, file, "standartSkyBox", "is missing");
        AssetFile.Require(ExtraSkyBox != null, file, "ExtraSkyBox", "is missing");
        // The material is discarded; the call runs for its checks on stars and colours, so a bad
        // value surfaces at load.
        standartSkyBox!.ToMaterial("standard", file, "standartSkyBox");
        ExtraSkyBox!.ToMaterial("extra", file, "ExtraSkyBox");
    }

    /// <summary>The level files in play order, as paths.</summary>
    public string[] LevelPaths() =>
        [.. levels.Select(l => AssetFile.PathOf(Path.Combine(LevelLoader.LevelsFolder, l)))];
}

/// <summary>A sky of game.json: its colours and, for a night or dusk sky, its stars.</summary>
public sealed class SkyBoxFile
{
    public string zenith = "#2F6FD6";
    public string horizon = "#FFD9A8";
    public string bottom = "#8CA6CC";
    public float stars;

    /// <summary>
    /// Field is the prefix for error locations, as in "standartSkyBox.stars". The preset supplies
    /// whatever is not overwritten below.
    /// </summary>
    public SkyMaterial ToMaterial(string name, string file, string field)
    {
        AssetFile.Require(float.IsFinite(stars) && stars is >= 0f and <= 0.2f, file, field + ".stars", $"{stars} is outside 0..0.2");
        // A starry sky keeps the dusk sky's low sun; a plain one the day's.
        var sky = stars > 0f ? SkyMaterial.Dusk() : SkyMaterial.Day();
        sky.name = name;
        sky.topColor = LevelLoader.Hex(zenith, file, field + ".zenith");
        sky.horizonColor = LevelLoader.Hex(horizon, file, field + ".horizon");
        sky.bottomColor = LevelLoader.Hex(bottom, file, field + ".bottom");
        sky.starDensity = stars;
        return sky;
    }
}
