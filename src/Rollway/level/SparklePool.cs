using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>
/// A fixed set of ready-made sparkles, handed out on rail hits and taken back when their life is over. Idle
/// sparkles sit under an inactive holder; taking one out of it brings it alive. Nothing is created during play:
/// when every sparkle is alive, the one handed out longest ago is restarted at the new spot instead.
/// </summary>
public class SparklePool : Component
{
    public Template? autoDestructablePrefab;
    public Queue<AutoDestructable> pool = new();
    public int poolCount = 24;
    public GameObject? parent;
    public Dictionary<GameObject, AutoDestructable> ActiveSparkle = new();

    /// <summary>How many times a live sparkle was reused because the pool was empty.</summary>
    public int reusedLive;

    private readonly List<GameObject> _returning = new();
    private Action<AutoDestructable>? _setToPool;
    private long _stamp;

    /// <summary>Builds the sparkles under <see cref="parent"/> (scene preparation).</summary>
    public void CreatePool()
    {
        foreach (var s in pool)
            if (s != null && !s.IsDestroyed) scene.DestroyImmediate(s.gameObject);
        pool = new Queue<AutoDestructable>(poolCount);
        if (autoDestructablePrefab == null || parent == null)
        {
            Log.Error("SparklePool: no sparkle template or holder, so the pool stays empty");
            return;
        }
        // Cloned alive, all at once, then put away: their components set themselves up now (particle buffers and
        // all), and the scene's lists of live effects grow to hold every sparkle alive together, as a pack scraping
        // a rail has them, rather than at the first rail hits that outnumber any before.
        for (int i = 0; i < poolCount; i++)
        {
            var go = Instantiate(autoDestructablePrefab);
            var sparkle = go.GetComponent<AutoDestructable>();
            if (sparkle == null)
            {
                Log.Error($"SparklePool: the template '{autoDestructablePrefab.name}' has no AutoDestructable");
                scene.DestroyImmediate(go);
                break;
            }
            pool.Enqueue(sparkle);
        }
        foreach (var sparkle in pool)
        {
            sparkle.ps?.Stop(true);
            sparkle.transform.SetParent(parent.transform);
        }
    }

    public void Init()
    {
        ActiveSparkle = new Dictionary<GameObject, AutoDestructable>(Math.Max(poolCount, 1));
        _setToPool ??= SetToPool;
        foreach (var s in pool) s.Init(_setToPool);
    }

    public AutoDestructable? GetFromPool()
    {
        if (pool.Count == 0) return ReuseOldestLive();
        var sparkle = pool.Dequeue();
        sparkle.transform.SetParent(null);
        sparkle.takenStamp = ++_stamp;
        ActiveSparkle.TryAdd(sparkle.gameObject, sparkle);
        return sparkle;
    }

    public void SetToPool(AutoDestructable sparkle)
    {
        ActiveSparkle.Remove(sparkle.gameObject);
        if (parent != null) sparkle.transform.SetParent(parent.transform);
        pool.Enqueue(sparkle);
    }

    /// <summary>Returns every live sparkle, last recorded first.</summary>
    public void OnReset()
    {
        _returning.Clear();
        foreach (var go in ActiveSparkle.Keys) _returning.Add(go);
        for (int i = _returning.Count - 1; i >= 0; i--)
            if (ActiveSparkle.TryGetValue(_returning[i], out var s)) SetToPool(s);
        _returning.Clear();
    }

    private AutoDestructable? ReuseOldestLive()
    {
        AutoDestructable? oldest = null;
        foreach (var s in ActiveSparkle.Values)
            if (oldest == null || s.takenStamp < oldest.takenStamp) oldest = s;
        if (oldest == null) return null;
        reusedLive++;
        oldest.takenStamp = ++_stamp;
        oldest.Restart();
        return oldest;
    }

    /// <summary>The sparkle every racer throws at a rail hit: a short bright spray of sparks.</summary>
    public static Template SparkleTemplate(float lifeTime = 0.5f) => new("Sparkle", root =>
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.playOnAwake = false;
        ps.duration = 0.2f;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 14)];
        ps.maxParticles = 16;
        ps.shape = ParticleShape.Sphere;
        ps.spreadAngle = 180f;
        ps.startLifetime = new Vector2(0.2f, 0.4f);
        ps.startSpeed = new Vector2(2.5f, 5f);
        ps.startSize = new Vector2(0.06f, 0.14f);
        ps.startColor = new Color(1f, 0.95f, 0.6f);
        ps.startColor2 = new Color(1f, 0.6f, 0.15f);
        ps.gravityModifier = 0.6f;
        ps.sizeOverLifeEnd = 0.3f;
        var sparkle = root.AddComponent<AutoDestructable>();
        sparkle.lifeTime = lifeTime;
        sparkle.ps = ps;
    });
}
