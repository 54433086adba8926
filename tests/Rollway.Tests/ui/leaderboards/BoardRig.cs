/*
 * Builds the world ranking board alone on a canvas, without the rest of the game's UI. The
 * constructor sets the screen size first, then creates the padded area, the names and the board,
 * and steps until the list is filled. A test calls Init with a starting place, starts a climb on
 * the board and steps with Run or RunUntilComplete, which watches the completion count.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Rendering;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui.Leaderboards;

/// <summary>The world ranking board built from assets/ui.json in a 1280×720 window, its list filled.</summary>
internal sealed class BoardRig
{
    private static readonly Lazy<UiConfig> AuthoredConfig = new(() => UiConfig.Load());

    public readonly Scene scene = TestScene.Create();
    public readonly ScrollIiter board;
    public readonly NamesManager names;
    /// <summary>
    /// Raised only by the callback that Init passes to the board, so Init must come before
    /// RunUntilComplete.
    /// </summary>
    public int completions;

    public BoardRig(int maxPlayers = 2000, int width = 1280, int height = 720)
    {
        UISystem.Of(scene).SetScreenSize(width, height);
        var canvas = scene.CreateObject("Canvas").AddComponent<Canvas>();
        parent = scene.CreateObject("Area", canvas.transform).AddComponent<RectTransform>();
        parent.Stretch(60, 60, 60, 60);
        names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Ada", "Bo", "Cy", "Di"];
        names.flags = [new Texture(4, 4, "red"), new Texture(4, 4, "blue")];
        board = WorldRankBoard.Build(scene, parent, AuthoredConfig.Value, names, maxPlayers);
        Run(0.3f); // both fills of the list have come in
    }

    public readonly RectTransform parent;
    public WorldRankBoardFile file => AuthoredConfig.Value.board;
    public LeaderBoardScrollNew list => board.adapterN!;
    public StaticPlayerLine line => board.emptyPlayerLine!;
    public float lineY => line.rt!.anchoredPosition.Y;

    public void Init(int place, int cups) => board.Init(() => completions++, place, cups);

    public void Run(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) scene.Step(dt);
    }

    /// <summary>Steps until the rating completes (at most <paramref name="limit"/> seconds); returns the seconds it took.</summary>
    public float RunUntilComplete(float limit = 6f, float dt = 0.01f)
    {
        // Compares with the count at entry, so a second climb on the same rig can be awaited too.
        // Call it while the climb is still running: a completion that came earlier is not seen.
        // The time returned is a whole number of dt steps.
        int before = completions;
        float t = 0;
        while (completions == before && t < limit)
        {
            scene.Step(dt);
            t += dt;
        }
        Assert.True(completions > before, $"the rating did not complete within {limit} s");
        return t;
    }

    /// <summary>
    /// Turns the words in test data into the heights the built line really has, so expectations
    /// follow the config when it changes.
    /// </summary>
    public float Height(string name) => name switch
    {
        "first" => line.firstY,
        "second" => line.secondY,
        "standart" => line.standartY,
        "min" => line.minY,
        _ => throw new ArgumentException(name),
    };
}
