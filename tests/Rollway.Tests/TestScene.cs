using Rollway.Engine;

namespace Rollway.Tests;

/// <summary>Scenes for tests: seeded, and hook exceptions fail the test.</summary>
internal static class TestScene
{
    public static Scene Create(int seed = 1) => new(new SystemRandomSource(seed)) { RethrowHookExceptions = true };

    /// <summary>Steps <paramref name="frames"/> frames of <paramref name="dt"/> seconds.</summary>
    public static void Run(this Scene scene, int frames, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) scene.Step(dt);
    }
}
