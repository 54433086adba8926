using System.Numerics;

namespace Rollway.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>The first pointer as a touch: where it is, how far it moved since the last frame (pixels, y up), its phase.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

/// <summary>Takes the touches that land on widgets (the UI); a taken touch does not reach the game.</summary>
public interface IPointerRouter
{
    /// <summary>A touch began; returns true when a widget takes it for its whole life.</summary>
    bool TryCapture(in Touch touch);

    /// <summary>Later phases of a captured touch.</summary>
    void Continue(in Touch touch);
}

/// <summary>
/// Samples the input source at the start of every frame and turns the first pointer into touch phases. A second
/// pointer never replaces the first; pointers already down when the first one lifts are ignored until they lift.
/// </summary>
public sealed class Input : IFrameStartSystem
{
    private bool _tracking;
    private int _fingerId;
    private Vector2 _position;
    private bool _hasTouch;
    private Touch _touch;
    private bool _ignoreHeld;
    private IPointerRouter? _router;

    public Input(IInputSource source) => this.source = source;

    /// <summary>The scene's input, added with an idle scripted source when the scene has none yet (headless runs).</summary>
    public static Input Of(Scene scene)
    {
        var i = scene.GetSystem<Input>();
        if (i != null) return i;
        i = new Input(new ScriptedInputSource());
        scene.AddSystem(i);
        return i;
    }

    /// <summary>Where the pointer and keys come from; the window host puts its own in place.</summary>
    public IInputSource source { get; private set; }

    /// <summary>Switches the source; a touch in progress is dropped.</summary>
    public void SetSource(IInputSource newSource)
    {
        source = newSource ?? throw new ArgumentNullException(nameof(newSource));
        _tracking = false;
        _hasTouch = false;
        _ignoreHeld = false;
        touchConsumedByUI = false;
    }

    /// <summary>The touch that the game sees: 0 or 1 (0 while a widget holds the first pointer).</summary>
    public int touchCount => _hasTouch && !touchConsumedByUI ? 1 : 0;

    /// <summary>True while the first pointer belongs to a widget.</summary>
    public bool touchConsumedByUI { get; private set; }

    /// <summary>The first pointer whoever holds it (the UI reads this).</summary>
    public bool hasPrimaryTouch => _hasTouch;
    public Touch primaryTouch => _touch;

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return _touch;
    }

    public Vector2 mousePosition => source.mousePosition;
    public float scrollWheel => source.scrollWheel;
    public int screenWidth => source.screenWidth;
    public int screenHeight => source.screenHeight;

    /// <summary>The gamepad's left stick (y up) and brake trigger; zero without a pad.</summary>
    public Vector2 padStick => source.padStick;
    public float padBrake => source.padBrake;

    public bool GetKey(Key key) => source.IsKeyDown(key);
    public bool GetKeyDown(Key key) => source.WasKeyPressed(key);

    /// <summary>Arrow keys and WASD as a (-1..1, -1..1) vector, y up.</summary>
    public Vector2 keyAxis
    {
        get
        {
            float x = (GetKey(Key.Right) || GetKey(Key.D) ? 1 : 0) - (GetKey(Key.Left) || GetKey(Key.A) ? 1 : 0);
            float y = (GetKey(Key.Up) || GetKey(Key.W) ? 1 : 0) - (GetKey(Key.Down) || GetKey(Key.S) ? 1 : 0);
            return new Vector2(x, y);
        }
    }

    /// <summary>Routes first touches to <paramref name="router"/> before the game sees them.</summary>
    public void SetRouter(IPointerRouter? router) => _router = router;

    public void FrameStart(Scene scene)
    {
        _router ??= scene.GetSystem<IPointerRouter>();
        Sample();
    }

    /// <summary>Polls the source and advances the touch by one frame (the scene calls this).</summary>
    public void Sample()
    {
        source.Poll();
        if (_hasTouch && (_touch.phase == TouchPhase.Ended || _touch.phase == TouchPhase.Canceled))
        {
            _hasTouch = false;
            touchConsumedByUI = false;
        }

        int n = source.pointerCount;
        if (_tracking)
        {
            int idx = IndexOf(_fingerId);
            if (!source.focused)
            {
                Emit(new Touch(_fingerId, _position, Vector2.Zero, TouchPhase.Canceled));
                _tracking = false;
                _ignoreHeld = true;
            }
            else if (idx < 0)
            {
                Emit(new Touch(_fingerId, _position, Vector2.Zero, TouchPhase.Ended));
                _tracking = false;
                _ignoreHeld = n > 0;
            }
            else
            {
                var p = source.GetPointerPosition(idx);
                var d = p - _position;
                _position = p;
                Emit(new Touch(_fingerId, p, d, d == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            return;
        }

        if (_ignoreHeld)
        {
            if (n > 0) return;
            _ignoreHeld = false;
        }
        if (n > 0 && source.focused)
        {
            _tracking = true;
            _fingerId = source.GetPointerId(0);
            _position = source.GetPointerPosition(0);
            var t = new Touch(_fingerId, _position, Vector2.Zero, TouchPhase.Began);
            touchConsumedByUI = _router != null && _router.TryCapture(t);
            _touch = t;
            _hasTouch = true;
        }
    }

    private void Emit(in Touch t)
    {
        _touch = t;
        _hasTouch = true;
        if (touchConsumedByUI) _router?.Continue(t);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < source.pointerCount; i++)
            if (source.GetPointerId(i) == id) return i;
        return -1;
    }
}
