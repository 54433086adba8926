/*
 * Implements the widgets' drawing interface on Raylib, flipping every y against the window height
 * that Begin stores, so Begin has to run before anything is drawn in a pass. Shapes go straight to
 * Raylib calls, while text first gets its font from a cache kept on the UIFont itself and is
 * copied into a shared zero-terminated buffer. Clips nest: each push narrows the current rectangle
 * and each pop brings back the one before. Dispose unloads the fonts loaded here.
 */
using System.Numerics;
using Raylib_cs;
using Rollway.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Rollway.Engine.UI;

/// <summary>Draws widgets with Raylib's 2D calls; converts the canvas's y-up pixels to the window's y-down ones.</summary>
public sealed unsafe class RaylibUIPainter : IUIPainter, IDisposable
{
    private const int FontBaseSize = 72;
    private readonly Stack<Rect> _clips = new();
    private readonly List<UIFont> _loaded = new();
    /// <summary>
    /// Holds one line of text plus its closing zero, so at most 1023 bytes of a line are measured
    /// or drawn.
    /// </summary>
    private readonly byte[] _scratch = new byte[1024];
    private float _height;
    /// <summary>
    /// The clip in force, in y-up pixels; the stack holds the ones to return to.
    /// </summary>
    private Rect _current;

    /// <summary>Call at the start of the UI pass with the window's size.</summary>
    public void Begin(int width, int height)
    {
        _height = height;
        _clips.Clear();
        _current = new Rect(0, 0, width, height);
    }

    /// <summary>
    /// The cast truncates, so adding 0.5 rounds to the nearest step: 0.5 gives 127.5 + 0.5 = 128.
    /// </summary>
    private static RlColor ToRl(Color c) => new(
        (byte)(Mathx.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathx.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathx.Clamp01(c.a) * 255f + 0.5f));

    public void Quad(in ScreenQuad quad, Color color, float cornerRadius, Texture? texture, Rect uv)
    {
        var center = new Vector2(quad.center.X, _height - quad.center.Y);
        // Flipping y mirrors the picture, so a counter-clockwise turn needs the opposite sign.
        float rot = -quad.rotationDegrees;
        var c = ToRl(color);
        if (texture != null)
        {
            var tex = SceneRenderer.Gpu(texture);
            // uv counts up from the bottom but texture rows count down from the top: y 0 with
            // height 0.25 on 100 rows starts at row 75.
            var src = new Rectangle(uv.x * tex.Width, (1 - uv.y - uv.height) * tex.Height, uv.width * tex.Width, uv.height * tex.Height);
            var dst = new Rectangle(center.X, center.Y, quad.size.X, quad.size.Y);
            // The half-size origin puts the quad's middle at dst's position and turns it there. A
            // textured quad returns here, so its corner radius has no effect.
            Raylib.DrawTexturePro(tex, src, dst, quad.size * 0.5f, rot, c);
            return;
        }
        bool rotated = MathF.Abs(rot) > 0.01f;
        if (rotated)
        {
            // The rectangle calls below take no angle, so the matrix carries the position and
            // turn, and the rectangle is built around zero.
            Rlgl.PushMatrix();
            Rlgl.Translatef(center.X, center.Y, 0);
            Rlgl.Rotatef(rot, 0, 0, 1);
            center = Vector2.Zero;
        }
        var rect = new Rectangle(center.X - quad.size.X * 0.5f, center.Y - quad.size.Y * 0.5f, quad.size.X, quad.size.Y);
        float shorter = MathF.Min(quad.size.X, quad.size.Y);
        // Raylib wants roundness as a share of half the shorter side: radius 10 on a side of 40
        // gives 0.5.
        if (cornerRadius > 0.5f && shorter > 1)
            Raylib.DrawRectangleRounded(rect, Math.Clamp(cornerRadius * 2 / shorter, 0, 1), 8, c);
        else
            Raylib.DrawRectangleRec(rect, c);
        if (rotated) Rlgl.PopMatrix();
    }

