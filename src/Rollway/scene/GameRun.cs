using Rollway.Engine;

namespace Rollway;

/// <summary>
/// One run of the game: the scene the composition root built, its services, and whether the run is over. The debug
/// level start asks for a new scene; hosts swap it in between frames.
/// </summary>
public sealed class GameRun : IDisposable
{
    public const float FrameSeconds = 1f / 60f;

    internal GameRun(GameSceneOptions options, GameAssets assets)
    {
        this.options = options;
        this.assets = assets;
        scene = null!;
        game = null!;
        recorder = null!;
    }

    public GameSceneOptions options { get; }
    public GameAssets assets { get; }
    public Scene scene { get; private set; }
    public GameManager game { get; internal set; }
    public RaceRecorder recorder { get; internal set; }
    internal GameServices? services;

    /// <summary>The races asked for have been run.</summary>
    public bool done { get; private set; }

    /// <summary>Races recorded since the run began, across scene rebuilds.</summary>
    public int racesRun { get; internal set; }

    private bool _reload;

    /// <summary>Asks for the game scene to be built afresh after this frame (the stored values carry over).</summary>
    public void RequestReload() => _reload = true;

    internal void Finish() => done = true;

    /// <summary>The player quits: the host closes after this frame.</summary>
    public void Quit() => done = true;

    /// <summary>Tears the current scene down (its analytics sent) and builds a new one through the composition root.</summary>
    internal void Rebuild()
    {
        _reload = false;
        TearDown();
        scene = new Scene(options.seed is int s ? new SystemRandomSource(s) : new SystemRandomSource()) { headless = options.headless };
        Input.Of(scene);
        GameScene.Populate(this);
    }

    /// <summary>Between frames: a requested reload happens here. Returns the scene to step next, or null once done.</summary>
    public Scene? AfterFrame()
    {
        if (done) return null;
        if (_reload) Rebuild();
        return scene;
    }

    /// <summary>Steps the game at a fixed frame time until the races asked for are run (or <paramref name="maxFrames"/>).</summary>
    public void RunHeadless(long maxFrames = long.MaxValue)
    {
        for (long i = 0; i < maxFrames && !done; i++)
        {
            scene.Step(FrameSeconds);
            AfterFrame();
        }
    }

    private void TearDown()
    {
        if (scene != null!) scene.Clear();
        services?.Dispose();
        services = null;
    }

    public void Dispose() => TearDown();
}
