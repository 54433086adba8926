using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// A self-timed effect: plays its particles when it comes alive and hands itself back to its pool once its life
/// is over. It lives and dies by being parented out of or back under the pool's inactive holder.
/// </summary>
public class AutoDestructable : Component
{
    public Action<AutoDestructable>? SetToPool;
    public float lifeTime = 0.5f;
    public float curLifeTime;
    public ParticleSystem? ps;

    /// <summary>When the pool handed this sparkle out last, to find the oldest live one when the pool runs dry.</summary>
    internal long takenStamp;

    public void Init(Action<AutoDestructable> setToPool) => SetToPool = setToPool;

    /// <summary>Starts a live sparkle's life and effect over, as if it had just come alive.</summary>
    public void Restart()
    {
        curLifeTime = lifeTime;
        if (ps == null) return;
        ps.Stop(true);
        ps.Play();
    }

    public virtual void OnSplawnAction(Transform? parent, bool appear) { }

    public virtual void OnEndLifeTImeAction()
    {
        curLifeTime = lifeTime;
        SetToPool?.Invoke(this);
    }

    public void SetToPull()
    {
        curLifeTime = lifeTime;
        SetToPool?.Invoke(this);
    }

    protected override void OnEnable()
    {
        curLifeTime = lifeTime;
        if (ps != null) ps.Play();
    }

    /// <summary>The per-frame step: count down, and go back on the first frame the life is already below zero.</summary>
    protected override void Update()
    {
        if (curLifeTime >= 0f) curLifeTime -= Time.deltaTime;
        else OnEndLifeTImeAction();
    }
}
