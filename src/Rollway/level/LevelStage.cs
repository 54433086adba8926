using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// Puts a level into a scene ready to be raced on: the template cloned (track drawn and colliding, volumes in
/// place), the level's sky and fog set, and optionally the track merged at once. Its <see cref="LevelLayout"/> is
/// what racers need: spawn points, routes, finish and fall volume.
/// </summary>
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

    /// <summary>
    /// Clones the level in <paramref name="file"/> into <paramref name="scene"/>. With <paramref name="mergeTrack"/>
    /// the extruded track is merged before the first frame, so its pieces never build colliders of their own.
    /// </summary>
    public static LevelLayout Clone(Scene scene, string file, bool mergeTrack = true, Transform? parent = null)
    {
        var root = scene.Instantiate(LevelBuilder.Load(file), parent);
        var layout = root.GetComponent<LevelLayout>()!;
        ApplySky(scene, layout);
        if (mergeTrack && !layout.isCombined) layout.MergeTrack();
        return layout;
    }

    /// <summary>The level's sky (or the extra sky) and fog, which fades the far track into the horizon.</summary>
    public static void ApplySky(Scene scene, LevelLayout layout)
    {
        var settings = RenderSettings.Of(scene);
        var look = layout.sky;
        if (layout.extraSktBox)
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
