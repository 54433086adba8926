using Rollway.Engine.Rendering;

namespace Rollway.Engine.UI;

/// <summary>The few lines every screen builder repeats to put a picture or a text on a rectangle.</summary>
public static class Widgets
{
    /// <summary>An image on <paramref name="rt"/>; it lets touches through to what holds it unless it <paramref name="touches"/>.</summary>
    public static Image AddImage(this RectTransform rt, Color color, float radius = 0f, Texture? texture = null, bool touches = false)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = radius;
        image.texture = texture;
        image.raycastTarget = touches;
        return image;
    }

    /// <summary>One line of text in the game's font.</summary>
    public static Text AddText(this RectTransform rt, string text, float size, TextAnchor alignment, Color color)
    {
        var t = rt.gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.alignment = alignment;
        t.color = color;
        t.font = UIFont.Default;
        return t;
    }

    /// <summary>A rim (outline) of <paramref name="width"/> around the widget's graphic.</summary>
    public static Outline AddRim(this RectTransform rt, Color color, float width)
    {
        var o = rt.gameObject.AddComponent<Outline>();
        o.effectColor = color;
        o.effectDistance = new System.Numerics.Vector2(width, -width);
        return o;
    }
}
