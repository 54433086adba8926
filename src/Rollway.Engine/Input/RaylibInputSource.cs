using System.Numerics;
using Raylib_cs;

namespace Rollway.Engine;

/// <summary>Pointer and keys from the Raylib window: a real touch where present, else the left mouse button.</summary>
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
    }

    public int GetPointerId(int index) => _ids[index];
    public Vector2 GetPointerPosition(int index) => _pos[index];
    public bool IsKeyDown(Key key) => _down[(int)key];
    public bool WasKeyPressed(Key key) => _pressed[(int)key];
}
