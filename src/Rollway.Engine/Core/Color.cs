/*
 * Represents a colour as four floats and covers blending, tinting and conversion to and from bytes
 * and hex text. Nothing clamps a component on construction, so arithmetic may leave 0..1, and
 * ToHex clamps when it writes. TryParseHex goes through FromBytes and ToHex rounds back to the
 * same bytes, so a parsed colour survives the round trip.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Serialization;

namespace Rollway.Engine;

/// <summary>Linear RGBA colour with components in 0..1.</summary>
public readonly record struct Color
{
    public float r { get; init; }
    public float g { get; init; }
    public float b { get; init; }
    public float a { get; init; }

    // Named for the file reader, which would otherwise fill the members one by one and leave a missing alpha at 0.
    [JsonConstructor]
    public Color(float r, float g, float b, float a = 1f) => (this.r, this.g, this.b, this.a) = (r, g, b, a);

    public void Deconstruct(out float r, out float g, out float b, out float a) => (r, g, b, a) = (this.r, this.g, this.b, this.a);

    public static readonly Color white = new(1, 1, 1);
    public static readonly Color black = new(0, 0, 0);
    public static readonly Color clear = new(0, 0, 0, 0);
    public static readonly Color red = new(1, 0, 0);
    public static readonly Color green = new(0, 1, 0);
    public static readonly Color blue = new(0, 0, 1);
    public static readonly Color yellow = new(1, 0.92f, 0.016f);
    public static readonly Color gray = new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Mathx.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }

    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    /// <summary>
    /// Scales alpha along with the rest: white * 0.5f is half transparent. Follow with WithAlpha to
    /// dim a colour and keep its opacity.
    /// </summary>
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);

    public Vector4 ToVector4() => new(r, g, b, a);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' optional).</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        if (s[0] == '#') s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
        // Appends an opaque alpha byte so both lengths unpack alike: FF8000 becomes FF8000FF,
        // giving r 255, g 128, b 0, a 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public string ToHex()
    {
        static int B(float f) => (int)MathF.Round(Mathx.Clamp01(f) * 255f);
        // From 0.999 up, alpha would round to 255 anyway, so the short form loses nothing; 254/255
        // is about 0.996 and still gets its two digits.
        return a >= 0.999f
            ? $"#{B(r):X2}{B(g):X2}{B(b):X2}"
            : $"#{B(r):X2}{B(g):X2}{B(b):X2}{B(a):X2}";
    }
}
