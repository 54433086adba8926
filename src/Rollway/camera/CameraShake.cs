using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>
/// The desktop's answer to a vibration: a short, subtle shake of the camera that fades out. It moves only what is
/// drawn: the offset goes onto the camera after every after-per-frame hook (the rig's follow included) and comes
/// off again first thing next frame, so the rig's follow, tilt and field of view never see it.
/// </summary>
public sealed class CameraShake : Component, IFrameStartSystem, ILateFrameSystem
{
    /// <summary>Largest offset in units, along the camera's own right and up.</summary>
    public float amplitude;

    /// <summary>Back-and-forth movements a second.</summary>
    public float frequency;

    /// <summary>How long a shake lasts per millisecond of vibration asked, kept within <see cref="minSeconds"/>..<see cref="maxSeconds"/>.</summary>
    public float secondsPerMillisecond;
    public float minSeconds;
    public float maxSeconds;

    private float _elapsed = -1f, _length;
    private bool _applied;
    private Vector3 _base, _shaken;
    private Haptics? _haptics;
    private Action<int>? _onVibrated;

    /// <summary>Adds the shake to the rig's camera, tuned from the config, and lets it follow the haptics' vibrations.</summary>
    public static CameraShake Attach(CameraController rig, Haptics haptics, TransitionConfig config)
    {
        var camera = rig.cam ?? rig.gameObject;
        var shake = camera.GetComponent<CameraShake>() ?? camera.AddComponent<CameraShake>();
        var s = config.shake!;
        shake.amplitude = s.amplitude;
        shake.frequency = s.frequency;
        shake.secondsPerMillisecond = s.secondsPerMillisecond;
        shake.minSeconds = s.minSeconds;
        shake.maxSeconds = s.maxSeconds;
        shake.Listen(haptics);
        return shake;
    }

    /// <summary>Follows <paramref name="haptics"/>' vibrations (and no longer those of any earlier one).</summary>
    public void Listen(Haptics haptics)
    {
        _onVibrated ??= Shake;
        if (_haptics != null) _haptics.Vibrated -= _onVibrated;
        _haptics = haptics;
        haptics.Vibrated += _onVibrated;
    }

    /// <summary>Whether a shake is running.</summary>
    public bool isShaking => _elapsed >= 0f;

    /// <summary>How long a vibration of <paramref name="milliseconds"/> shakes the camera.</summary>
    public float LengthFor(int milliseconds) => Math.Clamp(milliseconds * secondsPerMillisecond, minSeconds, maxSeconds);

    /// <summary>Starts a shake at full strength; one still running is not cut shorter.</summary>
    public void Shake(int milliseconds)
    {
        if (milliseconds <= 0 || !isActiveAndEnabled) return;
        float length = LengthFor(milliseconds);
        if (isShaking) length = MathF.Max(length, _length - _elapsed);
        _length = length;
        _elapsed = 0f;
    }

    /// <summary>The offset, in the camera's right and up, <paramref name="t"/> seconds into a shake of <paramref name="length"/>.</summary>
    public Vector2 OffsetAt(float t, float length)
    {
        if (t < 0f || t >= length || length <= 0f) return Vector2.Zero;
        float fade = 1f - t / length;
        fade *= fade;
        float w = MathF.Tau * frequency * t;
        // Two unrelated rates across and up, so the camera jitters rather than swinging on a line; the weights
        // keep the offset within the amplitude (0.78² + 0.62² < 1).
        return new Vector2(0.78f * MathF.Cos(w), 0.62f * MathF.Sin(1.31f * w + 0.9f)) * (amplitude * fade);
    }

    protected override void OnEnable() => scene.AddSystem(this);

    protected override void OnDisable()
    {
        Restore();
        _elapsed = -1f;
        scene.RemoveSystem(this);
    }

    protected override void OnDestroy()
    {
        if (_haptics != null && _onVibrated != null) _haptics.Vibrated -= _onVibrated;
        _haptics = null;
    }

    void IFrameStartSystem.FrameStart(Scene s) => Restore();

    void ILateFrameSystem.LateFrame(Scene s)
    {
        if (_elapsed < 0f) return;
        if (_elapsed >= _length)
        {
            _elapsed = -1f;
            return;
        }
        var o = OffsetAt(_elapsed, _length);
        _elapsed += Time.unscaledDeltaTime;
        var t = transform;
        _base = t.localPosition;
        _shaken = _base + Vector3.Transform(new Vector3(o.X, o.Y, 0f), t.localRotation);
        t.localPosition = _shaken;
        _applied = true;
    }

    /// <summary>Takes the drawn offset off again, unless someone has placed the camera since.</summary>
    private void Restore()
    {
        if (!_applied) return;
        _applied = false;
        if (transform.localPosition == _shaken) transform.localPosition = _base;
    }
}
