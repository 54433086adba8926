/*
 * Scrolls a content rectangle under a viewport by writing its anchoredPosition, and raises an
 * event after each move. Drags, the wheel and the per-frame step all end in Move, while the
 * normalised setters work out a shift from the content's bounds and write it themselves. During a
 * drag the per-frame step only samples the content's speed; once OnEndDrag clears the flag, it
 * spends that speed on coasting. Overshoot is the shared measure of how far a position is out of
 * range, and the movement type decides whether that is ignored, sprung back or removed at once.
 */
using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Unrestricted skips the range check, Elastic lets a drag or coast pass the edge and then springs
/// back, and Clamped subtracts the overshoot in the same step.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A viewport that clips a larger content rectangle and scrolls it by drag (with inertia) or by setting the
/// normalised position per axis: 0..1, horizontally 0 = left edge shown, vertically 0 = bottom edge shown.
/// </summary>
public sealed class ScrollRect : UIBehaviour, IDragHandler
{
    /// <summary>
    /// Scratch space that ContentBounds refills on each call, so measuring every frame allocates
    /// nothing.
    /// </summary>
    private readonly Vector3[] _corners = new Vector3[4];
    private bool _dragging;
    /// <summary>
    /// The pointer is kept in the viewport's local space, the other two as anchoredPosition values;
    /// _lastContent is the content's position at the last speed sample.
    /// </summary>
    private Vector2 _dragStartPointer, _dragStartContent, _lastContent;
    private Vector2 _velocity;

    public RectTransform? content;

    /// <summary>The clipping rectangle; this object's own when unset.</summary>
    public RectTransform? viewport;

    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the Elastic spring in seconds: smaller pulls back faster.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    /// <summary>
    /// Raised after the position is written, with the new normalised position. Code that assigns
    /// the content's anchoredPosition directly does not raise it.
    /// </summary>
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public RectTransform viewRect => viewport ?? rectTransform;
    public bool isDragging => _dragging;

