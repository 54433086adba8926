using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Paints a look's pattern: the texture the drawing layer puts on the look's shape and draws its icon from. Pure
/// arithmetic, so it runs headless and the same look always paints the same pixels.
/// </summary>
public static class SkinPainter
{
    // Flags are 3:2; round figures (discs, stars) are corrected for it so they stay round on the cloth.
    private const float Aspect = 1.5f;

    private static readonly (float x, float y)[] StarPoints = MakeStar();

    /// <summary>
    /// Fills <paramref name="pixels"/> (row-major, <paramref name="width"/> × <paramref name="height"/>, row 0 at
    /// the top, v = 1) with the surface of <paramref name="look"/>.
    /// </summary>
    public static void Paint(SkinLook look, int width, int height, Color[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "the picture needs a size");
        if (pixels.Length < width * height) throw new ArgumentException("the pixel buffer is too small", nameof(pixels));
        for (int y = 0; y < height; y++)
        {
            float v = 1f - (y + 0.5f) / height;
            for (int x = 0; x < width; x++) pixels[y * width + x] = Sample(look, (x + 0.5f) / width, v);
        }
    }

    /// <summary>The colour of the look's surface at (u, v), both in 0..1.</summary>
    public static Color Sample(SkinLook look, float u, float v)
    {
        var c = look.Colors;
        if (c.Length == 0) return Color.white;
        int n = look.count;
        switch (look.pattern)
        {
            case LookPattern.Solid:
                return c[0];
            case LookPattern.Stripes:
                return Pick(c, Cell(u, n, 6));
            case LookPattern.Bands:
                return Pick(c, Cell(v, n, 5));
            case LookPattern.Checks:
            {
                int k = n > 0 ? n : 8;
                return Pick(c, (Cell(u, k, k) + Cell(v, k, k)) & 1);
            }
            case LookPattern.Gradient:
                return Ramp(c, look.shape == LookShape.Ribbon ? u : v);
            case LookPattern.Dots:
            {
                int k = n > 0 ? n : 4;
                int cu = Cell(u, k, k), cv = Cell(v, k, k);
                float du = u * k - cu - 0.5f, dv = v * k - cv - 0.5f;
                if (du * du + dv * dv > 0.09f) return c[0];
                return c.Length == 1 ? Shade(c[0]) : c[1 + (cu + cv) % (c.Length - 1)];
            }
            case LookPattern.Halves:
                return Pick(c, u < 0.5f ? 0 : 1);
            case LookPattern.Spiral:
            {
                int k = n > 0 ? n : 3;
                float s = (u + v) * k * 2f;
                return Pick(c, (int)MathF.Floor(s));
            }
            case LookPattern.Star:
                return InStar((u - 0.5f) * Aspect, v - 0.5f) ? Pick(c, 1) : c[0];
            case LookPattern.Cross:
                return CrossAt(c, u, v, 0.5f);
            case LookPattern.NordicCross:
                return CrossAt(c, u, v, 0.36f);
            case LookPattern.Saltire:
            {
                const float w = 0.1f;
                bool on = MathF.Abs(v - u) < w || MathF.Abs(v - (1f - u)) < w;
                return on ? Pick(c, 1) : c[0];
            }
            case LookPattern.Disc:
            {
                float dx = (u - 0.5f) * Aspect, dy = v - 0.5f;
                return dx * dx + dy * dy < 0.09f ? Pick(c, 1) : c[0];
            }
            case LookPattern.HoistTriangle:
            {
                if (u < 0.45f * (1f - MathF.Abs(2f * v - 1f))) return c[0];
                if (c.Length == 1) return Shade(c[0]);
                int m = c.Length - 1;
                return c[1 + Math.Min((int)((1f - v) * m), m - 1)];
            }
            case LookPattern.Diagonal:
                return Pick(c, v < u ? 0 : 1);
            case LookPattern.Chevron:
                return MathF.Abs(u - 0.35f + 0.6f * MathF.Abs(v - 0.5f)) < 0.1f ? Pick(c, 1) : c[0];
            case LookPattern.Border:
                return MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) < 0.1f ? c[0] : Pick(c, 1);
            case LookPattern.Canton:
                return u < 0.45f && v > 0.5f ? Pick(c, 1) : c[0];
            case LookPattern.Quarters:
                return Pick(c, (u < 0.5f) ^ (v < 0.5f) ? 1 : 0);
            default:
                return c[0];
        }
    }

    private static int Cell(float t, int n, int fallback)
    {
        int k = n > 0 ? n : fallback;
        return Math.Clamp((int)MathF.Floor(t * k), 0, k - 1);
    }

    // A pattern of two colours on a one-colour look still shows: the second is a darker shade of the first.
    private static Color Pick(Color[] c, int index) =>
        c.Length == 1 ? (index % 2 == 0 ? c[0] : Shade(c[0])) : c[((index % c.Length) + c.Length) % c.Length];

    private static Color Shade(Color c) => new(c.r * 0.55f, c.g * 0.55f, c.b * 0.55f, c.a);

    private static Color Ramp(Color[] c, float t)
    {
        if (c.Length == 1) return Color.Lerp(c[0], Shade(c[0]), t);
        float x = Mathx.Clamp01(t) * (c.Length - 1);
        int i = Math.Min((int)x, c.Length - 2);
        return Color.Lerp(c[i], c[i + 1], x - i);
    }

    private static Color CrossAt(Color[] c, float u, float v, float centreU)
    {
        float du = MathF.Abs(u - centreU) * Aspect, dv = MathF.Abs(v - 0.5f);
        if (c.Length > 2 && (du < 0.05f || dv < 0.05f)) return c[2];
        return du < 0.11f || dv < 0.11f ? Pick(c, 1) : c[0];
    }

    private static bool InStar(float x, float y)
    {
        // Even-odd test against the ten corners of the star.
        bool inside = false;
        var p = StarPoints;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if ((p[i].y > y) != (p[j].y > y) && x < (p[j].x - p[i].x) * (y - p[i].y) / (p[j].y - p[i].y) + p[i].x)
                inside = !inside;
        }
        return inside;
    }

    private static (float, float)[] MakeStar()
    {
        var p = new (float, float)[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.4f : 0.16f;
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            p[i] = (r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return p;
    }
}
