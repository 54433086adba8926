using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

public enum UiIcon { Vibration, Bag, Flame, Play, Check, Drag, FinishFlag, Glow, Lock, Ball, Trail, Globe, Gear }

/// <summary>
/// The screens' painted pictures: soft rounded panels and shadows, the coin and the icons. Shapes are signed
/// distance fields, so every edge is smooth at any size; textured quads are drawn unrounded, so a panel's corners
/// are cut by its alpha. Painted once per size and process and shared by every image that shows it.
/// </summary>
public static class UiArt
{
    private static readonly Dictionary<string, Texture> Cache = new();

    /// <summary>A rounded rectangle, <paramref name="top"/> fading to <paramref name="bottom"/>; <paramref name="soft"/> texels of edge blur.</summary>
    public static Texture Panel(int width, int height, float radius, Color top, Color bottom, float soft = 1f) =>
        Painted($"panel {width}x{height} {radius} {top.ToHex()} {bottom.ToHex()} {soft}", width, height, t =>
        {
            var half = new Vector2(width, height) * 0.5f;
            for (int y = 0; y < height; y++)
            {
                var row = Color.Lerp(top, bottom, y / (float)Math.Max(1, height - 1));
                for (int x = 0; x < width; x++)
                {
                    float d = RoundedBox(new Vector2(x + 0.5f, y + 0.5f) - half, half - new Vector2(soft * 0.5f), radius);
                    float a = Smooth(Mathx.Clamp01(0.5f - d / MathF.Max(0.5f, soft)));
                    t.SetPixel(x, y, row.WithAlpha(row.a * a));
                }
            }
        });

