using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Keeps a widget fitting its parent as the window changes shape: scales it down when the parent is narrower than
/// <see cref="designWidth"/>, and moves it to <see cref="narrowPosition"/> when the parent is narrower than
/// <see cref="narrowBelow"/> (a portrait window, where the top row has no room beside it). Works only when the
/// parent's width changes.
/// </summary>
public sealed class ResponsiveRect : Component
{
    /// <summary>Width in canvas units the widget needs; 0: never scaled.</summary>
    public float designWidth;

    /// <summary>Parent width below which the narrow position applies; 0: never moved.</summary>
    public float narrowBelow;

    public Vector2 widePosition, narrowPosition;

    private RectTransform? _rect;
    private float _appliedFor = -1f;

    public static ResponsiveRect Fit(RectTransform rect, float designWidth)
    {
        var r = rect.gameObject.AddComponent<ResponsiveRect>();
        r.designWidth = designWidth;
        r.widePosition = r.narrowPosition = rect.anchoredPosition;
        r.Apply();
        return r;
    }

    public static ResponsiveRect Move(RectTransform rect, float narrowBelow, Vector2 narrowPosition, float designWidth = 0f)
    {
        var r = rect.gameObject.AddComponent<ResponsiveRect>();
        r.designWidth = designWidth;
        r.narrowBelow = narrowBelow;
        r.widePosition = rect.anchoredPosition;
        r.narrowPosition = narrowPosition;
        r.Apply();
        return r;
    }

    protected override void Update() => Apply();

    /// <summary>Lays the widget out for its parent's present width (nothing when that width has not changed).</summary>
    public void Apply()
    {
        _rect ??= GetComponent<RectTransform>();
        var parent = _rect?.parentRect;
        if (_rect == null || parent == null) return;
        float width = parent.rect.width;
        if (width == _appliedFor) return;
        _appliedFor = width;
        float scale = designWidth > 0f ? MathF.Min(1f, width / designWidth) : 1f;
        _rect.localScale = new Vector3(scale, scale, 1f);
        _rect.anchoredPosition = narrowBelow > 0f && width < narrowBelow ? narrowPosition : widePosition;
    }
}
