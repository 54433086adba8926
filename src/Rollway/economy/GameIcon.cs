using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>The icon file as authored.</summary>
public sealed class GameIconFile
{
    public string? ball;
    public string? trail;
    public int size;
}

/// <summary>
/// The game's own icon: a ball of the catalogue trailing one of its ribbons, drawn by the painter that draws the
/// shop's icons, on a clear background.
/// </summary>
public static class GameIcon
{
    public const string FileName = "icon.json";
    public const int MinSize = 16;
    public const int MaxSize = 1024;

    public static Texture Draw(Catalogue catalogue, string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var file = AssetFile.Load(path, AssetJson.Default.GameIconFile);
        var name = Path.GetFileName(path);
        var ball = Find(catalogue.BallSkins, file.ball, name, "ball");
        var trail = Find(catalogue.TrailSkins, file.trail, name, "trail");
        if (file.size < MinSize || file.size > MaxSize)
            throw new AssetException(name, "size", $"{file.size} is not a size from {MinSize} to {MaxSize} pixels");
        var icon = SkinIcon.Draw(new SkinDrawing(), trail.look, file.size, ball.look);
        icon.name = "Rollway icon";
        return icon;
    }

    private static CatalogueSkin Find(IReadOnlyList<CatalogueSkin> skins, string? wanted, string file, string field)
    {
        if (string.IsNullOrWhiteSpace(wanted)) throw new AssetException(file, field, "missing: name a skin of the catalogue");
        return skins.FirstOrDefault(s => s.name == wanted)
               ?? throw new AssetException(file, field, $"'{wanted}' is not one of the catalogue's: {string.Join(", ", skins.Select(s => s.name))}");
    }
}
