using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>Which level file a level number plays, and a level's sky in a scene of its own.</summary>
public static class LevelStage
{
    /// <summary>
    /// The file level <paramref name="number"/> (1-based) plays, as the game picks it: the levels of game.json in play
    /// order, and past them the level the number maps to, so a number means the same level in every mode.
    /// </summary>
    public static string FileOf(int number)
    {
        var files = GameConfig.Load().LevelPaths();
        if (number < 1)
            throw new AssetException(AssetFile.PathOf(GameConfig.FileName), "levels", $"there is no level {number}; levels start at 1");
        return files[LevelTemplatePicker.TemplateIndex(number - 1, files.Length)];
    }

    /// <summary>The level's sky (or the extra sky) and fog, which fades the far track into the horizon.</summary>
    public static void ApplySky(Scene scene, LevelController level)
    {
        var settings = RenderSettings.Of(scene);
        var look = level.sky;
        if (level.extraSktBox)
        {
            settings.skybox = SkyMaterial.Dusk();
            settings.fogColor = null;
        }
        else
        {
            var sky = SkyMaterial.Day();
            sky.topColor = look.zenith;
            sky.horizonColor = look.horizon;
            settings.skybox = sky;
            settings.fogColor = look.fog;
        }
        // The file gives a density; the renderer's fog is linear: clear near, gone at about 1 / density.
        float density = MathF.Max(1e-4f, look.fogDensity);
        settings.fog = true;
        settings.fogStart = 0.25f / density;
        settings.fogEnd = 1f / density;
    }
}
