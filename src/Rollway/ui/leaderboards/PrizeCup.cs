using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>A cup icon that falls, spinning, onto the player's line and vanishes as it passes the line's height.</summary>
public sealed class PrizeCup : Component
{
    /// <summary>Degrees per second of spin while falling.</summary>
    public float rotateSpeed = 180f;

    /// <summary>Fall speed in canvas units per second (world units at a canvas scale of 1).</summary>
    public float fallSpeed = 600f;

    public CanvasGroup? cg;
    public RectTransform? rt;

    private RectTransform? target;
    private Vector2 startPose;
    private bool isFalling;

    public bool IsFalling => isFalling;

    public void Init(RectTransform target)
    {
        this.target = target;
        if (rt != null) startPose = rt.anchoredPosition;
    }

    public void EnableCup(bool val)
    {
        if (cg != null) cg.alpha = val ? 1f : 0f;
    }

    public void StartFall() => isFalling = true;

    public void OnReset()
    {
        isFalling = false;
        if (rt == null) return;
        rt.anchoredPosition = startPose;
        rt.rotationZ = 0f;
    }

    protected override void Update()
    {
        if (!isFalling || rt == null) return;
        float dt = Time.deltaTime;
        // Moved through its layout, which would put a bare transform move back; in canvas units, so the fall keeps
        // its pace on the board whatever the window's size.
        rt.anchoredPosition = rt.anchoredPosition with { Y = rt.anchoredPosition.Y - fallSpeed * dt };
        rt.rotationZ += rotateSpeed * dt;
        if (target != null && transform.position.Y < target.transform.position.Y)
        {
            isFalling = false;
            if (cg != null) cg.alpha = 0f;
        }
    }
}
