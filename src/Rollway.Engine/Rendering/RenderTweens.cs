using Rollway.Engine.Tweening;

namespace Rollway.Engine.Rendering;

/// <summary>Tweens of camera and effect properties; each is tied to its component and dies with its object.</summary>
public static class RenderTweens
{
    public static Tweener<float, FloatMath> DOFieldOfView(this Camera c, float end, float duration) =>
        c.scene.Tweens.To(() => c.fieldOfView, v => c.fieldOfView = v, end, duration).SetTarget(c);

    public static Tweener<Color, ColorMath> DOColor(this Material m, Color end, float duration, Component owner) =>
        owner.scene.Tweens.To(() => m.color, v => m.color = v, end, duration).SetTarget(owner);
}
