using System.Numerics;

namespace Rollway.Engine;

/// <summary>The desktop keys the game reads: the fixed ones first, then the rest a player may bind to steering.</summary>
public enum Key
{
    Left, Right, Up, Down, W, A, S, D, Escape, F11, Space, Enter, I, R, F2,
    B, C, E, F, G, H, J, K, L, M, N, O, P, Q, T, U, V, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, Tab, Backspace,
    Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Minus, Equal,
}

/// <summary>
/// Where raw pointer and key state comes from: the window (Raylib) or a script (tests). Positions are screen
/// pixels with the origin at the bottom-left and y up.
/// </summary>
public interface IInputSource
{
    /// <summary>Samples the devices; called once at the start of every frame.</summary>
    void Poll();

    int screenWidth { get; }
    int screenHeight { get; }

    /// <summary>How many pointers (fingers, or the held left mouse button) are down now.</summary>
    int pointerCount { get; }

    /// <summary>A stable id of pointer <paramref name="index"/> for as long as it stays down.</summary>
    int GetPointerId(int index);

    Vector2 GetPointerPosition(int index);

    /// <summary>The mouse position whether or not a button is held.</summary>
    Vector2 mousePosition { get; }

    float scrollWheel { get; }

    /// <summary>False while the window has lost focus: a held touch is then cancelled.</summary>
    bool focused { get; }

    bool IsKeyDown(Key key);

    /// <summary>Whether the key went down since the previous poll (a tap shorter than a frame included).</summary>
    bool WasKeyPressed(Key key);

    /// <summary>The first gamepad's left stick, each axis −1..1, y up (pushed away from the player); zero without a pad.</summary>
    Vector2 padStick => Vector2.Zero;

    /// <summary>How far the first gamepad's brake trigger is pulled, 0..1.</summary>
    float padBrake => 0f;
}

/// <summary>An input source driven by a test or a demo script: set the state, then step the scene.</summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly List<(int id, Vector2 pos)> _pointers = new();
    private readonly HashSet<Key> _down = new();
    private readonly HashSet<Key> _pressedPending = new();
    private readonly HashSet<Key> _pressed = new();

    public int screenWidth { get; set; } = 1280;
    public int screenHeight { get; set; } = 720;
    public Vector2 mousePosition { get; set; }
    public float scrollWheel { get; set; }
    public bool focused { get; set; } = true;
    public Vector2 padStick { get; set; }
    public float padBrake { get; set; }

    public int pointerCount => _pointers.Count;
    public int GetPointerId(int index) => _pointers[index].id;
    public Vector2 GetPointerPosition(int index) => _pointers[index].pos;

    /// <summary>Puts pointer <paramref name="id"/> down at <paramref name="position"/> or moves it there.</summary>
    public void Press(Vector2 position, int id = 0)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].id != id) continue;
            _pointers[i] = (id, position);
            mousePosition = position;
            return;
        }
        _pointers.Add((id, position));
        mousePosition = position;
    }

    public void Move(Vector2 position, int id = 0) => Press(position, id);

    public void Release(int id = 0)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].id == id) { _pointers.RemoveAt(i); return; }
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _down.Add(key)) _pressedPending.Add(key);
        if (!down) _down.Remove(key);
    }

    public void Poll()
    {
        _pressed.Clear();
        foreach (var k in _pressedPending) _pressed.Add(k);
        _pressedPending.Clear();
    }

    public bool IsKeyDown(Key key) => _down.Contains(key);
    public bool WasKeyPressed(Key key) => _pressed.Contains(key);
}
