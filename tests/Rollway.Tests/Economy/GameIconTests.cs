/*
 * Checks the `--icon` command from the outside and the painter behind it. The first two tests run
 * the program through ConsoleRun and judge exit code, console text and the PNG on disk, while the
 * last one calls GameIcon.Draw directly with broken description files. Temporary files get unique
 * names and are removed in finally blocks, so a failed assertion leaves nothing behind.
 */
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway.Tests.Economy;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class GameIconTests
{
    [Fact]
    public void The_icon_command_writes_the_authored_ball_and_trail_as_a_png_on_a_clear_background()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"rollway-icon-{Guid.NewGuid():N}");
        // Neither folder exists yet, so the command has to create both.
        var path = Path.Combine(dir, "sub", "icon.png");
        try
        {
            var (code, err, output) = ConsoleRun.Program("--icon", path);
            Assert.Equal(0, code);
            Assert.Equal("", err);
            Assert.Contains($"icon written to {path}", output);

            var authored = AssetFile.Load(AssetFile.PathOf(GameIcon.FileName), AssetJson.Default.GameIconFile);
            var png = TextureFile.Load(path);
            Assert.NotNull(png);
            Assert.Equal((authored.size, authored.size), (png!.width, png.height));
            // Four bytes per pixel with alpha last, so index 3 is the first pixel's alpha.
            Assert.Equal(0, png.pixels[3]); // the corner is clear
            // the picture is what the painter drew, pixel for pixel
            Assert.Equal(GameIcon.Draw(Catalogue.Load()).pixels, png.pixels);
            // Counts pixels that are nearly or fully opaque. The range below catches an empty or
            // flooded picture: at 64 by 64 it would accept 81 to 2048 pixels.
            int opaque = Enumerable.Range(0, png.width * png.height).Count(i => png.pixels[i * 4 + 3] > 200);
            Assert.InRange(opaque, png.width * png.height / 50, png.width * png.height / 2);
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void An_icon_that_cannot_be_written_stops_with_one_line_and_exit_1()
    {
        // An ordinary file used as a folder makes the write fail.
        var file = Path.GetTempFileName();
        try
        {
            var (code, err, _) = ConsoleRun.Program("--icon", Path.Combine(file, "icon.png"));
            Assert.Equal(1, code);
            Assert.StartsWith($"rollway: cannot write the icon {Path.Combine(file, "icon.png")}", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Each row breaks one thing. The unknown key has an empty problem text, which any message
    /// contains, so that row checks the field alone.
    /// </summary>
    [Theory]
    [InlineData("""{ "ball": "Nope", "trail": "Comet", "size": 64 }""", "ball", "'Nope' is not one of the catalogue's")]
    [InlineData("""{ "ball": "Classic", "size": 64 }""", "trail", "missing")]
    [InlineData("""{ "ball": "Classic", "trail": "Comet", "size": 4 }""", "size", "4 is not a size")]
    [InlineData("""{ "ball": "Classic", "trail": "Comet", "size": 64, "colour": 1 }""", "$.colour", "")]
    public void A_broken_icon_file_names_the_file_and_the_field(string json, string field, string problem)
    {
        var path = Path.Combine(Path.GetTempPath(), $"icon-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, json);
        try
        {
            var e = Assert.Throws<AssetException>(() => GameIcon.Draw(Catalogue.Load(), path));
            Assert.EndsWith(Path.GetFileName(path), e.File);
            Assert.Equal(field, e.Field);
            Assert.Contains(problem, e.Problem);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
