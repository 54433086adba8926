using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The world ranking board showcase: the render demo's world behind a dimmed backdrop and the board climbing from
/// place 1000 to 600 with 5 cups, then on with a fresh race's cups every few seconds until the top.
/// </summary>
public static class BoardDemo
{
    public const int StartPlace = 1000;
    public const int StartCups = 42;
    public const int FirstPlace = 600;
    public const int FirstReward = 5;

    public static Scene Build(GameOptions options)
    {
        var scene = new Scene(new SystemRandomSource(options.Seed ?? 7));
        RenderDemo.BuildWorld(scene, new RenderDemo.Size());
        var config = UiConfig.Load();

        var root = scene.CreateObject("BoardDemoUI");
        var canvas = root.AddComponent<Canvas>();
        UISystem.Of(scene).MarkOrderChanged();
        var backdrop = scene.CreateObject("Backdrop", canvas.transform).AddComponent<RectTransform>();
        backdrop.Stretch();
        backdrop.gameObject.AddComponent<Image>().color = new Color(0.03f, 0.04f, 0.12f, 0.45f);
        var area = scene.CreateObject("Area", canvas.transform).AddComponent<RectTransform>();
        area.SetAnchors(new Vector2(GameUi.SafeShare), new Vector2(1f - GameUi.SafeShare));
        area.sizeDelta = Vector2.Zero;
        area.anchoredPosition = Vector2.Zero;

        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = NamesManager.ParseNames(AssetFile.PathOf(NamesManager.FileName));
        var board = WorldRankBoard.Build(scene, area, config, names, GameConfig.Load().maxRankPlace);

        var driver = scene.CreateObject("BoardDemo").AddComponent<BoardDemoDriver>();
        driver.board = board;
        return scene;
    }
}

/// <summary>Plays the finish panel's part for the board showcase.</summary>
public sealed class BoardDemoDriver : Component
{
    /// <summary>Seconds after a climb before the next race's climb is asked for.</summary>
    public const float Pause = 1.5f;

    public ScrollIiter board = null!;

    protected override void Start()
    {
        // The list fills 0.1 s after it starts; the first climb is asked for at once, without the panel's wait,
        // so a screenshot a hundred frames in catches it mid-climb.
        scene.Tweens.DelayedCall(0.15f, () => board.Init(OnRaitingComplete, BoardDemo.StartPlace, BoardDemo.StartCups));
        scene.Tweens.DelayedCall(0.3f, () => board.ShowNewPlace(BoardDemo.FirstPlace, BoardDemo.FirstReward));
    }

    private void OnRaitingComplete()
    {
        Log.Info($"board demo: rating complete at place {board.Place} with {board.TotalCups} cups");
        if (board.Place <= 1) return;
        scene.Tweens.DelayedCall(Pause, NextRace);
    }

    private void NextRace()
    {
        int reward = scene.Random.Range(1, 7);
        int drop = 0;
        for (int i = 0; i < reward; i++) drop += scene.Random.Range(70, 100);
        StartCoroutine(board.SetPointWithdelay(Math.Max(1, board.Place - drop), reward));
    }
}
