using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// A small arrow hovering over the player's ball, so the ball is told apart from the bots by shape as well as by
/// colour. It stays upright and bobs gently while the ball rolls beneath it.
/// </summary>
public sealed class PlayerMarker : Component
{
    public Transform? target;
    public float height = 0.95f;
    public float bob = 0.06f;

    public static PlayerMarker Create(Scene scene, Transform target, float ballRadius)
    {
        var go = scene.CreateObject("PlayerMarker");
        var arrow = scene.CreateObject("Arrow", go.transform);
        arrow.transform.localRotation = Mathx.Euler(180f, 0, 0);
        arrow.AddComponent<MeshFilter>().mesh = Shapes.Cone(0.17f, 0.3f, 16);
        arrow.AddComponent<MeshRenderer>().material = new Material(new Color(1f, 0.78f, 0.1f), "player marker")
        {
            emission = new Color(0.45f, 0.3f, 0f),
            receiveShadows = false,
        };
        var m = go.AddComponent<PlayerMarker>();
        m.target = target;
        m.height = ballRadius + 0.45f;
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
