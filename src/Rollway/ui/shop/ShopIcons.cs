using System.Collections.Concurrent;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Puts skin icons on images without a hitch: an icon takes from a few to some tens of milliseconds to draw, so
/// the ones not drawn yet are drawn on a worker thread, one at a time and only while the game is idle (the start
/// screen, the shop; never in a race), and put on their images by the main thread as they come. Until its icon is
/// there an image shows a soft placeholder.
/// </summary>
public sealed class ShopIcons : Component
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Scene, ShopIcons> PerScene = new();

    // An entry without an image is a look drawn ahead.
    private readonly List<(Image? image, SkinLook look)> _waiting = new();
    private readonly ConcurrentQueue<(SkinLook look, Texture? icon, Exception? error)> _done = new();
    private Texture? _placeholder;
    private SkinLook? _drawing;

    /// <summary>Whether a new icon may be started this frame; always, when unset.</summary>
    public Func<bool>? idle;

    /// <summary>Frames to leave alone after the scene starts, so its first frames come at once.</summary>
    public int quietFrames = 3;

    /// <summary>Images (and looks drawn ahead) still waiting for their icon.</summary>
    public int waiting => _waiting.Count;

    public static ShopIcons Of(Scene scene)
    {
        if (PerScene.TryGetValue(scene, out var icons) && icons.gameObject != null) return icons;
        icons = scene.CreateObject("ShopIcons").AddComponent<ShopIcons>();
        PerScene.AddOrUpdate(scene, icons);
        return icons;
    }

    public void Show(Image image, SkinLook look)
    {
        if (SkinDrawing.Of(scene).TryGetIcon(look, out var icon))
        {
            Put(image, icon);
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

    /// <summary>Has <paramref name="look"/>'s icon drawn ahead, for a screen that will want it soon.</summary>
    public void Prepare(SkinLook look)
    {
        if (SkinDrawing.Of(scene).TryGetIcon(look, out _)) return;
        for (int i = 0; i < _waiting.Count; i++)
            if (ReferenceEquals(_waiting[i].look, look)) return;
        _waiting.Add((null, look));
    }

    /// <summary>Draws every waiting icon now, on this thread (a screenshot or a test that needs them all).</summary>
    public void DrawAll()
    {
        Collect();
        var drawing = SkinDrawing.Of(scene);
        while (_waiting.Count > 0) Hand(_waiting[0].look, drawing.IconFor(_waiting[0].look));
    }

    protected override void Update()
    {
        Collect();
        if (_waiting.Count == 0 || _drawing != null) return;
        if (quietFrames > 0)
        {
            quietFrames--;
            return;
        }
        if (idle != null && !idle()) return;
        var look = _waiting[0].look;
        var drawing = SkinDrawing.Of(scene);
        if (drawing.TryGetIcon(look, out var ready))
        {
            Hand(look, ready);
            return;
        }
        _drawing = look;
        ThreadPool.UnsafeQueueUserWorkItem(static state =>
        {
            var (self, d, l) = state;
            try
            {
                self._done.Enqueue((l, d.DrawIcon(l), null));
            }
            catch (Exception e)
            {
                self._done.Enqueue((l, null, e));
            }
        }, (this, drawing, look), preferLocal: false);
    }

    /// <summary>Takes in what the worker finished.</summary>
    private void Collect()
    {
        while (_done.TryDequeue(out var finished))
        {
            _drawing = null;
            if (finished.icon == null)
            {
                // A look that cannot be drawn keeps its placeholder rather than being tried every frame.
                Log.Error($"a skin icon could not be drawn: {finished.error?.Message}");
                RemoveWaiting(finished.look);
                continue;
            }
            Hand(finished.look, SkinDrawing.Of(scene).KeepIcon(finished.look, finished.icon));
        }
    }

    /// <summary>Every image waiting for <paramref name="look"/> gets its icon at once.</summary>
    private void Hand(SkinLook look, Texture icon)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            if (!ReferenceEquals(_waiting[i].look, look)) continue;
            if (_waiting[i].image is { } image) Put(image, icon);
            _waiting.RemoveAt(i);
        }
    }

    private void RemoveWaiting(SkinLook look)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_waiting[i].look, look)) _waiting.RemoveAt(i);
    }

    private static void Put(Image image, Texture icon)
    {
        image.texture = icon;
        image.color = Color.white;
    }
}
