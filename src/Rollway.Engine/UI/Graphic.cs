using System.Numerics;
using Rollway.Engine.Rendering;

namespace Rollway.Engine.UI;

/// <summary>Base of the UI behaviours: finds (or adds) the object's rectangle.</summary>
public abstract class UIBehaviour : Component
{
    private RectTransform? _rect;

    public RectTransform rectTransform => _rect ??= GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
}

/// <summary>A widget that draws itself and can take touches.</summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;

    /// <summary>Whether touches landing on it stop here.</summary>
    public bool raycastTarget = true;

    /// <summary>Multiplied into the colour by a button's state (pressed, disabled).</summary>
    internal Color tint = Color.white;

    protected override void Awake() => _ = rectTransform;

    /// <summary>Draws the widget with its canvas groups' <paramref name="alpha"/> applied.</summary>
    internal abstract void Draw(IUIPainter painter, float alpha, Span<Vector3> corners);

    protected Color Final(float alpha, Color baseColor)
    {
        var c = baseColor * tint;
        return c.WithAlpha(c.a * alpha);
    }
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A rectangle of colour or texture, optionally rounded, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    public Texture? texture;

    /// <summary>The part of the texture shown, in 0..1.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>Corner radius in canvas units.</summary>
    public float cornerRadius;

    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;

    /// <summary>0 = start at the left (horizontal), bottom (vertical) or top (radial); 1 = the other end.</summary>
    public int fillOrigin;

    public bool fillClockwise = true;

    private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Mathx.Clamp01(value);
    }

    internal override void Draw(IUIPainter painter, float alpha, Span<Vector3> corners)
    {
        var col = Final(alpha, color);
        if (col.a <= 0.001f) return;
        rectTransform.GetWorldCorners(corners);
        var quad = ScreenQuad.FromCorners(corners);
        float scale = quad.size.X / MathF.Max(1e-5f, rectTransform.rect.width);
        float radius = cornerRadius * (float.IsFinite(scale) ? scale : 1f);
        var outline = GetComponent<Outline>();
        if (outline != null && outline.enabled && type == ImageType.Simple)
        {
            var oc = outline.effectColor;
            painter.Quad(quad.Inflate(outline.effectDistance.X * scale), oc.WithAlpha(oc.a * alpha), radius + outline.effectDistance.X * scale, null, uvRect);
        }

        if (type == ImageType.Simple || _fillAmount >= 1f)
        {
            painter.Quad(quad, col, radius, texture, uvRect);
            return;
        }
        if (_fillAmount <= 0f) return;
        if (fillMethod == FillMethod.Radial360)
        {
            float start = fillOrigin == 0 ? 90f : -90f;
            float sweep = 360f * _fillAmount * (fillClockwise ? -1f : 1f);
            painter.Pie(quad.center, MathF.Min(quad.size.X, quad.size.Y) * 0.5f, start + quad.rotationDegrees, sweep, col);
            return;
        }
        // Shrink the quad along its own axis; the texture part shrinks with it.
        var rad = quad.rotationDegrees * Mathx.Deg2Rad;
        var ax = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        var ay = new Vector2(-ax.Y, ax.X);
        bool horizontal = fillMethod == FillMethod.Horizontal;
        float full = horizontal ? quad.size.X : quad.size.Y;
        float kept = full * _fillAmount;
        float shift = (full - kept) * 0.5f * (fillOrigin == 0 ? -1f : 1f);
        var center = quad.center + (horizontal ? ax : ay) * shift;
        var size = horizontal ? new Vector2(kept, quad.size.Y) : new Vector2(quad.size.X, kept);
        var uv = uvRect;
        if (horizontal)
            uv = fillOrigin == 0 ? uv with { width = uv.width * _fillAmount } : new Rect(uv.x + uv.width * (1 - _fillAmount), uv.y, uv.width * _fillAmount, uv.height);
        else
            uv = fillOrigin == 0 ? new Rect(uv.x, uv.y + uv.height * (1 - _fillAmount), uv.width, uv.height * _fillAmount) : uv with { height = uv.height * _fillAmount };
        painter.Quad(new ScreenQuad(center, size, quad.rotationDegrees), col, MathF.Min(radius, kept * 0.5f), texture, uv);
    }
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Text in one TrueType font; lines split at '\n'; size in canvas units.</summary>
public sealed class Text : Graphic
{
    private string _text = "";
    private byte[] _utf8 = new byte[32];
    private int _length;

