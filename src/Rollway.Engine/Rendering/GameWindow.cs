using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rollway.Engine.UI;

namespace Rollway.Engine.Rendering;

/// <summary>How the window host runs.</summary>
public sealed class WindowOptions
{
    public string title = "Rollway";
    public int width = 1280;
    public int height = 720;
    public bool vsync = true;
    public int targetFps = 60;

    /// <summary>When set, the host renders <see cref="frames"/> frames, writes this PNG and returns.</summary>
    public string? screenshotPath;

    /// <summary>Frames to run before the screenshot, or before returning (0 = until the window closes).</summary>
    public int frames;

    public bool hidden;

    /// <summary>Where input comes from; the window's mouse, touch and keys when null.</summary>
    public IInputSource? inputSource;
}

/// <summary>Frame timings the host reports after every frame (ticks of <see cref="Stopwatch"/>).</summary>
public readonly record struct FrameTiming(long frameTicks, long cpuTicks, long stepTicks, int trianglesDrawn);

/// <summary>
/// Owns the native window: each frame it runs <c>scene.Step(dt)</c>, then draws the 3D scene from the main
/// camera and the UI canvases over it. F11 toggles full screen; a scene's <see cref="WindowSettings"/> set full screen
/// and vsync; closing the window ends the loop.
/// </summary>
public sealed class GameWindow
{
    private readonly WindowOptions _options;

    public GameWindow(WindowOptions options) => _options = options;

    /// <summary>Called after every frame with its timings (benches).</summary>
    public Action<FrameTiming>? frameEnded;

    /// <summary>Called once the window and renderer exist, before the first frame (uploads, set-up needing GL).</summary>
    public Action<SceneRenderer>? ready;

    /// <summary>
    /// Asked after every frame which scene runs next: the same one, a new one (a game rebuilt from scratch), or null
    /// to close the window.
    /// </summary>
    public Func<Scene?>? afterFrame;

    public SceneRenderer? renderer { get; private set; }

    /// <summary>Called once the native window is open, before the scene is asked for (start-up timing).</summary>
    public Action? opened;

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XInitThreads();

    private static bool _xThreads;

    /// <summary>Whether a window can be opened here; without one, <paramref name="reason"/> says why.</summary>
    public static bool HasDisplay(out string reason)
    {
        var ok = ProbeDisplay(out reason, out var held);
        ReleaseDisplay(held);
        return ok;
    }

