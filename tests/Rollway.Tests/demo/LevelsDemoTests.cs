/*
 * Builds the levels demo and checks its layout as numbers, without stepping the scene: one camera
 * with a viewport per level file, tiles inside the frame and apart from each other, a different
 * look for each camera, and one caption per level. The finally block clears the scene even when a
 * check fails.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway.Tests.Demo;

public sealed class LevelsDemoTests
{
    [Fact]
    public void The_contact_sheet_gives_every_level_its_own_tile_sky_and_name()
    {
        var options = GameOptions.Parse(["--demo", "levels", "--headless"], out var error);
        Assert.Null(error);
        var files = GameConfig.Load().LevelPaths();
        var scene = LevelsDemo.Build(options!);
        try
        {
            // The order counts as well as the number: the last loop pairs camera i with level file
            // i.
            var cams = scene.FindObjectsOfType<Camera>().Where(c => c.viewport != null).ToList();
            Assert.Equal(files.Length, cams.Count);
            var tiles = cams.Select(c => c.viewport!.Value).ToList();
            foreach (var t in tiles)
            {
                // X and Y are a tile's corner, Z and W its width and height, as fractions of the
                // frame; the extra 0.0001 absorbs float rounding in the sums.
                Assert.True(t.X >= 0 && t.Y >= 0 && t.X + t.Z <= 1.0001f && t.Y + t.W <= 1.0001f, $"tile {t} leaves the frame");
                Assert.True(t.Z > 0.1f && t.W > 0.1f, $"tile {t} is too small to see");
            }
            for (int i = 0; i < tiles.Count; i++)
                for (int j = i + 1; j < tiles.Count; j++)
                {
                    var (a, b) = (tiles[i], tiles[j]);
                    // Two tiles are apart if one ends before the other begins on either axis.
                    // Touching edges pass: with X 0 and width 0.5, the first tile clears one that
                    // starts at 0.5.
                    bool apart = a.X + a.Z <= b.X || b.X + b.Z <= a.X || a.Y + a.W <= b.Y || b.Y + b.W <= a.Y;
                    Assert.True(apart, $"tiles {i + 1} and {j + 1} overlap");
                }
            // Each view under its own level's sky, and each level named once.
            Assert.Equal(cams.Count, cams.Select(c => c.look).Distinct().Count());
            var names = scene.FindObjectsOfType<Text>().Select(t => t.text).ToList();
            for (int i = 0; i < files.Length; i++)
            {
                var name = LevelLoader.Parse(File.ReadAllText(files[i]), files[i]).name;
                Assert.Single(names, n => n == $"{i + 1}  {name}");
            }
            // Each camera looks at the track of its own level, not another's.
            var levels = scene.FindObjectsOfType<LevelController>();
            foreach (var (cam, i) in cams.Select((c, i) => (c, i)))
            {
                var nearest = levels.OrderBy(l => Vector3.Distance(l.transform.position, cam.transform.position)).First();
                Assert.Equal(LevelLoader.Parse(File.ReadAllText(files[i]), files[i]).name, nearest.layout.name);
            }
        }
        finally
        {
            scene.Clear();
        }
    }
}