    public void Pie(Vector2 center, float radius, float startDegrees, float sweepDegrees, Color color)
    {
        var c = new Vector2(center.X, _height - center.Y);
        float a0 = -startDegrees, a1 = -(startDegrees + sweepDegrees);
        // Keeps the angles ascending whichever way the sweep runs: start 0, sweep 90 gives 0 and
        // -90, swapped to -90 and 0.
        if (a1 < a0) (a0, a1) = (a1, a0);
        Raylib.DrawCircleSector(c, radius, a0, a1, Math.Max(8, (int)(MathF.Abs(sweepDegrees) / 6)), ToRl(color));
    }

    /// <summary>Rasterises and uploads a font ahead of its first text (the game's font takes some 80 ms).</summary>
    public void Preload(UIFont f) => FontOf(f);

    private Font FontOf(UIFont? f)
    {
        f ??= UIFont.Default;
        if (f.handle is Font loaded) return loaded;
        Font font;
        if (File.Exists(f.path))
        {
            // Latin-1, so names and labels with accents draw too, and the four arrows of the arrow keys' caps.
            var codepoints = new int[224 + 4];
            for (int i = 0; i < 224; i++) codepoints[i] = 32 + i;
            for (int i = 0; i < 4; i++) codepoints[224 + i] = 0x2190 + i;
            font = Raylib.LoadFontEx(f.path, FontBaseSize, codepoints, codepoints.Length);
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            // Text is drawn from the atlas: each glyph's own picture (kept for the CPU's image drawing) goes.
            for (int i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                // Cleared so that unloading the font later doesn't free the same pixels twice.
                font.Glyphs[i].Image.Data = null;
            }
        }
        else
        {
            Log.Error($"font file {f.path} is missing; using the built-in font");
            font = Raylib.GetFontDefault();
        }
        // The fallback is cached too, so a missing file is logged once and not at every draw.
        f.handle = font;
        _loaded.Add(f);
        return font;
    }

    private int Terminated(ReadOnlySpan<byte> utf8)
    {
        int n = Math.Min(utf8.Length, _scratch.Length - 1);
        utf8[..n].CopyTo(_scratch);
        _scratch[n] = 0;
        return n;
    }

    public void Text(ReadOnlySpan<byte> utf8, Vector2 topLeft, float size, Color color, UIFont? font)
    {
        var f = FontOf(font);
        Terminated(utf8);
        fixed (byte* p = _scratch)
            Raylib.DrawTextEx(f, (sbyte*)p, new Vector2(topLeft.X, _height - topLeft.Y), size, size * 0.02f, ToRl(color));
    }

    public Vector2 MeasureText(ReadOnlySpan<byte> utf8, float size, UIFont? font)
    {
        var f = FontOf(font);
        Terminated(utf8);
        // Size and spacing must match those in Text, or centred and right-aligned lines would
        // drift.
        fixed (byte* p = _scratch)
            return Raylib.MeasureTextEx(f, (sbyte*)p, size, size * 0.02f);
    }

    public void PushClip(Rect screenRect)
    {
        _clips.Push(_current);
        float x0 = MathF.Max(_current.x, screenRect.x), y0 = MathF.Max(_current.y, screenRect.y);
        float x1 = MathF.Min(_current.xMax, screenRect.xMax), y1 = MathF.Min(_current.yMax, screenRect.yMax);
        // Clips that don't overlap give a zero size, not a negative one.
        _current = new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        Apply();
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _current = _clips.Pop();
        // An empty stack means the whole window is back in force, so no scissor is needed.
        if (_clips.Count == 0) Raylib.EndScissorMode();
        else Apply();
    }

    private void Apply()
    {
        // Shapes already queued are drawn under the old clip before the new one takes hold.
        Rlgl.DrawRenderBatchActive();
        // The scissor is placed by its top edge, counted from the window's top: height 1080 and
        // yMax 300 give 780.
        Raylib.BeginScissorMode((int)_current.x, (int)(_height - _current.yMax), (int)MathF.Ceiling(_current.width), (int)MathF.Ceiling(_current.height));
    }

    public void Dispose()
    {
        foreach (var f in _loaded)
        {
            // Raylib owns its built-in font, so a fallback, known by its texture id, is not
            // unloaded.
            if (f.handle is Font font && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            f.handle = null;
        }
        _loaded.Clear();
    }
}
