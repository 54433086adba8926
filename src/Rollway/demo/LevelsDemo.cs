/*
 * Shows every level at once by placing them all in one scene and drawing each through its own
 * camera into its own tile of a grid. LevelsDemo.Build reads the checked layout and the level
 * files, then for each file instantiates the level, moves it aside, aims a camera down its first
 * route and adds a caption at the foot of the tile. The levels share one scene, so each camera
 * carries its own sky settings. The scene is stepped once, after the last level is in place.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Physics;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>The contact sheet's layout: assets/sheet.json.</summary>
public sealed class SheetLayout
{
    public const string FileName = "sheet.json";

    public int columns = 4;
    public float gap = 0.006f;
    public float lookAt = 30f;
    public float distance = 16f;
    public float pitch = 24f;
    public float fieldOfView = 60f;
    public float fontSize = 30f;
    public float spacing = 4000f;

    public static SheetLayout Load()
    {
        var path = AssetFile.PathOf(FileName);
        var s = AssetFile.Load(path, AssetJson.Default.SheetLayout);
        // At least 1, because Build divides the tile width by the column count.
        AssetFile.RequireRange(s.columns, 1, 16, path, "columns");
        AssetFile.RequireRange(s.gap, 0f, 0.1f, path, "gap");
        AssetFile.RequireRange(s.lookAt, 0f, 10_000f, path, "lookAt");
        AssetFile.RequireRange(s.distance, 1f, 500f, path, "distance");
        AssetFile.RequireRange(s.pitch, -89f, 89f, path, "pitch");
        AssetFile.RequireRange(s.fieldOfView, 10f, 120f, path, "fieldOfView");
        AssetFile.RequireRange(s.fontSize, 6f, 200f, path, "fontSize");
        AssetFile.RequireRange(s.spacing, 100f, 100_000f, path, "spacing");
        return s;
    }
}

/// <summary>
/// Every level of the game in one frame: each built from its file side by side in one scene, seen from a pose a
/// little way down its first route under its own sky, in a tile of a grid, with its number and name beneath.
/// </summary>
public static class LevelsDemo
{
    public static Scene Build(GameOptions options)
    {
        var layout = SheetLayout.Load();
        var files = GameConfig.Load().LevelPaths();
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        PhysicsWorld.Get(scene);
        var canvasGo = scene.CreateObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        int cols = Math.Min(layout.columns, files.Length);
        // Rounds up so that a part-filled last row still gets its space: 10 levels in 4 columns
        // give (10 + 3) / 4 = 3 rows.
        int rows = (files.Length + cols - 1) / cols;
        float g = layout.gap;
        // There is a gap on both outer sides as well as between tiles, hence cols + 1 of them: 4
        // columns with a gap of 0.006 leave (1 - 0.03) / 4 = 0.2425 of the width per tile.
        float w = (1f - g * (cols + 1)) / cols, h = (1f - g * (rows + 1)) / rows;
        for (int i = 0; i < files.Length; i++)
        {
            var level = scene.Instantiate(LevelLoader.Load(files[i])).GetComponent<LevelController>()!;
            // Only this offset keeps the levels apart; at a spacing of 4000 the third one stands
            // at X = 8000.
            level.transform.position = new Vector3(i * layout.spacing, 0f, 0f);
            if (!level.isCombined) level.MergeTrack();
            float x = g + (i % cols) * (w + g), y = g + (i / cols) * (h + g);
            var cam = scene.CreateObject($"View {i + 1}").AddComponent<Camera>();
            cam.fieldOfView = layout.fieldOfView;
            cam.viewport = new Vector4(x, y, w, h);
            cam.look = Look(scene, level);
            Aim(cam.transform, level, layout);
            Name(scene, canvasGo.transform, $"{i + 1}  {level.layout.name}", x + w / 2, y + h, layout.fontSize);
        }
        scene.Step(Time.DefaultFixedDeltaTime);
        return scene;
    }

    /// <summary>The level's sky in a settings object of its own, made the way a race makes the scene's.</summary>
    private static RenderSettings Look(Scene scene, LevelController level)
    {
        // Sky settings belong to a scene, so a separate scene per level keeps one level's sky from
        // replacing another's.
        var own = new Scene();
        LevelStage.ApplySky(own, level);
        return RenderSettings.Of(own);
    }

    private static void Aim(Transform cam, LevelController level, SheetLayout layout)
    {
        float d = layout.lookAt;
        // Walks the route's splines, using up lookAt as it goes: with 30 to cover and splines 12
        // and 25 long, the pose is taken 18 into the second.
        foreach (var s in level.splineWays[0].splines)
        {
            if (d > s.length)
            {
                d -= s.length;
                continue;
            }
            var sample = s.GetSampleAtDistance(d);
            var at = s.ToWorld(sample.location) + new Vector3(0f, 0.5f, 0f);
            var dir = s.transform.TransformDirection(sample.tangent);
            OrbitCamera.Place(cam, at, MathF.Atan2(dir.X, dir.Z) * Mathx.Rad2Deg, layout.pitch, layout.distance);
            return;
        }
    }

    private static void Name(Scene scene, Transform canvas, string name, float centreX, float bottom, float size)
    {
        var go = scene.CreateObject("Name", canvas);
        var rt = go.AddComponent<RectTransform>();
        // Tile positions count down from the top while anchors count up from the bottom, so the
        // value is flipped.
        var anchor = new Vector2(centreX, 1f - bottom);
        rt.SetAnchors(anchor, anchor);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = new Vector2(460f, size * 1.6f);
        rt.AddText(name, size, TextAnchor.MiddleCenter, Color.white);
        rt.AddRim(new Color(0, 0, 0, 0.75f), 2);
    }
}
