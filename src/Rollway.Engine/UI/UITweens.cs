/*
 * Builds tweens that all have one shape: the tween manager of the widget's scene gets a getter, a
 * setter, an end value and a duration, and the widget is set as the target. Values are written
 * through the widget's own properties, so whatever a property's setter does also happens on each
 * step of the tween.
 */
using System.Numerics;
using Rollway.Engine.Tweening;

namespace Rollway.Engine.UI;

/// <summary>Tweens of widget properties; each is tied to its widget and dies with its object.</summary>
public static class UITweens
{
    private static TweenManager M(Component c) => c.scene.Tweens;

    public static Tweener<float, FloatMath> DOFade(this CanvasGroup g, float end, float duration) =>
        M(g).To(() => g.alpha, v => g.alpha = v, end, duration).SetTarget(g);

    /// <summary>
    /// Rereads the colour on each write and replaces only its alpha, so red, green and blue may
    /// change meanwhile. DOColor writes alpha too, so the two compete on one graphic.
    /// </summary>
    public static Tweener<float, FloatMath> DOFade(this Graphic g, float end, float duration) =>
        M(g).To(() => g.color.a, v => g.color = g.color.WithAlpha(v), end, duration).SetTarget(g);

    public static Tweener<Color, ColorMath> DOColor(this Graphic g, Color end, float duration) =>
        M(g).To(() => g.color, v => g.color = v, end, duration).SetTarget(g);

    public static Tweener<float, FloatMath> DOFillAmount(this Image i, float end, float duration) =>
        M(i).To(() => i.fillAmount, v => i.fillAmount = v, end, duration).SetTarget(i);

    public static Tweener<Vector2, Vector2Math> DOAnchorPos(this RectTransform r, Vector2 end, float duration) =>
        M(r).To(() => r.anchoredPosition, v => r.anchoredPosition = v, end, duration).SetTarget(r);

    /// <summary>
    /// Only X is replaced in the current position, so this can run beside DOAnchorPosY without
    /// either undoing the other.
    /// </summary>
    public static Tweener<float, FloatMath> DOAnchorPosX(this RectTransform r, float end, float duration) =>
        M(r).To(() => r.anchoredPosition.X, v => r.anchoredPosition = r.anchoredPosition with { X = v }, end, duration).SetTarget(r);

    public static Tweener<float, FloatMath> DOAnchorPosY(this RectTransform r, float end, float duration) =>
        M(r).To(() => r.anchoredPosition.Y, v => r.anchoredPosition = r.anchoredPosition with { Y = v }, end, duration).SetTarget(r);

    public static Tweener<Vector2, Vector2Math> DOSizeDelta(this RectTransform r, Vector2 end, float duration) =>
        M(r).To(() => r.sizeDelta, v => r.sizeDelta = v, end, duration).SetTarget(r);

    public static Tweener<float, FloatMath> DOVerticalNormalizedPos(this ScrollRect s, float end, float duration) =>
        M(s).To(() => s.verticalNormalizedPosition, v => s.verticalNormalizedPosition = v, end, duration).SetTarget(s);

    public static Tweener<float, FloatMath> DOHorizontalNormalizedPos(this ScrollRect s, float end, float duration) =>
        M(s).To(() => s.horizontalNormalizedPosition, v => s.horizontalNormalizedPosition = v, end, duration).SetTarget(s);

    public static Tweener<Vector2, Vector2Math> DONormalizedPos(this ScrollRect s, Vector2 end, float duration) =>
        M(s).To(() => s.normalizedPosition, v => s.normalizedPosition = v, end, duration).SetTarget(s);

    /// <summary>
    /// Goes through the notifying setter: steps are clamped to the slider's range, and listeners
    /// hear each change. With whole numbers, a step to 1.4 is stored as 1, and a following 1.45
    /// calls nobody.
    /// </summary>
    public static Tweener<float, FloatMath> DOValue(this Slider s, float end, float duration) =>
        M(s).To(() => s.value, v => s.value = v, end, duration).SetTarget(s);
}
