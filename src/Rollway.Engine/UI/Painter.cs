using System.Numerics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.UI;

/// <summary>A quad on the screen: centre, size and rotation in screen pixels (y up), as the widgets' corners give it.</summary>
public readonly record struct ScreenQuad(Vector2 center, Vector2 size, float rotationDegrees)
{
    /// <summary>From world corners bottom-left, top-left, top-right, bottom-right.</summary>
    public static ScreenQuad FromCorners(ReadOnlySpan<Vector3> c)
    {
        var bl = new Vector2(c[0].X, c[0].Y);
        var tl = new Vector2(c[1].X, c[1].Y);
        var br = new Vector2(c[3].X, c[3].Y);
        var right = br - bl;
        var up = tl - bl;
        var center = (new Vector2(c[0].X + c[2].X, c[0].Y + c[2].Y)) * 0.5f;
        float angle = MathF.Atan2(right.Y, right.X) * Mathx.Rad2Deg;
        return new ScreenQuad(center, new Vector2(right.Length(), up.Length()), angle);
    }

    public ScreenQuad Inflate(float by) => this with { size = size + new Vector2(by * 2, by * 2) };
    public ScreenQuad Offset(Vector2 d) => this with { center = center + d };
}

/// <summary>What widgets draw through; the window host's implementation draws with Raylib.</summary>
public interface IUIPainter
{
    /// <summary>A filled (optionally rounded, optionally textured) quad; <paramref name="uv"/> is the texture's part in 0..1.</summary>
    void Quad(in ScreenQuad quad, Color color, float cornerRadius, Texture? texture, Rect uv);

    /// <summary>A pie slice from <paramref name="startDegrees"/> through <paramref name="sweepDegrees"/> (counter-clockwise, 0 = right).</summary>
    void Pie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color);

    /// <summary>One line of text with its baseline box's top-left at <paramref name="topLeft"/> (screen pixels, y up), unrotated.</summary>
    void Text(ReadOnlySpan<byte> utf8, Vector2 topLeft, float size, Color color, UIFont? font);

    /// <summary>The width and height of one line of text.</summary>
    Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size, UIFont? font);

    void PushClip(Rect screenRect);
    void PopClip();
}

/// <summary>A TrueType font file, loaded by the painter when first drawn.</summary>
public sealed class UIFont(string path)
{
    public string path { get; } = path;

    /// <summary>The painter's handle once loaded.</summary>
    internal object? handle;

    /// <summary>The font shipped with the game (assets/fonts/).</summary>
    public static UIFont Default { get; } = new(Path.Combine(AssetFile.AssetsRoot, "fonts", "DejaVuSans-Bold.ttf"));
}
