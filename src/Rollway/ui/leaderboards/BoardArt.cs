using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>The board's painted pictures: the gold cup and the made-up flags.</summary>
public static class BoardArt
{
    /// <summary>A trophy cup: a bowl with two handles on a stem and a foot, lit from the upper left, with a glint.</summary>
    public static Texture Cup(Color gold, Color shade, int size = 128)
    {
        var t = new Texture(size, size, "cup") { wrap = TextureWrap.Clamp };
        var light = Color.Lerp(gold, Color.white, 0.45f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size - 0.5f, 0.5f - (y + 0.5f) / size);
                // The bowl: the lower part of a disc, cut flat at its rim.
                float bowl = MathF.Max(Vector2.Distance(p, new Vector2(0f, 0.2f)) - 0.27f, p.Y - 0.36f);
                float rim = Box(p - new Vector2(0f, 0.36f), new Vector2(0.29f, 0.035f));
                float handles = MathF.Min(
                    MathF.Abs(Vector2.Distance(p, new Vector2(-0.27f, 0.22f)) - 0.1f) - 0.03f,
                    MathF.Abs(Vector2.Distance(p, new Vector2(0.27f, 0.22f)) - 0.1f) - 0.03f);
                float stem = Box(p - new Vector2(0f, -0.13f), new Vector2(0.05f, 0.1f));
                float foot = Box(p - new Vector2(0f, -0.31f), new Vector2(0.2f, 0.06f)) - 0.02f;
                float body = MathF.Min(MathF.Min(bowl, rim), MathF.Min(stem, foot));
                float d = MathF.Min(body, handles);
                float cover = Mathx.Clamp01(0.5f - d * size);
                if (cover <= 0f)
                {
                    t.SetPixel(x, y, Color.clear);
                    continue;
                }
                float lit = Mathx.Clamp01(0.55f + (p.Y * 0.6f - p.X) * 1.4f);
                var c = Color.Lerp(shade, light, lit);
                // A soft glint on the bowl's left.
                float glint = Vector2.Distance(p, new Vector2(-0.11f, 0.24f)) - 0.05f;
                c = Color.Lerp(c, Color.white, Mathx.Clamp01(0.5f - glint * size) * 0.8f);
                t.SetPixel(x, y, c.WithAlpha(cover));
            }
        return t;
    }

    public static Texture[] Flags(BoardFlag[] flags)
    {
        var result = new Texture[flags.Length];
        for (int i = 0; i < flags.Length; i++)
            result[i] = TextureFactory.Flag(flags[i].bands, flags[i].vertical, flags[i].cross, 96, 64);
        return result;
    }

    private static float Box(Vector2 p, Vector2 half)
    {
        var q = Vector2.Abs(p) - half;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f);
    }
}
