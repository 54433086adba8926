using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// An arrow hovering over the player's ball, pointing down at it in the player's own colour (the colour of its
/// name tag, which no bot uses), so the ball is told apart from the bots by shape as well as by colour. It stays
/// upright and bobs gently between the ball and the tag while the ball rolls beneath it.
/// </summary>
public sealed class PlayerMarker : Component
{
    public const float ArrowRadius = 0.24f, ArrowHeight = 0.42f;

    public Transform? target;
    public float height = 0.95f;
    public float bob = 0.05f;

    public static PlayerMarker Create(Scene scene, Transform target, float ballRadius, Color color)
    {
        var go = scene.CreateObject("PlayerMarker");
        var arrow = scene.CreateObject("Arrow", go.transform);
        arrow.transform.localRotation = Mathx.Euler(180f, 0, 0);
        arrow.AddComponent<MeshFilter>().mesh = Shapes.Cone(ArrowRadius, ArrowHeight, 16);
        arrow.AddComponent<MeshRenderer>().material = new Material(color, "player marker")
        {
            emission = new Color(color.r * 0.55f, color.g * 0.55f, color.b * 0.55f),
            receiveShadows = false,
        };
        var m = go.AddComponent<PlayerMarker>();
        m.target = target;
        // The tip a little above the ball, the base under the name tag (which stands at ball radius + 0.6).
        m.height = ballRadius + 0.12f + ArrowHeight * 0.5f;
        m.Follow();
        return m;
    }

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (target == null || target.gameObject.IsDestroyed) return;
        float y = height + MathF.Sin(Time.time * 3f) * bob;
        transform.SetPositionAndRotation(target.position + new Vector3(0, y, 0), Quaternion.Identity);
    }
}
