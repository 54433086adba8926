using System.Numerics;
using Raylib_cs;

namespace Rollway.Engine;

/// <summary>
/// Pointer and keys from the Raylib window: a real touch where present, else the left mouse button. The first
/// gamepad reads as keys too (the d-pad as the arrows, A as Enter, B and Start as Escape), so every screen that
/// answers the keyboard answers the pad; its left stick and right trigger are read as they are.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    private static readonly KeyboardKey[] Map =
    [
        KeyboardKey.Left, KeyboardKey.Right, KeyboardKey.Up, KeyboardKey.Down, KeyboardKey.W, KeyboardKey.A,
        KeyboardKey.S, KeyboardKey.D, KeyboardKey.Escape, KeyboardKey.F11, KeyboardKey.Space, KeyboardKey.Enter,
        KeyboardKey.I, KeyboardKey.R, KeyboardKey.F2,
        KeyboardKey.B, KeyboardKey.C, KeyboardKey.E, KeyboardKey.F, KeyboardKey.G, KeyboardKey.H, KeyboardKey.J,
        KeyboardKey.K, KeyboardKey.L, KeyboardKey.M, KeyboardKey.N, KeyboardKey.O, KeyboardKey.P, KeyboardKey.Q,
        KeyboardKey.T, KeyboardKey.U, KeyboardKey.V, KeyboardKey.X, KeyboardKey.Y, KeyboardKey.Z,
        KeyboardKey.Zero, KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
        KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine,
        KeyboardKey.Kp0, KeyboardKey.Kp1, KeyboardKey.Kp2, KeyboardKey.Kp3, KeyboardKey.Kp4, KeyboardKey.Kp5,
        KeyboardKey.Kp6, KeyboardKey.Kp7, KeyboardKey.Kp8, KeyboardKey.Kp9,
        KeyboardKey.LeftShift, KeyboardKey.RightShift, KeyboardKey.LeftControl, KeyboardKey.RightControl,
        KeyboardKey.LeftAlt, KeyboardKey.RightAlt, KeyboardKey.Tab, KeyboardKey.Backspace,
        KeyboardKey.Comma, KeyboardKey.Period, KeyboardKey.Slash, KeyboardKey.Semicolon, KeyboardKey.Apostrophe,
        KeyboardKey.LeftBracket, KeyboardKey.RightBracket, KeyboardKey.Minus, KeyboardKey.Equal,
    ];

    /// <summary>How many keys the window reads: one per <see cref="Key"/>, in its order.</summary>
    internal static int MappedKeys => Map.Length;

    private readonly bool[] _down = new bool[Map.Length];
    private readonly bool[] _pressed = new bool[Map.Length];
    private readonly int[] _ids = new int[10];
    private readonly Vector2[] _pos = new Vector2[10];

    public int screenWidth { get; private set; }
    public int screenHeight { get; private set; }
    public int pointerCount { get; private set; }
    public Vector2 mousePosition { get; private set; }
    public float scrollWheel { get; private set; }
    public bool focused { get; private set; } = true;
    public Vector2 padStick { get; private set; }
    public float padBrake { get; private set; }

    /// <summary>Stick travel ignored around the centre: worn sticks do not rest at zero.</summary>
    public const float StickDeadZone = 0.18f;

    private static readonly (GamepadButton button, Key key)[] PadKeys =
    [
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down), (GamepadButton.LeftFaceLeft, Key.Left),
        (GamepadButton.LeftFaceRight, Key.Right), (GamepadButton.RightFaceDown, Key.Enter), (GamepadButton.RightFaceRight, Key.Escape),
        (GamepadButton.MiddleRight, Key.Escape),
    ];

    public void Poll()
    {
        screenWidth = Raylib.GetScreenWidth();
        screenHeight = Raylib.GetScreenHeight();
        focused = Raylib.IsWindowFocused();
        var m = Raylib.GetMousePosition();
        mousePosition = new Vector2(m.X, screenHeight - m.Y);
        scrollWheel = Raylib.GetMouseWheelMove();

        int touches = Math.Min(Raylib.GetTouchPointCount(), _ids.Length);
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++)
            {
                _ids[i] = Raylib.GetTouchPointId(i) + 1;
                var p = Raylib.GetTouchPosition(i);
                _pos[i] = new Vector2(p.X, screenHeight - p.Y);
            }
            pointerCount = touches;
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            _ids[0] = 0;
            _pos[0] = mousePosition;
            pointerCount = 1;
        }
        else pointerCount = 0;

        for (int i = 0; i < Map.Length; i++)
        {
            _down[i] = Raylib.IsKeyDown(Map[i]);
            _pressed[i] = Raylib.IsKeyPressed(Map[i]);
        }
        // A tap shorter than a frame shows up only in the key queue.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            int idx = Array.IndexOf(Map, (KeyboardKey)k);
            if (idx >= 0) _pressed[idx] = true;
        }
        PollPad();
    }

    private void PollPad()
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            padStick = Vector2.Zero;
            padBrake = 0f;
            return;
        }
        foreach (var (button, key) in PadKeys)
        {
            if (Raylib.IsGamepadButtonDown(0, button)) _down[(int)key] = true;
            if (Raylib.IsGamepadButtonPressed(0, button)) _pressed[(int)key] = true;
        }
        var stick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        padStick = DeadZone(stick);
        // Triggers rest at −1 and pull to 1.
        float trigger = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
        padBrake = Math.Clamp((trigger + 1f) * 0.5f, 0f, 1f);
        if (padBrake < 0.05f) padBrake = 0f;
    }

    /// <summary>The stick with its dead zone cut out, rescaled so the rim still reads 1.</summary>
    public static Vector2 DeadZone(Vector2 stick)
    {
        float len = stick.Length();
        if (!float.IsFinite(len) || len <= StickDeadZone) return Vector2.Zero;
        float kept = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return stick / len * kept;
    }

    public int GetPointerId(int index) => _ids[index];
    public Vector2 GetPointerPosition(int index) => _pos[index];
    public bool IsKeyDown(Key key) => _down[(int)key];
    public bool WasKeyPressed(Key key) => _pressed[(int)key];
}
