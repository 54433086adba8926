using Rollway.Engine;
using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>Runs a built scene headless (fixed frame time) or in the window, as the options say.</summary>
public static class SceneHost
{
    /// <summary>Runs the scene, then destroys it, so that components that hold files or services let go of them.</summary>
    public static int Run(Scene scene, GameOptions options)
    {
        try
        {
            if (options.Headless)
            {
                Input.Of(scene);
                int frames = options.Frames ?? 600;
                for (int i = 0; i < frames; i++) scene.Step(1f / 60f);
                Log.Info($"ran {frames} frames headless");
                return 0;
            }
            var window = new GameWindow(WindowOptions(options));
            return window.Run(scene);
        }
        finally
        {
            scene.Clear();
        }
    }

    public static WindowOptions WindowOptions(GameOptions options) => new()
    {
        vsync = !options.NoVsync,
        screenshotPath = options.Screenshot,
        frames = options.Frames ?? (options.Screenshot != null ? 120 : 0),
    };
}
