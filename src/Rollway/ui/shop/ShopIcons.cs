using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Puts skin icons on images without a hitch: an icon takes some milliseconds to draw, so the ones not drawn yet
/// wait in a queue that is worked off one per frame while the game is idle (the start screen, the shop) and never
/// in a race. Until its icon is there an image shows a soft placeholder.
/// </summary>
public sealed class ShopIcons : Component
{
    private readonly List<(Image image, SkinLook look)> _waiting = new();
    private Texture? _placeholder;

    /// <summary>Whether icons may be drawn this frame; always, when unset.</summary>
    public Func<bool>? idle;

    /// <summary>Frames to leave alone after the scene starts, so its first frames come at once.</summary>
    public int quietFrames = 3;

    /// <summary>Icons still to draw.</summary>
    public int waiting => _waiting.Count;

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, ShopIcons> PerScene = new();

    public static ShopIcons Of(Scene scene)
    {
        if (PerScene.TryGetValue(scene, out var icons) && icons.gameObject != null) return icons;
        icons = scene.CreateObject("ShopIcons").AddComponent<ShopIcons>();
        PerScene.AddOrUpdate(scene, icons);
        return icons;
    }

    public void Show(Image image, SkinLook look)
    {
        var drawing = SkinDrawing.Of(scene);
        if (drawing.TryGetIcon(look, out var icon))
        {
            image.texture = icon;
            image.color = Color.white;
            return;
        }
        image.texture = _placeholder ??= UiArt.Glow();
        image.color = Color.white.WithAlpha(0.35f);
        for (int i = 0; i < _waiting.Count; i++)
            if (ReferenceEquals(_waiting[i].image, image))
            {
                _waiting[i] = (image, look);
                return;
            }
        _waiting.Add((image, look));
    }

    /// <summary>Draws every waiting icon now (a screenshot or a test that needs them all).</summary>
    public void DrawAll()
    {
        while (_waiting.Count > 0) DrawNext();
    }

    protected override void Update()
    {
        if (_waiting.Count == 0) return;
        if (quietFrames > 0)
        {
            quietFrames--;
            return;
        }
        if (idle != null && !idle()) return;
        DrawNext();
    }

    private void DrawNext()
    {
        var look = _waiting[0].look;
        var icon = SkinDrawing.Of(scene).IconFor(look);
        // Every image waiting for the same look gets it at once.
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_waiting[i].look, look)) continue;
            _waiting[i].image.texture = icon;
            _waiting[i].image.color = Color.white;
            _waiting.RemoveAt(i);
        }
    }
}
