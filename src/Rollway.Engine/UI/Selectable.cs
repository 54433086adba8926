using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>A touch as widgets see it: positions in screen pixels, y up.</summary>
public readonly record struct PointerEvent(Vector2 position, Vector2 delta, Vector2 pressPosition);

/// <summary>Takes presses (buttons, sliders).</summary>
public interface IPointerPressHandler
{
    void OnPointerDown(in PointerEvent e);

    /// <summary>The press ends; <paramref name="inside"/> tells whether it ended over the widget, <paramref name="canceled"/> whether it was taken away.</summary>
    void OnPointerUp(in PointerEvent e, bool inside, bool canceled);
}

/// <summary>Takes drags (scroll views, sliders).</summary>
public interface IDragHandler
{
    void OnBeginDrag(in PointerEvent e);
    void OnDrag(in PointerEvent e);
    void OnEndDrag(in PointerEvent e);
}

/// <summary>A control that can be made unresponsive; canvas groups above can switch it off too.</summary>
public abstract class Selectable : UIBehaviour
{
    private bool _interactable = true;

    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; RefreshTint(); }
    }

    /// <summary>The graphic tinted by the state (defaults to the image on the same object).</summary>
    public Graphic? targetGraphic;

    public Color normalColor = Color.white;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool isPressed { get; protected set; }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
        RefreshTint();
    }

    /// <summary>Interactable here and in every canvas group above (up to one that ignores its parents).</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !isActiveAndEnabled) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected void RefreshTint()
    {
        if (targetGraphic == null) return;
        targetGraphic.tint = !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;
    }

    // The tint follows the state for the picture alone: a headless scene leaves it be.
    protected override void Update()
    {
        if (!scene.headless) RefreshTint();
    }
}

/// <summary>A clickable control: a press released over it calls the click listeners in the order they were added.</summary>
public sealed class Button : Selectable, IPointerPressHandler
{
    public UIEvent onClick { get; } = new();

    public void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        RefreshTint();
    }

    public void OnPointerUp(in PointerEvent e, bool inside, bool canceled)
    {
        bool was = isPressed;
        isPressed = false;
        RefreshTint();
        if (!was || !inside || canceled || !IsInteractable()) return;
        scene.GetSystem<ButtonClicks>()?.Raise(this);
        onClick.Invoke();
    }
}

/// <summary>Every button click of the scene, before the button's own listeners (the click sound listens here).</summary>
public sealed class ButtonClicks
{
    public static ButtonClicks Of(Scene scene)
    {
        var c = scene.GetSystem<ButtonClicks>();
        if (c != null) return c;
        c = new ButtonClicks();
        scene.AddSystem(c);
        return c;
    }

    public event Action<Button>? clicked;

    internal void Raise(Button button) => clicked?.Invoke(button);
}

public enum SliderDirection { LeftToRight, BottomToTop }

/// <summary>A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle; draggable when interactable.</summary>
public sealed class Slider : Selectable, IPointerPressHandler, IDragHandler
{
    private float _value;

    public float minValue = 0f;
    public float maxValue = 1f;
    public bool wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;

    /// <summary>Stretched from the start to the value.</summary>
    public RectTransform? fillRect;

    /// <summary>Placed at the value.</summary>
    public RectTransform? handleRect;

    public UIEvent<float> onValueChanged { get; } = new();

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        get => maxValue - minValue == 0 ? 0 : (_value - minValue) / (maxValue - minValue);
        set => Set(minValue + (maxValue - minValue) * Mathx.Clamp01(value), true);
    }

    /// <summary>Sets the value without calling the listeners.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    protected override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (gameObject == null!) return;
        float n = normalizedValue;
        int axis = direction == SliderDirection.LeftToRight ? 0 : 1;
        if (fillRect != null)
        {
            fillRect.SetAnchors(Vector2.Zero, axis == 0 ? new Vector2(n, 1) : new Vector2(1, n));
        }
        if (handleRect != null)
        {
            var a = axis == 0 ? new Vector2(n, 0) : new Vector2(0, n);
            var b = axis == 0 ? new Vector2(n, 1) : new Vector2(1, n);
            handleRect.SetAnchors(a, b);
        }
    }

    private void SetFromPointer(Vector2 screen)
    {
        var area = fillRect?.parentRect ?? rectTransform;
        area.EnsureLayout();
        var local = area.transform.InverseTransformPoint(new Vector3(screen, 0));
        var r = area.rect;
        float t = direction == SliderDirection.LeftToRight ? (local.X - r.x) / MathF.Max(1e-5f, r.width) : (local.Y - r.y) / MathF.Max(1e-5f, r.height);
        normalizedValue = t;
    }

    public void OnPointerDown(in PointerEvent e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        SetFromPointer(e.position);
    }

    public void OnPointerUp(in PointerEvent e, bool inside, bool canceled) => isPressed = false;
    public void OnBeginDrag(in PointerEvent e) { }

    public void OnDrag(in PointerEvent e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnEndDrag(in PointerEvent e) { }
}
