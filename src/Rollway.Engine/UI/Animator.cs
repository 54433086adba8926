/*
 * Plays keyed property animations by sampling them at a moving time. An Animator holds clips by
 * name and owns the playback time; Play selects a clip, and Update advances the time and passes it
 * to the clip, which samples its tracks, each writing its value through a callback. States must be
 * added before Play can find them, and nothing is written until a Play succeeds.
 */
using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>One animated property: keyed values in time, sampled linearly.</summary>
public interface IAnimationTrack
{
    float length { get; }
    void Sample(float time);
}

/// <summary>A property track over any value type with a lerp.</summary>
public sealed class AnimationTrack<T> : IAnimationTrack
{
    private readonly Action<T> _apply;
    private readonly Func<T, T, float, T> _lerp;
    /// <summary>
    /// Never empty and never descending in time, as the constructor checks; Sample and length rely
    /// on both. The array is kept without a copy, so a caller must not reorder it afterwards.
    /// </summary>
    private readonly (float time, T value)[] _keys;

    public AnimationTrack(Action<T> apply, Func<T, T, float, T> lerp, params (float time, T value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a track needs at least one key", nameof(keys));
        // Equal times are allowed and make a jump: with two keys at 1, time 1 gives the earlier
        // value and any later time moves on from the second.
        for (int i = 1; i < keys.Length; i++)
            if (keys[i].time < keys[i - 1].time) throw new ArgumentException("track keys must be in time order", nameof(keys));
        _apply = apply;
        _lerp = lerp;
        _keys = keys;
    }

    /// <summary>
    /// Counted from time 0, not from the first key: keys at 1 and 3 give a length of 3.
    /// </summary>
    public float length => _keys[^1].time;

    public void Sample(float time)
    {
        var k = _keys;
        if (time <= k[0].time) { _apply(k[0].value); return; }
        for (int i = 1; i < k.Length; i++)
        {
            if (time > k[i].time) continue;
            float span = k[i].time - k[i - 1].time;
            // With keys at 1 and 3, time 1.5 gives t = 0.25.
            float t = span <= 0 ? 1 : (time - k[i - 1].time) / span;
            _apply(_lerp(k[i - 1].value, k[i].value, t));
            return;
        }
        // Past the last key its value holds, so a short track rests there while longer ones in the
        // clip finish.
        _apply(k[^1].value);
    }
}

/// <summary>A named state: property tracks played together, once or looping.</summary>
public sealed class AnimationClip(string name, bool loop = false)
{
    private readonly List<IAnimationTrack> _tracks = new();

    public string name { get; } = name;
    public bool loop { get; } = loop;
    public float length { get; private set; }
    public IReadOnlyList<IAnimationTrack> tracks => _tracks;

    public AnimationClip Add(IAnimationTrack track)
    {
        _tracks.Add(track);
        length = MathF.Max(length, track.length);
        return this;
    }

    public AnimationClip Float(Action<float> apply, params (float time, float value)[] keys) =>
        Add(new AnimationTrack<float>(apply, Mathx.Lerp, keys));

    public AnimationClip Vector3(Action<Vector3> apply, params (float time, Vector3 value)[] keys) =>
        Add(new AnimationTrack<Vector3>(apply, System.Numerics.Vector3.Lerp, keys));

    public AnimationClip Color(Action<Color> apply, params (float time, Color value)[] keys) =>
        Add(new AnimationTrack<Color>(apply, Engine.Color.LerpUnclamped, keys));

    internal void Sample(float time)
    {
        // Tracks run in the order they were added, so if two write the same property the later one
        // wins.
        for (int i = 0; i < _tracks.Count; i++) _tracks[i].Sample(time);
    }
}

/// <summary>Plays one of its named states at a time; a disabled animator leaves the properties as they are.</summary>
public sealed class Animator : Component
{
    private readonly Dictionary<string, AnimationClip> _states = new(StringComparer.Ordinal);
    private AnimationClip? _current;
    private float _time;

    public float speed = 1f;

    /// <summary>Runs on real time, unaffected by the time scale.</summary>
    public bool unscaledTime;

    public string? currentState => _current?.name;
    public float stateTime => _time;
    public bool isPlaying => _current != null && (_current.loop || _time < _current.length);

    public Animator AddState(AnimationClip clip)
    {
        // A clip with the same name replaces the earlier one, but a replaced clip that is playing
        // goes on until the next Play.
        _states[clip.name] = clip;
        return this;
    }

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Starts state <paramref name="state"/> from <paramref name="normalizedTime"/> (0..1 of its length).</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        // An unknown name is logged and leaves the current state and its time untouched.
        if (!_states.TryGetValue(state, out var clip))
        {
            Log.Error($"Animator on '{name}' has no state '{state}'");
            return;
        }
        _current = clip;
        _time = clip.length * Mathx.Clamp01(normalizedTime);
        // Sampling at once shows the new pose without waiting for the next Update; on an inactive
        // animator only the state and time are stored.
        if (isActiveAndEnabled) clip.Sample(_time);
    }

    protected override void Update() => Advance(unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    internal void Advance(float dt)
    {
        if (_current == null) return;
        float len = _current.length;
        // A finished one-shot clip stops writing, which leaves its properties free for other code.
        if (!_current.loop && _time >= len) return;
        _time += dt * speed;
        // At length 2, going from 1.9 by 0.2 wraps a loop to about 0.1, while a one-shot is held
        // at 2 so its final sample lands on the end. The length test keeps a looping clip of
        // length 0 from taking a remainder by zero, which would be NaN.
        if (_current.loop && len > 0) _time %= len;
        else if (_time > len) _time = len;
        _current.Sample(_time);
    }
}
