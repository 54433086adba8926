using System.Numerics;
using Rollway.Engine;

namespace Rollway;

/// <summary>A virtual finger (the autopilot): whether it is down this frame and how far it moved, in pixels.</summary>
public interface IDragDriver
{
    bool TryGetDrag(out Vector2 pixels);
}

/// <summary>
/// Turns the first touch into the drag that steers the player's ball and tells listeners when a touch begins and
/// ends. Without a touch, a drag driver (the autopilot) or the steering keys (arrows and WASD unless rebound) act as a
/// virtual finger.
/// </summary>
public class InputManager : Component
{
    /// <summary>Screen pixels to drag units.</summary>
    public const float DragScale = 0.03f;

    /// <summary>The current drag: the first touch's last movement per frame × 0.03; zero with no finger down.</summary>
    public static Vector2 mouseDelta;

    public Action? onMouseUp;
    public Action? onMouseDown;

    /// <summary>A latch the player's braking sets and the end of a touch clears.</summary>
    public bool isPressed;

    /// <summary>Pixels per frame that a held arrow key drags (authored).</summary>
    public float keyDragPixels = 8f;

    /// <summary>A touch's (the mouse's) movement is scaled by this before it steers.</summary>
    public float pointerSensitivity = 1f;

    /// <summary>A touch's up and down are swapped: dragging down pushes forward.</summary>
    public bool invertPointer;

    /// <summary>The keys that act as a virtual finger.</summary>
    public KeyBindings keys = new(Key.Left, Key.A, Key.Right, Key.D, Key.Up, Key.W, Key.Down, Key.S);

    /// <summary>Steers in place of the keys while no real touch is down.</summary>
    public IDragDriver? driver;

    private Input? _input;
    private bool _touchDropped;
    private bool _virtualDown;

    public void SubscribeOnMouseUp(Action action) => onMouseUp += action;

    public void SubscribeOnMouseDown(Action action) => onMouseDown += action;

    public void SetPressed(bool value) => isPressed = value;

    protected override void Awake() => _input = Input.Of(scene);

    protected override void OnDisable()
    {
        // A touch must never outlive the component that reads it.
        if (_virtualDown || mouseDelta != Vector2.Zero) Release();
        _virtualDown = false;
    }

    protected override void Update()
    {
        var input = _input!;
        if (input.touchCount > 0)
        {
            if (_virtualDown)
            {
                _virtualDown = false;
                Release();
            }
            Touch(input.GetTouch(0), input.screenWidth, input.screenHeight);
            return;
        }
        _touchDropped = false;
        Vector2 pixels;
        bool down = driver != null ? driver.TryGetDrag(out pixels) : KeyDrag(input, out pixels);
        if (down && !_virtualDown)
        {
            _virtualDown = true;
            onMouseDown?.Invoke();
        }
        else if (!down && _virtualDown)
        {
            _virtualDown = false;
            Release();
            return;
        }
        if (down) mouseDelta = pixels * DragScale;
    }

    private void Touch(in Touch t, int width, int height)
    {
        if (_touchDropped) return; // ended already when it left the window; waits to lift
        switch (t.phase)
        {
            case TouchPhase.Began:
                onMouseDown?.Invoke();
                break;
            case TouchPhase.Moved:
                if (Outside(t.position, width, height))
                {
                    _touchDropped = true;
                    Release();
                }
                else mouseDelta = PointerDrag(t.deltaPosition);
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled: // focus lost: a drag must not keep steering while nobody holds it
                Release();
                break;
        }
    }

    /// <summary>The drag a pointer's movement of <paramref name="pixels"/> makes, with the player's sensitivity and inversion.</summary>
    public Vector2 PointerDrag(Vector2 pixels)
    {
        var d = pixels * (DragScale * pointerSensitivity);
        if (invertPointer) d.Y = -d.Y;
        return d;
    }

    private void Release()
    {
        isPressed = false;
        onMouseUp?.Invoke();
        mouseDelta = Vector2.Zero;
    }

    private static bool Outside(Vector2 p, int width, int height) =>
        width > 0 && height > 0 && (p.X < 0 || p.Y < 0 || p.X >= width || p.Y >= height);

    private bool KeyDrag(Input input, out Vector2 pixels)
    {
        // The pad's stick steers as the keys do, by how far it is pushed; its trigger drags down, which brakes.
        var axis = keys.Axis(input) + input.padStick - new Vector2(0f, input.padBrake);
        axis = Vector2.Clamp(axis, new Vector2(-1f), new Vector2(1f));
        pixels = axis * keyDragPixels;
        return axis != Vector2.Zero;
    }
}