    /// <summary>
    /// Connects to the display and hands the connection back open: an X server resets when its last client leaves,
    /// and a window opened during that reset is refused, so the window's own connection must come while ours is held.
    /// </summary>
    private static bool ProbeDisplay(out string reason, out IntPtr held)
    {
        reason = "";
        held = IntPtr.Zero;
        if (!OperatingSystem.IsLinux()) return true;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(wl)) return true;
            reason = "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (use --headless, or run under xvfb-run)";
            return false;
        }
        try
        {
            // The windowing library turns on Xlib's thread support when it starts, and Xlib requires that to be the
            // first Xlib call of the process: our own check used to come first, and about one window launch in
            // twenty crashed in native code. Turning it on here keeps the order right for both.
            if (!_xThreads)
            {
                XInitThreads();
                _xThreads = true;
            }
            held = XOpenDisplay(IntPtr.Zero);
            if (held == IntPtr.Zero)
            {
                reason = $"no display: cannot connect to the X server at DISPLAY={x}";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "no display: the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    private static void ReleaseDisplay(IntPtr held)
    {
        if (held != IntPtr.Zero) XCloseDisplay(held);
    }

    /// <summary>Runs the scene in the window until it closes (or the frames of a screenshot run are done); returns an exit code.</summary>
    public int Run(Scene scene) => Run(() => scene);

    /// <summary>
    /// Opens the window, then asks for the scene: a scene still being built elsewhere is waited for only once the
    /// window (a good part of a start) is up.
    /// </summary>
    public int Run(Func<Scene> sceneWhenOpen)
    {
        if (!ProbeDisplay(out var why, out var held))
        {
            Console.Error.WriteLine($"rollway: {why}");
            return 3;
        }
        if (held != IntPtr.Zero && !GlxCheck.CanCreateContext(held, out var noGl))
        {
            ReleaseDisplay(held);
            Console.Error.WriteLine($"rollway: the window could not be opened: {noGl} (use --headless to race without one)");
            return 3;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (_options.vsync) flags |= ConfigFlags.VSyncHint;
        if (_options.hidden) flags |= ConfigFlags.HiddenWindow;
        // The window library goes on into GL after a failed start and cannot be retried in this process, so the
        // display is held steady for it instead (see ProbeDisplay).
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.width, _options.height, _options.title);
        ReleaseDisplay(held);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("rollway: the window could not be opened (no OpenGL 3.3 driver, or the display refused it)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(_options.vsync ? _options.targetFps : 0);
        var switches = new RaylibWindowSwitches(_options.targetFps);
        var applier = new WindowSettingsApplier(vsyncAllowed: _options.vsync, fullScreenAllowed: !_options.hidden, _options.vsync);

        opened?.Invoke();
        Input input = null!;
        UISystem ui = null!;
        void Bind(Scene s)
        {
            input = Input.Of(s);
            if (_options.inputSource != null) input.SetSource(_options.inputSource);
            else if (input.source is not RaylibInputSource) input.SetSource(new RaylibInputSource());
            ui = UISystem.Of(s);
            input.SetRouter(ui);
        }
        var painter = new RaylibUIPainter();
        renderer = new SceneRenderer();
        int exit = 0;
        Scene scene = null!;
        try
        {
            // Done while a scene still being built is waited for, not in its first frame.
            painter.Preload(UIFont.Default);
            scene = sceneWhenOpen();
            Bind(scene);
            ready?.Invoke(renderer);
            int frame = 0;
            bool first = true, shot = false;
            while (!Raylib.WindowShouldClose())
            {
                long t0 = Stopwatch.GetTimestamp();
                var wish = scene.GetSystem<WindowSettings>();
                if (Raylib.IsKeyPressed(KeyboardKey.F11))
                {
                    if (wish != null) wish.ToggleFullScreen();
                    else Raylib.ToggleFullscreen();
                }
                applier.Apply(wish, switches);
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                ui.SetScreenSize(w, h);
                float dt = first ? 1f / 60f : Raylib.GetFrameTime();
                first = false;
                scene.Step(dt);
                long tStep = Stopwatch.GetTimestamp();
                if (input.scrollWheel != 0) ui.Scroll(input.mousePosition, input.scrollWheel);

                Raylib.BeginDrawing();
                renderer.Draw(scene, w, h);
                painter.Begin(w, h);
                ui.Draw(painter);
                Rlgl.DrawRenderBatchActive();
                long t1 = Stopwatch.GetTimestamp();
                frame++;
                bool shoot = _options.screenshotPath != null && frame >= Math.Max(1, _options.frames);
                if (shoot)
                {
                    shot = true;
                    exit = Capture(_options.screenshotPath!);
                    Raylib.EndDrawing();
                    break;
                }
                Raylib.EndDrawing();
                frameEnded?.Invoke(new FrameTiming(Stopwatch.GetTimestamp() - t0, t1 - t0, tStep - t0, renderer.trianglesDrawn));
                if (_options.screenshotPath == null && _options.frames > 0 && frame >= _options.frames) break;
                if (afterFrame != null)
                {
                    var next = afterFrame();
                    if (next == null) break;
                    if (next != scene)
                    {
                        scene = next;
                        Bind(scene);
                    }
                }
            }
            if (_options.screenshotPath != null && !shot)
            {
                // A screenshot run that ends without its picture is a failure, whatever closed the window.
                Console.Error.WriteLine($"rollway: the window closed after {frame} frames, before the screenshot {_options.screenshotPath} was taken");
                exit = 1;
            }
        }
        finally
        {
            painter.Dispose();
            renderer.Dispose();
            renderer = null;
            Raylib.CloseWindow();
        }
        return exit;
    }

    private static int Capture(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"rollway: cannot write the screenshot {path}: {e.Message}");
            return 1;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (!ok || !File.Exists(path))
        {
            Console.Error.WriteLine($"rollway: cannot write the screenshot {path}");
            return 1;
        }
        Console.WriteLine($"screenshot written to {path}");
        return 0;
    }
}