    /// <summary>A white blurred rounded rectangle, tinted by its image: <paramref name="blur"/> texels of falloff around a <paramref name="width"/> × <paramref name="height"/> core.</summary>
    public static Texture Shadow(int width, int height, float radius, float blur) =>
        Painted($"shadow {width}x{height} {radius} {blur}", width, height, t =>
        {
            var half = new Vector2(width, height) * 0.5f;
            var core = half - new Vector2(blur);
            for (int y = 0; y < height; y++)
                for (int x = 0; x < width; x++)
                {
                    float d = RoundedBox(new Vector2(x + 0.5f, y + 0.5f) - half, core, radius);
                    float a = Smooth(Mathx.Clamp01(1f - (d + blur * 0.35f) / blur));
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a));
                }
        });

    /// <summary>A gold coin: a darker rim, a face lit from the upper left, a stamped inner ring and a glint.</summary>
    public static Texture Coin(int size, Color face, Color rim) =>
        Painted($"coin {size} {face.ToHex()} {rim.ToHex()}", size, size, t => Paint(t, p =>
        {
            float outer = p.Length() - 0.48f;
            var light = Color.Lerp(face, Color.white, 0.35f);
            var c = Layer(Color.clear, rim, Cover(outer, size));
            float faceD = p.Length() - 0.38f;
            float shade = Mathx.Clamp01(0.5f + (p.Y - p.X) * 0.9f);
            c = Layer(c, Color.Lerp(face, light, shade), Cover(faceD, size));
            float ring = MathF.Abs(p.Length() - 0.29f) - 0.022f;
            c = Layer(c, rim.WithAlpha(0.75f), Cover(ring, size));
            // A stamped diamond in the middle and a glint on the rim.
            float diamond = (MathF.Abs(p.X) + MathF.Abs(p.Y)) - 0.15f;
            c = Layer(c, Color.Lerp(rim, face, 0.35f), Cover(diamond, size));
            float glint = Vector2.Distance(p, new Vector2(-0.2f, 0.24f)) - 0.055f;
            c = Layer(c, Color.white.WithAlpha(0.85f), Cover(glint, size));
            return c;
        }));

    /// <summary>A white icon on clear (tinted by its image), or a coloured one where the icon has its own colours.</summary>
    public static Texture Icon(UiIcon icon, int size = 128) =>
        Painted($"icon {icon} {size}", size, size, t => Paint(t, p => IconPixel(icon, p, size)));

    /// <summary>A vertical gradient, <paramref name="top"/> at the top, eased so the band has no visible edge.</summary>
    public static Texture Gradient(Color top, Color bottom, int height = 64) =>
        Painted($"gradient {top.ToHex()} {bottom.ToHex()} {height}", 1, height, t =>
        {
            for (int y = 0; y < height; y++) t.SetPixel(0, y, Color.Lerp(top, bottom, Smooth(y / (float)(height - 1))));
        });

    /// <summary>A soft radial glow, white, fully opaque in the middle.</summary>
    public static Texture Glow(int size = 128) => Icon(UiIcon.Glow, size);

    private static Color IconPixel(UiIcon icon, Vector2 p, int size)
    {
        var white = Color.white;
        switch (icon)
        {
            case UiIcon.Vibration:
            {
                // A phone with two pairs of waves beside it.
                float body = MathF.Abs(RoundedBox(p, new Vector2(0.16f, 0.3f), 0.07f)) - 0.045f;
                float speaker = Segment(p, new Vector2(-0.04f, 0.2f), new Vector2(0.04f, 0.2f)) - 0.022f;
                float home = Vector2.Distance(p, new Vector2(0, -0.2f)) - 0.035f;
                float d = MathF.Min(body, MathF.Min(speaker, home));
                for (int side = -1; side <= 1; side += 2)
                {
                    d = MathF.Min(d, Arc(p, new Vector2(0, 0), 0.3f, side, 0.45f) - 0.03f);
                    d = MathF.Min(d, Arc(p, new Vector2(0, 0), 0.41f, side, 0.35f) - 0.03f);
                }
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Bag:
            {
                // A shopping bag: a rounded body with a handle arching over it.
                float body = RoundedBox(p - new Vector2(0, -0.1f), new Vector2(0.31f, 0.27f), 0.07f);
                float handle = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.17f)) - 0.15f) - 0.045f;
                if (p.Y < 0.17f) handle = MathF.Max(handle, 0.17f - p.Y);
                float d = MathF.Min(body, handle);
                // Two punched holes where the handle meets the body.
                float holes = MathF.Min(Vector2.Distance(p, new Vector2(-0.15f, 0.05f)), Vector2.Distance(p, new Vector2(0.15f, 0.05f))) - 0.035f;
                d = MathF.Max(d, -holes);
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Flame:
            {
                // Outer flame orange-yellow, inner flame yellow, a white-hot core: a coloured icon.
                float outer = Flame(p, 1f);
                float inner = Flame((p - new Vector2(0.0f, -0.1f)) / 0.62f, 1f) * 0.62f;
                float core = Flame((p - new Vector2(0.0f, -0.17f)) / 0.32f, 1f) * 0.32f;
                var c = Layer(Color.clear, new Color(1f, 0.55f, 0.12f), Cover(outer, size));
                c = Layer(c, new Color(1f, 0.86f, 0.2f), Cover(inner, size));
                c = Layer(c, new Color(1f, 0.98f, 0.85f), Cover(core, size));
                return c;
            }
            case UiIcon.Play:
                return white.WithAlpha(Cover(Triangle(p, new Vector2(-0.22f, 0.3f), new Vector2(-0.22f, -0.3f), new Vector2(0.32f, 0f)) - 0.04f, size));
            case UiIcon.Check:
            {
                float d = MathF.Min(Segment(p, new Vector2(-0.28f, 0.0f), new Vector2(-0.08f, -0.2f)),
                    Segment(p, new Vector2(-0.08f, -0.2f), new Vector2(0.3f, 0.22f))) - 0.075f;
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Drag:
            {
                // A touch point with an arrow pointing up the screen.
                float ring = MathF.Abs(Vector2.Distance(p, new Vector2(0, -0.26f)) - 0.15f) - 0.04f;
                float dot = Vector2.Distance(p, new Vector2(0, -0.26f)) - 0.065f;
                float stem = Segment(p, new Vector2(0, -0.04f), new Vector2(0, 0.36f)) - 0.04f;
                float head = MathF.Min(Segment(p, new Vector2(-0.15f, 0.22f), new Vector2(0, 0.38f)),
                    Segment(p, new Vector2(0.15f, 0.22f), new Vector2(0, 0.38f))) - 0.04f;
                float d = MathF.Min(MathF.Min(ring, dot), MathF.Min(stem, head));
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.FinishFlag:
            {
                // A chequered disc in a white rim: the finish at the end of the progress bar.
                float rim = p.Length() - 0.48f;
                float disc = p.Length() - 0.39f;
                int cx = (int)MathF.Floor((p.X + 0.5f) * 5f), cy = (int)MathF.Floor((p.Y + 0.5f) * 5f);
                var check = ((cx + cy) & 1) == 0 ? new Color(0.08f, 0.08f, 0.1f) : white;
                var c = Layer(Color.clear, white, Cover(rim, size));
                c = Layer(c, check, Cover(disc, size));
                return c;
            }
            case UiIcon.Lock:
            {
                // A padlock: a rounded body with a keyhole, and a shackle arching over it.
                float body = RoundedBox(p - new Vector2(0, -0.12f), new Vector2(0.27f, 0.22f), 0.06f);
                float shackle = MathF.Abs(Vector2.Distance(p, new Vector2(0, 0.12f)) - 0.16f) - 0.05f;
                if (p.Y < 0.12f) shackle = MathF.Max(shackle, 0.12f - p.Y);
                float hole = MathF.Min(Vector2.Distance(p, new Vector2(0, -0.08f)) - 0.055f,
                    Segment(p, new Vector2(0, -0.08f), new Vector2(0, -0.2f)) - 0.025f);
                float d = MathF.Max(MathF.Min(body, shackle), -hole);
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Ball:
            {
                // A ball with a band around it and a glint.
                float ball = p.Length() - 0.36f;
                float band = MathF.Abs(p.Y + p.X * 0.35f) - 0.05f;
                float glint = Vector2.Distance(p, new Vector2(-0.14f, 0.16f)) - 0.07f;
                float d = MathF.Max(ball, -MathF.Min(band, glint));
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Globe:
            {
                // A globe: a ring with a meridian and two parallels.
                float r = p.Length();
                float d = MathF.Abs(r - 0.36f) - 0.04f;
                float meridian = MathF.Abs(new Vector2(p.X * 2.2f, p.Y).Length() - 0.36f) - 0.035f;
                float equator = MathF.Abs(p.Y) - 0.03f;
                float band = MathF.Abs(MathF.Abs(p.Y) - 0.18f) - 0.028f;
                float inside = r - 0.36f;
                d = MathF.Min(d, MathF.Max(MathF.Min(meridian, MathF.Min(equator, band)), inside));
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Trail:
            {
                // A small ball at the upper right with three streaks behind it.
                float ball = Vector2.Distance(p, new Vector2(0.22f, 0.16f)) - 0.14f;
                float d = ball;
                for (int i = 0; i < 3; i++)
                {
                    var from = new Vector2(0.06f, 0.16f + (i - 1) * 0.1f);
                    d = MathF.Min(d, Segment(p, from, from + new Vector2(-0.34f + i * 0.04f, -0.22f)) - 0.035f);
                }
                return white.WithAlpha(Cover(d, size));
            }
            case UiIcon.Gear:
            {
                // A cog: eight rounded teeth round a ring with a hole through the middle.
                float angle = MathF.Atan2(p.Y, p.X);
                float teeth = MathF.Cos(angle * 8f);
                float outer = p.Length() - (0.3f + 0.085f * Mathx.Clamp01(teeth * 2.2f + 0.4f));
                float hole = p.Length() - 0.12f;
                return white.WithAlpha(Cover(MathF.Max(outer, -hole), size));
            }
            default:
            {
                float r = Mathx.Clamp01(1f - p.Length() * 2f);
                return white.WithAlpha(r * r * (3 - 2 * r));
            }
        }
    }

    // ---- painting -----------------------------------------------------------------------------------------

    private static Texture Painted(string key, int width, int height, Action<Texture> paint)
    {
        // One texture per key for the process: a start asks for some 60 pictures, many of them the same icon or
        // shadow on every tile of a list, and each texture is a picture on the GPU as well. They are painted on the
        // thread pool beside the build (about 0.2 s of one core); a read before the painting is done waits.
        lock (Cache)
        {
            if (!Cache.TryGetValue(key, out var t))
            {
                t = Texture.Painted(width, height, key, paint);
                Cache[key] = t;
            }
            return t;
        }
    }

    /// <summary>Fills a square texture from a shader of the point in −0.5..0.5 (y up).</summary>
    private static void Paint(Texture t, Func<Vector2, Color> shade)
    {
        int w = t.width, h = t.height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, shade(new Vector2((x + 0.5f) / w - 0.5f, 0.5f - (y + 0.5f) / h)));
    }

    /// <summary>Coverage of a shape at distance <paramref name="d"/> (in units of the picture) on a picture <paramref name="size"/> texels across.</summary>
    private static float Cover(float d, int size) => Mathx.Clamp01(0.5f - d * size);

    private static float Smooth(float a) => a * a * (3 - 2 * a);

    private static Color Layer(Color under, Color over, float coverage)
    {
        float a = Mathx.Clamp01(over.a * coverage);
        float outA = a + under.a * (1 - a);
        if (outA <= 1e-5f) return Color.clear;
        float ku = under.a * (1 - a) / outA, ko = a / outA;
        return new Color(over.r * ko + under.r * ku, over.g * ko + under.g * ku, over.b * ko + under.b * ku, outA);
    }

    /// <summary>Signed distance from a rounded box centred on the origin (negative inside).</summary>
    private static float RoundedBox(Vector2 p, Vector2 half, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Mathx.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    /// <summary>Distance to an arc of radius <paramref name="r"/> on the left (−1) or right (+1) side, <paramref name="halfAngle"/> radians either side of horizontal.</summary>
    private static float Arc(Vector2 p, Vector2 c, float r, int side, float halfAngle)
    {
        var q = p - c;
        q.X *= side;
        float angle = MathF.Atan2(q.Y, q.X);
        if (MathF.Abs(angle) <= halfAngle) return MathF.Abs(q.Length() - r);
        var end = new Vector2(MathF.Cos(halfAngle), MathF.Sin(halfAngle) * MathF.Sign(angle)) * r;
        return Vector2.Distance(q, end);
    }

    private static float Triangle(Vector2 p, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        Vector2 e0 = p1 - p0, e1 = p2 - p1, e2 = p0 - p2;
        Vector2 v0 = p - p0, v1 = p - p1, v2 = p - p2;
        Vector2 pq0 = v0 - e0 * Mathx.Clamp01(Vector2.Dot(v0, e0) / Vector2.Dot(e0, e0));
        Vector2 pq1 = v1 - e1 * Mathx.Clamp01(Vector2.Dot(v1, e1) / Vector2.Dot(e1, e1));
        Vector2 pq2 = v2 - e2 * Mathx.Clamp01(Vector2.Dot(v2, e2) / Vector2.Dot(e2, e2));
        float s = MathF.Sign(e0.X * e2.Y - e0.Y * e2.X);
        var d = Vector2.Min(Vector2.Min(
                new Vector2(Vector2.Dot(pq0, pq0), s * (v0.X * e0.Y - v0.Y * e0.X)),
                new Vector2(Vector2.Dot(pq1, pq1), s * (v1.X * e1.Y - v1.Y * e1.X))),
            new Vector2(Vector2.Dot(pq2, pq2), s * (v2.X * e2.Y - v2.Y * e2.X)));
        return -MathF.Sqrt(d.X) * MathF.Sign(d.Y);
    }

    /// <summary>A flame: a round belly drawn up into a point, its tip leaning a little.</summary>
    private static float Flame(Vector2 p, float scale)
    {
        p /= scale;
        float belly = Vector2.Distance(p, new Vector2(0, -0.16f)) - 0.27f;
        float tip = Triangle(p, new Vector2(-0.265f, -0.1f), new Vector2(0.265f, -0.1f), new Vector2(0.06f, 0.47f));
        // A smooth union, so belly and tip melt together.
        const float k = 0.08f;
        float h = Mathx.Clamp01(0.5f + 0.5f * (tip - belly) / k);
        return (tip + (belly - tip) * h - k * h * (1 - h)) * scale;
    }
}