    public UIFont? font;
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>Extra space between lines as a share of the font size.</summary>
    public float lineSpacing = 0.15f;

    public Text() => raycastTarget = false;

    public string text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            int n = System.Text.Encoding.UTF8.GetByteCount(value);
            if (n + 1 > _utf8.Length) _utf8 = new byte[Math.Max(n + 1, _utf8.Length * 2)];
            _length = System.Text.Encoding.UTF8.GetBytes(value, _utf8);
            _utf8[_length] = 0;
        }
    }

    internal ReadOnlySpan<byte> utf8 => _utf8.AsSpan(0, _length);

    internal override void Draw(IUIPainter painter, float alpha, Span<Vector3> corners)
    {
        if (_length == 0) return;
        var col = Final(alpha, color);
        if (col.a <= 0.001f) return;
        rectTransform.GetWorldCorners(corners);
        var quad = ScreenQuad.FromCorners(corners);
        // The text's scale on screen, from whichever side of its rectangle has a size; a rectangle with none tells
        // nothing, and its text is drawn at its font size. A text scaled to nothing (a label waiting for its reveal)
        // draws nothing.
        var r = rectTransform.rect;
        float scale = r.width > 1e-4f ? quad.size.X / r.width : r.height > 1e-4f ? quad.size.Y / r.height : 1f;
        if (!float.IsFinite(scale)) scale = 1f;
        if (scale <= 1e-4f) return;
        float size = fontSize * scale;
        var outline = GetComponent<Outline>();
        var oc = outline != null && outline.enabled ? outline.effectColor : Color.clear;
        oc = oc.WithAlpha(oc.a * alpha);
        float od = outline != null ? outline.effectDistance.X * scale : 0;

        int lines = 1;
        for (int i = 0; i < _length; i++) if (_utf8[i] == (byte)'\n') lines++;
        float lineH = size * (1 + lineSpacing);
        float blockH = size + (lines - 1) * lineH;
        int col9 = (int)alignment % 3, row9 = (int)alignment / 3;
        float left = quad.center.X - quad.size.X * 0.5f, top = quad.center.Y + quad.size.Y * 0.5f;
        float y = row9 switch
        {
            0 => top,
            1 => quad.center.Y + blockH * 0.5f,
            _ => top - quad.size.Y + blockH,
        };
        var span = utf8;
        while (true)
        {
            int nl = span.IndexOf((byte)'\n');
            var line = nl < 0 ? span : span[..nl];
            if (line.Length > 0)
            {
                float w = col9 == 0 ? 0 : painter.MeasureText(line, size, font).X;
                float x = col9 switch { 0 => left, 1 => quad.center.X - w * 0.5f, _ => left + quad.size.X - w };
                var at = new Vector2(x, y);
                if (oc.a > 0.001f && od > 0)
                {
                    painter.Text(line, at + new Vector2(-od, -od), size, oc, font);
                    painter.Text(line, at + new Vector2(od, -od), size, oc, font);
                    painter.Text(line, at + new Vector2(-od, od), size, oc, font);
                    painter.Text(line, at + new Vector2(od, od), size, oc, font);
                }
                painter.Text(line, at, size, col, font);
            }
            if (nl < 0) break;
            span = span[(nl + 1)..];
            y -= lineH;
        }
    }
}

/// <summary>A coloured rim drawn behind the text or image on the same object.</summary>
public sealed class Outline : Component
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>Offset of the rim in canvas units.</summary>
    public Vector2 effectDistance = new(1, -1);
}
