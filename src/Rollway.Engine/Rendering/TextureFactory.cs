/*
 * Draws simple patterns on the CPU: each method makes a new Texture, sets its texels one by one
 * through SetPixel and returns it. Nothing is cached, so a caller that wants to share a picture
 * must keep it. Stripes, checks and dots keep the default Repeat wrap so they can tile; the others
 * set Clamp, so opposite edges do not blend. Sizes must be positive, or the Texture constructor
 * throws.
 */
namespace Rollway.Engine.Rendering;

/// <summary>Pictures drawn at start-up so skins, tracks and flags need no art files.</summary>
public static class TextureFactory
{
    /// <summary>Bands of the given colours; vertical bands run top to bottom.</summary>
    public static Texture Stripes(ReadOnlySpan<Color> colors, int bands, bool vertical = false, int size = 128)
    {
        if (colors.Length == 0) throw new ArgumentException("stripes need at least one colour", nameof(colors));
        var t = new Texture(size, size, "stripes");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Multiplying before the integer division spreads the remainder: with size 128 and
                // 6 bands, texel 21 is in band 0 and texel 22 in band 1. Tiles join in colour
                // order when bands is a multiple of the colour count.
                int band = (vertical ? x : y) * bands / size;
                t.SetPixel(x, y, colors[band % colors.Length]);
            }
        return t;
    }

    /// <summary>
    /// The parity of column plus row picks the colour, so at the defaults (20, 5) is in cell 1 + 0
    /// and gets b. An even cell count keeps the pattern alternating across tiles.
    /// </summary>
    public static Texture Checks(Color a, Color b, int cells = 8, int size = 128)
    {
        var t = new Texture(size, size, "checks");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>From <paramref name="from"/> at the top (or left) to <paramref name="to"/> at the bottom (or right).</summary>
    public static Texture Gradient(Color from, Color to, bool vertical = true, int size = 128)
    {
        // Colour changes along one axis only, so four texels do for the other. Dividing by length
        // minus one makes both end colours exact, and needs a size of at least 2.
        var t = new Texture(vertical ? 4 : size, vertical ? size : 4, "gradient") { wrap = TextureWrap.Clamp };
        for (int y = 0; y < t.height; y++)
            for (int x = 0; x < t.width; x++)
                t.SetPixel(x, y, Color.Lerp(from, to, vertical ? y / (float)(t.height - 1) : x / (float)(t.width - 1)));
        return t;
    }

    /// <summary>Round dots on a background, <paramref name="perRow"/> across, rows offset by half a step.</summary>
    public static Texture Dots(Color background, Color dot, int perRow = 4, float dotShare = 0.3f, int size = 128)
    {
        var t = new Texture(size, size, "dots");
        float cell = size / (float)perRow;
        float r = cell * dotShare;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int row = (int)(y / cell);
                // Odd rows shift by half a cell, 16 texels at the defaults; an even perRow keeps
                // rows alternating where tiles meet.
                float ox = (row % 2) * cell * 0.5f;
                float cx = ((x + ox) % cell) - cell * 0.5f, cy = (y % cell) - cell * 0.5f;
                float d = MathF.Sqrt(cx * cx + cy * cy);
                // Blends over one texel around the radius, from full dot at r - 0.5 to full
                // background at r + 0.5, to smooth the rim.
                t.SetPixel(x, y, Color.Lerp(dot, background, Mathx.Clamp01(d - r + 0.5f)));
            }
        return t;
    }

    /// <summary>A flag of equal bands (vertical bands when <paramref name="vertical"/>), with an optional centred cross.</summary>
    public static Texture Flag(ReadOnlySpan<Color> bands, bool vertical = false, Color? cross = null, int width = 96, int height = 64)
    {
        if (bands.Length == 0) throw new ArgumentException("a flag needs at least one band", nameof(bands));
        var t = new Texture(width, height, "flag") { wrap = TextureWrap.Clamp };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = vertical ? x * bands.Length / width : y * bands.Length / height;
                var c = bands[i];
                if (cross.HasValue)
                {
                    // Half the arm's thickness: height 64 gives 10, so rows 23 to 41 are covered.
                    // The upright is centred at 3/8 of the width, and a height below 6 draws no
                    // cross.
                    int bar = height / 6;
                    bool onCross = Math.Abs(y - height / 2) < bar || Math.Abs(x - width * 3 / 8) < bar;
                    if (onCross) c = cross.Value;
                }
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>A white disc whose alpha falls off smoothly to the edge (shadows, particles).</summary>
    public static Texture SoftCircle(int size = 64, float hardness = 0.2f)
    {
        var t = new Texture(size, size, "soft circle") { wrap = TextureWrap.Clamp };
        // The centre falls between texels for even sizes (31.5 for 64), which keeps the disc
        // symmetrical.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = d >= 1 ? 0 : d <= hardness ? 1 : 1 - (d - hardness) / (1 - hardness);
                // Smoothstep easing removes the crease at both ends of the linear ramp: at
                // hardness 0.2, d = 0.8 gives 0.25, eased to about 0.16.
                a = a * a * (3 - 2 * a);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return t;
    }

    /// <summary>A four-pointed sparkle (rail hits, finish confetti glints).</summary>
    public static Texture Sparkle(int size = 64)
    {
        var t = new Texture(size, size, "sparkle") { wrap = TextureWrap.Clamp };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = MathF.Abs(x - c) / c, dy = MathF.Abs(y - c) / c;
                float core = MathF.Max(0, 1 - MathF.Sqrt(dx * dx + dy * dy) * 2.2f);
                // Each ray thins to a point at the edge and is at most 1/8 wide either side;
                // halfway along one, the core is gone and alpha is 0.5 * 0.8 = 0.4.
                float rays = MathF.Max(0, 1 - dx * 8 - dy) + MathF.Max(0, 1 - dy * 8 - dx);
                float a = Mathx.Clamp01(core + rays * 0.8f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return t;
    }
}
