/*
 * Sets up the scene, input, UI system and canvas that the UI tests share, with helpers for making
 * rectangles and panels and for tapping. Tests script touches on src and then step the scene,
 * which is when they take effect. The fixed random seed keeps runs repeatable.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Engine.UITests;

/// <summary>A scene with a 1920×1080 canvas (scale 1), scripted input routed to the UI.</summary>
internal sealed class UIFixture
{
    public readonly Scene scene = new(new SystemRandomSource(1)) { RethrowHookExceptions = true };
    public readonly ScriptedInputSource src = new() { screenWidth = 1920, screenHeight = 1080 };
    public readonly Input input;
    public readonly Canvas canvas;
    public readonly UISystem ui;

    /// <summary>
    /// The given size reaches the UI system; the input source keeps its own 1920 by 1080.
    /// </summary>
    public UIFixture(int width = 1920, int height = 1080)
    {
        input = new Input(src);
        scene.AddSystem(input);
        ui = UISystem.Of(scene);
        ui.SetScreenSize(width, height);
        canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
    }

    /// <summary>
    /// A null parent means the canvas.
    /// </summary>
    public RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = scene.CreateObject(name, parent ?? canvas.transform).AddComponent<RectTransform>();
        rt.SetAnchors(anchorMin, anchorMax);
        rt.pivot = pivot;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return rt;
    }

    /// <summary>
    /// The centre is an offset from the parent's middle, so zero on the canvas is (960, 540).
    /// </summary>
    public Image Panel(string name, Transform? parent, Vector2 center, Vector2 size)
    {
        var rt = Rect(name, parent, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), center, size);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>
    /// Press and release need a frame each to be seen; the third lets the touch end.
    /// </summary>
    public void Tap(Vector2 at)
    {
        src.Press(at);
        scene.Step(1 / 60f);
        src.Release();
        scene.Step(1 / 60f);
        scene.Step(1 / 60f);
    }
}
