/*
 * Builds tweens that move, turn or scale a transform. Each method hands the scene's tween manager
 * a getter, a setter, an end value and a duration, then sets the transform as the target, which is
 * what DOKill later selects by. The setters write to the live transform on each update, so two
 * tweens of the same property overwrite each other. World and local variants differ only in the
 * property they read and write.
 */
using System.Numerics;

namespace Rollway.Engine.Tweening;

public enum RotateMode
{
    /// <summary>The shortest way to the end rotation.</summary>
    Fast,
    /// <summary>The literal Euler angles from the current ones (e.g. 0 → 720 spins twice).</summary>
    FastBeyond360,
}

/// <summary>Tweens of a transform's pose; each is tied to the transform and dies with its object.</summary>
public static class TransformTweens
{
    private static TweenManager M(Transform t) => t.gameObject.scene.Tweens;

    public static Tweener<Vector3, Vector3Math> DOMove(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    public static Tweener<Vector3, Vector3Math> DOLocalMove(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// The setter reads the position afresh and replaces only Y, so X and Z changes made by other
    /// code while the tween runs are kept.
    /// </summary>
    public static Tweener<float, FloatMath> DOMoveY(this Transform t, float end, float duration) =>
        M(t).To(() => t.position.Y, y => { var p = t.position; p.Y = y; t.position = p; }, end, duration).SetTarget(t);

    public static Tweener<float, FloatMath> DOLocalMoveY(this Transform t, float end, float duration) =>
        M(t).To(() => t.localPosition.Y, y => { var p = t.localPosition; p.Y = y; t.localPosition = p; }, end, duration).SetTarget(t);

    /// <summary>
    /// Fast blends quaternions, where 720 degrees is the same orientation as 0, so a turn from 0 to
    /// 720 shows no spin. The other mode blends the angles themselves and converts each result, so
    /// that turn passes 360 at half progress. The two branches yield different Tweener types, hence
    /// the plain Tween return type.
    /// </summary>
    public static Tween DORotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? M(t).To(() => t.rotation, q => t.rotation = q, Mathx.Euler(endEuler), duration).SetTarget(t)
            : M(t).To(() => t.eulerAngles, e => t.rotation = Mathx.Euler(e), endEuler, duration).SetTarget(t);

    public static Tween DOLocalRotate(this Transform t, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        mode == RotateMode.Fast
            ? M(t).To(() => t.localRotation, q => t.localRotation = q, Mathx.Euler(endEuler), duration).SetTarget(t)
            : M(t).To(() => t.localEulerAngles, e => t.localRotation = Mathx.Euler(e), endEuler, duration).SetTarget(t);

    /// <summary>
    /// Does the same as the Fast branch of DORotate, but takes the quaternion directly and returns
    /// the typed Tweener.
    /// </summary>
    public static Tweener<Quaternion, QuaternionMath> DORotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M(t).To(() => t.rotation, q => t.rotation = q, end, duration).SetTarget(t);

    public static Tweener<Quaternion, QuaternionMath> DOLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        M(t).To(() => t.localRotation, q => t.localRotation = q, end, duration).SetTarget(t);

    public static Tweener<Vector3, Vector3Math> DOScale(this Transform t, Vector3 end, float duration) =>
        M(t).To(() => t.localScale, s => t.localScale = s, end, duration).SetTarget(t);

    public static Tweener<Vector3, Vector3Math> DOScale(this Transform t, float end, float duration) =>
        t.DOScale(new Vector3(end), duration);

    /// <summary>Kills the tweens targeting this transform.</summary>
    public static int DOKill(this Transform t, bool complete = false) => M(t).Kill(t, complete);
}
