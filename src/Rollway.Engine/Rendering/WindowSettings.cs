using Raylib_cs;

namespace Rollway.Engine.Rendering;

/// <summary>
/// What a scene asks of the window it runs in: full screen or not, and whether to wait for the display's refresh.
/// The window host applies what changed after every frame; F11 flips full screen here too, so the scene hears of it
/// and can keep the player's choice.
/// </summary>
public sealed class WindowSettings
{
    public bool fullScreen;
    public bool vsync = true;

    /// <summary>Told when the window's own key (F11) flipped full screen.</summary>
    public Action<bool>? fullScreenToggled;

    /// <summary>The scene's window settings, added with the defaults when it has none yet.</summary>
    public static WindowSettings Of(Scene scene)
    {
        var s = scene.GetSystem<WindowSettings>();
        if (s != null) return s;
        s = new WindowSettings();
        scene.AddSystem(s);
        return s;
    }

    /// <summary>The window's full-screen key: flips the wish and tells the scene.</summary>
    public void ToggleFullScreen()
    {
        fullScreen = !fullScreen;
        fullScreenToggled?.Invoke(fullScreen);
    }
}

/// <summary>The window's switches the settings drive (Raylib's window, or a stand-in in tests).</summary>
internal interface IWindowSwitches
{
    void SetFullScreen(bool on);
    void SetVsync(bool on);
}

/// <summary>
/// Brings the window in line with a scene's <see cref="WindowSettings"/>, touching it only when a wish changes. The
/// command line has the last word on vsync (a bench that turns it off keeps it off), and a hidden window never goes
/// full screen.
/// </summary>
internal sealed class WindowSettingsApplier(bool vsyncAllowed, bool fullScreenAllowed, bool vsyncAtStart)
{
    private bool _fullScreen;
    private bool _vsync = vsyncAtStart;

    public bool fullScreen => _fullScreen;
    public bool vsync => _vsync;

    public void Apply(WindowSettings? wish, IWindowSwitches window)
    {
        if (wish == null) return;
        bool full = wish.fullScreen && fullScreenAllowed;
        if (full != _fullScreen)
        {
            _fullScreen = full;
            window.SetFullScreen(full);
        }
        bool sync = wish.vsync && vsyncAllowed;
        if (sync != _vsync)
        {
            _vsync = sync;
            window.SetVsync(sync);
        }
    }
}

/// <summary>The native window's switches.</summary>
internal sealed class RaylibWindowSwitches(int targetFps) : IWindowSwitches
{
    public void SetFullScreen(bool on)
    {
        if (Raylib.IsWindowFullscreen() != on) Raylib.ToggleFullscreen();
    }

    public void SetVsync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // Without vsync the loop runs as fast as it can, as it does when started so.
        Raylib.SetTargetFPS(on ? targetFps : 0);
    }
}
