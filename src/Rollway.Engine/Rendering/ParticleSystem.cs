using System.Numerics;

namespace Rollway.Engine.Rendering;

public enum ParticleSpace { Local, World }
public enum ParticleShape { Point, Sphere, Cone }

/// <summary>A burst of <see cref="count"/> particles <see cref="time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

/// <summary>
/// CPU particles drawn as camera-facing quads. Particles live in a fixed pool of <see cref="maxParticles"/>;
/// emitting past it drops the new ones. Bursts and a continuous rate; lifetime, speed, spread, gravity,
/// size and colour over life; local or world space.
/// </summary>
public sealed class ParticleSystem : Component
{
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public Color color;
    }

    private Particle[] _pool = [];
    private int _count;
    private float _time, _emitAccumulator;
    private int _nextBurst;
    private bool _playing, _emitting;

    public float duration = 1f;
    public bool loop = true;
    public bool playOnAwake = true;

    public Vector2 startLifetime = new(0.6f, 1.0f);
    public Vector2 startSpeed = new(2f, 4f);
    public Vector2 startSize = new(0.15f, 0.3f);
    public Color startColor = Color.white;
    public Color startColor2 = Color.white;

    /// <summary>Multiplier of −9.81 m/s² (0 = floats).</summary>
    public float gravityModifier;

    /// <summary>Share of speed lost per second.</summary>
    public float drag;

    public ParticleSpace simulationSpace = ParticleSpace.World;
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Cone half-angle in degrees (the spread); 180 sprays every way.</summary>
    public float spreadAngle = 25f;

    /// <summary>Radius of the area particles start in.</summary>
    public float shapeRadius = 0.1f;

    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = [];

    /// <summary>Size multiplier at birth and at death (linear in between).</summary>
    public float sizeOverLifeStart = 1f, sizeOverLifeEnd = 1f;

    /// <summary>Colour multiplier at birth and at death (alpha included, so particles can fade).</summary>
    public Color colorOverLifeStart = Color.white, colorOverLifeEnd = new(1, 1, 1, 0);

    public BlendMode blend = BlendMode.Additive;
    public Texture? texture;

    private int _maxParticles = 256;

    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(1, value);
            if (_pool.Length != 0 && _pool.Length != _maxParticles) Resize();
        }
    }

    public bool isPlaying => _playing;
    public bool isEmitting => _emitting;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> particles => _pool.AsSpan(0, _count);

    protected override void Awake() => Resize();

    // Start, not Awake, so the settings made right after AddComponent are in place.
    protected override void Start()
    {
        if (playOnAwake && !_playing) Play();
    }

    protected override void OnEnable() => RenderRegistry.Of(scene).particleSystems.Add(this);
    protected override void OnDisable() => RenderRegistry.Of(scene).particleSystems.Remove(this);

    private void Resize()
    {
        var n = new Particle[_maxParticles];
        _count = Math.Min(_count, n.Length);
        Array.Copy(_pool, n, Math.Min(_pool.Length, _count));
        _pool = n;
    }

    public void Play()
    {
        if (_pool.Length == 0) Resize();
        if (!_playing || !_emitting)
        {
            _time = 0;
            _nextBurst = 0;
            _emitAccumulator = 0;
        }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (as far as the pool allows).</summary>
    public void Emit(int count)
    {
        if (_pool.Length == 0) Resize();
        var rnd = scene.Random;
        var m = transform.localToWorldMatrix;
        var rot = transform.rotation;
        for (int i = 0; i < count && _count < _pool.Length; i++)
        {
            ref var p = ref _pool[_count++];
            var dir = RandomDirection(rnd);
            var offset = shape == ParticleShape.Point ? Vector3.Zero : RandomInSphere(rnd) * shapeRadius;
            float speed = rnd.Range(startSpeed.X, startSpeed.Y);
            if (simulationSpace == ParticleSpace.World)
            {
                p.position = Vector3.Transform(offset, m);
                p.velocity = Vector3.Transform(dir, rot) * speed;
            }
            else
            {
                p.position = offset;
                p.velocity = dir * speed;
            }
            p.age = 0;
            p.lifetime = MathF.Max(0.01f, rnd.Range(startLifetime.X, startLifetime.Y));
            p.size = rnd.Range(startSize.X, startSize.Y);
            p.rotation = rnd.Range(0f, 360f);
            p.color = Color.Lerp(startColor, startColor2, rnd.value);
        }
        _playing = true;
    }

    private Vector3 RandomDirection(IRandom rnd)
    {
        if (shape == ParticleShape.Sphere || spreadAngle >= 180f) return RandomOnSphere(rnd);
        // Uniform over the cap of the cone around +Z.
        float cosMax = MathF.Cos(spreadAngle * Mathx.Deg2Rad);
        float z = rnd.Range(cosMax, 1f);
        float a = rnd.Range(0f, MathF.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static Vector3 RandomOnSphere(IRandom rnd)
    {
        float z = rnd.Range(-1f, 1f);
        float a = rnd.Range(0f, MathF.PI * 2);
        float r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static Vector3 RandomInSphere(IRandom rnd) => RandomOnSphere(rnd) * MathF.Cbrt(rnd.value);

    protected override void LateUpdate() => Simulate(Time.deltaTime);

    /// <summary>Advances emission and every particle by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!_playing || dt <= 0) return;
        if (_emitting)
        {
            float prev = _time;
            _time += dt;
            for (; _nextBurst < bursts.Length && bursts[_nextBurst].time <= _time; _nextBurst++)
                if (bursts[_nextBurst].time >= prev || prev == 0) Emit(bursts[_nextBurst].count);
            _emitAccumulator += rateOverTime * dt;
            int n = (int)_emitAccumulator;
            if (n > 0)
            {
                _emitAccumulator -= n;
                Emit(n);
            }
            if (_time >= duration)
            {
                if (loop)
                {
                    _time -= duration;
                    _nextBurst = 0;
                    for (; _nextBurst < bursts.Length && bursts[_nextBurst].time <= _time; _nextBurst++) Emit(bursts[_nextBurst].count);
                }
                else _emitting = false;
            }
        }

        var g = new Vector3(0, -9.81f * gravityModifier * dt, 0);
        if (simulationSpace == ParticleSpace.Local) g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = drag > 0 ? MathF.Max(0, 1 - drag * dt) : 1;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            i++;
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    /// <summary>World position, size and colour of particle <paramref name="i"/> now.</summary>
    internal void Appearance(int i, in Matrix4x4 localToWorld, out Vector3 pos, out float size, out Color color)
    {
        ref var p = ref _pool[i];
        float t = p.age / p.lifetime;
        pos = simulationSpace == ParticleSpace.World ? p.position : Vector3.Transform(p.position, localToWorld);
        size = p.size * Mathx.Lerp(sizeOverLifeStart, sizeOverLifeEnd, t);
        color = p.color * Color.LerpUnclamped(colorOverLifeStart, colorOverLifeEnd, t);
    }
}
