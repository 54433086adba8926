/*
 * Moves a value from one end to another through a getter and a setter, leaving its arithmetic to a
 * struct type parameter whose static methods the tweener calls directly. Startup reads the getter
 * once and fixes both ends; Apply then interpolates between them and hands the result to the
 * setter, so Startup has to run before Apply. The math structs below hold no state and differ only
 * in how their type is blended, added, subtracted and repeated.
 */
using System.Numerics;

namespace Rollway.Engine.Tweening;

/// <summary>Arithmetic a tweened value type needs.</summary>
public interface ITweenMath<T>
{
    static abstract T Lerp(T a, T b, float t);
    static abstract T Add(T a, T b);
    static abstract T Sub(T a, T b);
    static abstract T Scale(T a, int k);
}

/// <summary>A tween of one value from its current state (read when the delay ends) to an end value.</summary>
public sealed class Tweener<T, TMath> : Tween where TMath : struct, ITweenMath<T>
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    /// <summary>
    /// _endValue keeps the end or offset as requested, while _start and _end are worked out from it
    /// in Startup. Keeping them apart lets a second Startup begin from the request, not from an
    /// already resolved end.
    /// </summary>
    private T _start = default!, _end, _endValue;
    private bool _relative, _from;

    internal Tweener(TweenManager manager, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(manager, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = _endValue = endValue;
    }

    public T startValue => _start;
    /// <summary>
    /// Until Startup runs this is the requested value; afterwards it is the resolved end, which
    /// under From is the value the getter returned.
    /// </summary>
    public T endValue => _end;

    /// <summary>The end value is an offset from the value at the start.</summary>
    public Tweener<T, TMath> SetRelative(bool relative = true)
    {
        _relative = relative;
        return this;
    }

    /// <summary>Runs from the given value to the current one instead (the value jumps when the tween starts).</summary>
    public Tweener<T, TMath> From()
    {
        _from = true;
        return this;
    }

    /// <summary>Plays again (see <see cref="Tween.Restart"/>) towards a new end value over a new duration.</summary>
    public Tweener<T, TMath> Restart(T endValue, float duration)
    {
        _end = _endValue = endValue;
        // A negative, infinite or NaN duration becomes 0. The relative and from settings stay as
        // they were, so a relative tween takes the new end value as an offset too.
        this.duration = MathF.Max(0f, float.IsFinite(duration) ? duration : 0f);
        Restart();
        return this;
    }

    /// <summary>
    /// With a current value of 10 and a requested 5, a plain tween runs 10 to 5, a relative one 10
    /// to 15, From runs 5 to 10, and both together 15 to 10.
    /// </summary>
    protected override void Startup()
    {
        var current = _getter();
        var target = _relative ? TMath.Add(current, _endValue) : _endValue;
        if (_from)
        {
            _start = target;
            _end = current;
        }
        else
        {
            _start = current;
            _end = target;
        }
    }

    protected override void Apply(float eased, int increment)
    {
        var a = _start;
        var b = _end;
        // Each increment shifts both ends by one whole span: from 10 to 15 with increment 2 the
        // step is 10, so this pass runs 20 to 25.
        if (increment > 0)
        {
            var step = TMath.Scale(TMath.Sub(_end, _start), increment);
            a = TMath.Add(a, step);
            b = TMath.Add(b, step);
        }
        _setter(TMath.Lerp(a, b, eased));
    }
}

public struct FloatMath : ITweenMath<float>
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Add(float a, float b) => a + b;
    public static float Sub(float a, float b) => a - b;
    public static float Scale(float a, int k) => a * k;
}

public struct IntMath : ITweenMath<int>
{
    /// <summary>
    /// Halves round to the even number: 0 to 5 at 0.5 gives 2.5, written as 2.
    /// </summary>
    public static int Lerp(int a, int b, float t) => (int)MathF.Round(a + (b - a) * t);
    public static int Add(int a, int b) => a + b;
    public static int Sub(int a, int b) => a - b;
    public static int Scale(int a, int k) => a * k;
}

public struct Vector2Math : ITweenMath<Vector2>
{
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Scale(Vector2 a, int k) => a * k;
}

public struct Vector3Math : ITweenMath<Vector3>
{
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Scale(Vector3 a, int k) => a * k;
}

public struct ColorMath : ITweenMath<Color>
{
    public static Color Lerp(Color a, Color b, float t) => Color.LerpUnclamped(a, b, t);
    public static Color Add(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color Sub(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color Scale(Color a, int k) => a * k;
}

/// <summary>Rotations the shortest way (spherical interpolation).</summary>
public struct QuaternionMath : ITweenMath<Quaternion>
{
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, t);
    public static Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// The order matters because quaternion products don't commute: this is the turn that,
    /// multiplied onto the right of b, gives a, so Add(b, Sub(a, b)) returns to a.
    /// </summary>
    public static Quaternion Sub(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);

    public static Quaternion Scale(Quaternion a, int k)
    {
        // Repeats the turn k times, so 90° with k = 3 gives 270°; a k of 0 leaves the identity.
        var r = Quaternion.Identity;
        for (int i = 0; i < k; i++) r *= a;
        return r;
    }
}