    /// <summary>Canvas units per second.</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Clears only the speed: an Elastic content out of range still springs back, and a drag in
    /// progress goes on.
    /// </summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>The content's bounds in the viewport's local space.</summary>
    public Bounds ContentBounds()
    {
        if (content == null) return default;
        var view = viewRect;
        // All four corners are converted and enclosed, so the box stays right when the content is
        // rotated or scaled relative to the viewport.
        content.GetWorldCorners(_corners);
        var inv = view.transform.worldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(_corners[i], inv);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    private float GetNormalized(int axis)
    {
        if (content == null) return 0;
        var view = viewRect.rect;
        var cb = ContentBounds();
        float viewMin = axis == 0 ? view.x : view.y;
        float viewSize = axis == 0 ? view.width : view.height;
        float cMin = axis == 0 ? cb.min.X : cb.min.Y;
        float cSize = axis == 0 ? cb.size.X : cb.size.Y;
        float hidden = cSize - viewSize;
        // With nothing hidden the division below would blow up, so the answer is 1 if the content
        // sits lower (or further left) than the view, otherwise 0.
        if (MathF.Abs(hidden) < 1e-4f) return viewMin > cMin + 1e-4f ? 1 : 0;
        // For a view spanning 0..100 and a content 300 tall, hidden is 200; a content bottom at
        // -200 gives 1 (top shown), and one at 0 gives 0.
        return (viewMin - cMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null || !float.IsFinite(value)) return;
        var view = viewRect.rect;
        var cb = ContentBounds();
        float viewMin = axis == 0 ? view.x : view.y;
        float viewSize = axis == 0 ? view.width : view.height;
        float cMin = axis == 0 ? cb.min.X : cb.min.Y;
        float cSize = axis == 0 ? cb.size.X : cb.size.Y;
        float hidden = cSize - viewSize;
        // The inverse of GetNormalized. The value is not clamped, so one outside 0..1 places the
        // content past its edge, and the speed is left untouched.
        float wantedMin = viewMin - value * hidden;
        float delta = wantedMin - cMin;
        if (MathF.Abs(delta) < 1e-5f) return;
        var ap = content.anchoredPosition;
        content.anchoredPosition = axis == 0 ? ap with { X = ap.X + delta } : ap with { Y = ap.Y + delta };
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>How far the content lies outside the viewport (0 when it is within its travel).</summary>
    private Vector2 Overshoot(Vector2 contentPos)
    {
        if (content == null) return Vector2.Zero;
        // The bounds at the current position, shifted by the move: moving the content there and back would lay out
        // its whole subtree twice, every frame.
        var cb = ContentBounds();
        var move = contentPos - content.anchoredPosition;
        if (move != Vector2.Zero)
        {
            // The move is in the parent's space and the bounds are in the viewport's, so it goes
            // through world space as a direction, without translation.
            var world = content.transform.parent is { } parent ? parent.TransformVector(new Vector3(move, 0)) : new Vector3(move, 0);
            var shift = viewRect.transform.InverseTransformVector(world);
            cb = Bounds.FromMinMax(cb.min + shift, cb.max + shift);
        }
        var view = viewRect.rect;
        Vector2 o = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float vMin = axis == 0 ? view.x : view.y, vMax = axis == 0 ? view.xMax : view.yMax;
            float cMin = axis == 0 ? cb.min.X : cb.min.Y, cMax = axis == 0 ? cb.max.X : cb.max.Y;
            float d = 0;
            if (cMax - cMin < vMax - vMin)
            {
                // Smaller than the view: it rests at the top (vertically) or the left.
                d = axis == 0 ? cMin - vMin : cMax - vMax;
            }
            else if (cMin > vMin) d = cMin - vMin;
            else if (cMax < vMax) d = cMax - vMax;
            if (axis == 0) o.X = d; else o.Y = d;
        }
        return o;
    }

    private Vector2 Mask(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    /// <summary>
    /// The viewport stays still while the content moves, so pointer distances measured in its space
    /// are not disturbed by the scrolling they cause.
    /// </summary>
    private Vector2 ScreenToView(Vector2 screen)
    {
        var p = viewRect.transform.InverseTransformPoint(new Vector3(screen, 0));
        return new Vector2(p.X, p.Y);
    }

    public void OnBeginDrag(in PointerEvent e)
    {
        if (content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _dragStartPointer = ScreenToView(e.position);
        _dragStartContent = content.anchoredPosition;
        _lastContent = _dragStartContent;
    }

    public void OnDrag(in PointerEvent e)
    {
        if (!_dragging || content == null) return;
        // Worked out from the drag's start rather than the previous event, so the rubber-band
        // reduction below is not compounded from one event to the next.
        var pos = _dragStartContent + Mask(ScreenToView(e.position) - _dragStartPointer);
        if (movementType != MovementType.Unrestricted)
        {
            var o = Overshoot(pos);
            if (movementType == MovementType.Clamped) pos -= o;
            else
            {
                var view = viewRect.rect;
                // Takes off the full overshoot and gives back the softened part, so the content
                // trails the pointer beyond the edge.
                pos.X -= o.X - Rubber(o.X, view.width);
                pos.Y -= o.Y - Rubber(o.Y, view.height);
            }
        }
        Move(pos);
    }

    public void OnEndDrag(in PointerEvent e) => _dragging = false;

    /// <summary>Mouse-wheel scrolling over the viewport (positive = towards the top).</summary>
    public void OnScroll(float notches)
    {
        if (content == null || notches == 0) return;
        var delta = vertical ? new Vector2(0, -notches * scrollSensitivity) : new Vector2(notches * scrollSensitivity, 0);
        var pos = content.anchoredPosition + delta;
        // Elastic is cut off at the edge here too, so the wheel never stretches the content past
        // its range.
        if (movementType != MovementType.Unrestricted) pos -= Overshoot(pos);
        _velocity = Vector2.Zero;
        Move(pos);
    }

    /// <summary>
    /// Approaches viewSize without reaching it: with a view of 100, an overshoot of 100 shows as
    /// about 35.5. The floor of 1 prevents division by zero in an empty view.
    /// </summary>
    private static float Rubber(float overshoot, float viewSize) =>
        (1 - 1 / (MathF.Abs(overshoot) * 0.55f / MathF.Max(1, viewSize) + 1)) * viewSize * MathF.Sign(overshoot);

    private void Move(Vector2 pos)
    {
        // An unchanged position raises no event, so listeners are not called while the content
        // rests.
        if (content == null || pos == content.anchoredPosition) return;
        content.anchoredPosition = pos;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Unscaled time keeps coasting and spring-back running when the time scale is zero.
    /// </summary>
    protected override void LateUpdate() => Advance(Time.unscaledDeltaTime);

    /// <summary>Coasting and spring-back for one frame of <paramref name="dt"/> seconds.</summary>
    public void Advance(float dt)
    {
        if (content == null || dt <= 0) return;
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            var v = (pos - _lastContent) / dt;
            // Blends in a share of the newest speed, about a sixth at 60 frames per second, so one
            // jerky frame counts little and holding still before release lets the speed fade.
            _velocity = Vector2.Lerp(_velocity, v, MathF.Min(1, dt * 10));
            _lastContent = pos;
            return;
        }
        var o = movementType == MovementType.Unrestricted ? Vector2.Zero : Overshoot(pos);
        if (o == Vector2.Zero && _velocity == Vector2.Zero) return;
        for (int axis = 0; axis < 2; axis++)
        {
            float off = axis == 0 ? o.X : o.Y;
            float vel = axis == 0 ? _velocity.X : _velocity.Y;
            float p = axis == 0 ? pos.X : pos.Y;
            if (movementType == MovementType.Elastic && off != 0)
            {
                // Critically damped spring back into range.
                float target = p - off;
                p = SmoothDamp(p, target, ref vel, elasticity, dt);
                if (MathF.Abs(p - target) < 0.01f) { p = target; vel = 0; }
            }
            else if (inertia)
            {
                // Raising to the power dt makes the decay independent of frame rate: at 0.135, a
                // speed of 1000 falls to 135 after a second. Below 1 it becomes zero, which lets
                // the early return above take effect.
                vel *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(vel) < 1) vel = 0;
                p += vel * dt;
            }
            else vel = 0;
            if (axis == 0) { pos.X = p; _velocity.X = vel; } else { pos.Y = p; _velocity.Y = vel; }
        }
        _velocity = Mask(_velocity);
        // Puts a disabled axis back where it was, since the loop computes both.
        pos = content.anchoredPosition + Mask(pos - content.anchoredPosition);
        if (movementType == MovementType.Clamped) pos -= Overshoot(pos);
        Move(pos);
    }

    /// <summary>
    /// Advances a critically damped spring by one step; the caller must carry velocity over between
    /// frames. The polynomial approximates e^-x. With a smoothTime of 0.1, a dt of 1/60 and no
    /// speed, an offset of 50 shrinks to about 47.8.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
