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
    ];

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
