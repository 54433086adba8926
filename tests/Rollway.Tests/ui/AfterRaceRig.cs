using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui;

/// <summary>The game's screens with the finish panel and the reward-progress screen, built from assets/, with scripted touches and the modes the buttons report.</summary>
internal sealed class AfterRaceRig
{
    private static readonly Lazy<UiConfig> AuthoredConfig = new(() => UiConfig.Load());

    public readonly Scene scene = TestScene.Create();
    public readonly ScriptedInputSource src;
    public readonly UIManager ui;
    public readonly List<NextLevelMode> modes = new();

    public AfterRaceRig(int width = 1280, int height = 720, int place = 900, int cups = 0)
    {
        src = new ScriptedInputSource { screenWidth = width, screenHeight = height };
        scene.AddSystem(new Input(src));
        UISystem.Of(scene).SetScreenSize(width, height);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Ann", "Bo", "Cy", "Di", "Ed", "Flo", "Gus", "Hal"];
        names.Initialize();
        ui = GameUi.Build(scene, AuthoredConfig.Value, names: names);
        ui.Initialize(() => { }, _ => { }, modes.Add, _ => { }, () => { }, () => { }, new WorldRankInfo(cups, place, place, 0), 10000);
    }

    public FinishPanel panel => (FinishPanel)ui.finishScreen!;
    public RewardProgressScreen reward => (RewardProgressScreen)ui.rewardScreen!;
    public BonusWheel wheel => panel.bonusWheel!;

    public void Run(float seconds, float dt = 1f / 60f)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) scene.Step(dt);
    }

    /// <summary>A press and release on the middle of the widget, each held for a frame.</summary>
    public void Tap(Component widget)
    {
        var at = UiRig.Bounds(widget.gameObject.GetComponent<RectTransform>()!).center;
        src.Press(at);
        scene.Step(1 / 60f);
        src.Release();
        scene.Step(1 / 60f);
    }

    public static float Scale(Component c) => c.transform.localScale.X;

    /// <summary>The finish of a race as the game controller reports it, then the panel opening.</summary>
    public void Open(int prise = 90, int place = 2, WorldRankInfo? info = null)
    {
        ui.OnRaceFinish(prise, place, info ?? new WorldRankInfo(5, 500, 900, 5));
        ui.SetActiveFinishScreen(true, false);
    }
}
