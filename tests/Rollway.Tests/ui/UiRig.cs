/*
 * Builds the game's whole UI on a test scene and drives it without a real window or clock. The
 * constructor registers the scripted input and the screen size, builds the UI, hands it the
 * optional screens and then wires the callbacks, each of which appends a line to a list. Time
 * moves only when a test calls Run or Tap, since both step the scene. ScreenLog records the calls
 * made to the finish, reward and shop screens in a list of its own, so the order between its lines
 * and the rig's lines is not kept.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Ui;

/// <summary>The game's screens built from assets/ui.json in a window of a given size, with scripted touches and a log of the callbacks.</summary>
internal sealed class UiRig
{
    /// <summary>
    /// Loaded on first use and shared by the rigs of the whole test run, so a test must not change
    /// it.
    /// </summary>
    private static readonly Lazy<UiConfig> AuthoredConfig = new(() => UiConfig.Load());

    public readonly Scene scene = TestScene.Create();
    public readonly ScriptedInputSource src;
    public readonly UIManager ui;
    public readonly List<string> calls = new();

    public UiRig(int width = 1280, int height = 720, IFinishScreen? finish = null, IRewardScreen? reward = null, IShopWindow? shop = null,
        bool initialize = true, Dictionary<(ItemType, SkinQuality), int>? shopPools = null)
    {
        src = new ScriptedInputSource { screenWidth = width, screenHeight = height };
        scene.AddSystem(new Input(src));
        UISystem.Of(scene).SetScreenSize(width, height);
        var names = scene.CreateObject("Names").AddComponent<NamesManager>();
        names.names = ["Ann", "Bo", "Cy", "Di", "Ed", "Flo", "Gus", "Hal"];
        names.Initialize();
        ui = GameUi.Build(scene, AuthoredConfig.Value, names: names, shopPools: shopPools);
        ui.finishScreen = finish;
        ui.rewardScreen = reward;
        // With shopPools given, the shop window that Build made stays in place and the shop
        // argument is ignored.
        if (shopPools == null) ui.shopWindow = shop;
        // Without initialization no callback is wired and the start button gets no listener, so
        // calls stays empty until a test wires something itself.
        if (!initialize) return;
        ui.Initialize(() => calls.Add("vibration"), open => calls.Add("shop " + open), mode => calls.Add("continue " + mode),
            type => calls.Add("booster " + type), () => calls.Add("bonus end"), () => calls.Add("check rewarded"),
            new WorldRankInfo(0, 900, 900, 0), 10000);
        ui.startScreen!.startButton!.onClick.AddListener(() => calls.Add("start"));
    }

    public StartScreen start => ui.startScreen!;
    public InGamePanel panel => ui.inGamePanel!;
    public FireStartButton booster => start.fireBooster!;

    /// <summary>Steps whole frames of <paramref name="dt"/> until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        // The small tolerance stops float rounding from adding a frame: 0.05 s at 1/60 s gives
        // exactly 3 steps. A time between frames is rounded up, so 0.04 s also gives 3, and zero
        // steps nothing.
        for (float t = 0; t < seconds - 1e-4f; t += dt) scene.Step(dt);
    }

    /// <summary>A press and release at <paramref name="at"/> (window pixels, y up), each held for a frame.</summary>
    public void Tap(Vector2 at)
    {
        // Press and release each get their own step, so that a frame is processed in each state.
        src.Press(at);
        scene.Step(1 / 60f);
        src.Release();
        scene.Step(1 / 60f);
    }

    /// <summary>
    /// The centre is measured once, before the press, so the widget must already be laid out and at
    /// rest.
    /// </summary>
    public void Tap(RectTransform widget) => Tap(Bounds(widget).center);

    /// <summary>The widget's on-screen rectangle in window pixels (y up).</summary>
    public static Rect Bounds(RectTransform rt) => rt.WorldRect();

    public RectTransform Find(string path)
    {
        // The path is relative to the UI's root, whose own name is left out. Among children with
        // equal names the first one wins.
        Transform t = ui.transform;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            for (int i = 0; i < t.childCount && next == null; i++)
                if (t.GetChild(i).gameObject.name == part) next = t.GetChild(i);
            // Throwing here names the missing part, where a null would only fail later in the
            // caller.
            t = next ?? throw new InvalidOperationException($"no '{part}' in '{path}'");
        }
        return t.gameObject.GetComponent<RectTransform>()!;
    }
}

/// <summary>Stand-ins for the screens that later work brings, writing what they are told into one shared log.</summary>
internal sealed class ScreenLog : IFinishScreen, IRewardScreen, IShopWindow
{
    /// <summary>
    /// Pass one instance as finish, reward and shop screen to get the order of calls across all
    /// three.
    /// </summary>
    public readonly List<string> calls = new();

    public float bonus => 2f;
    public void Init(Action<NextLevelMode> Continue, Action onBonusEnd, WorldRankInfo info, int maxPlace) => calls.Add("finish init");
    public void ShowFinishPanel(bool value, bool progression) => calls.Add($"finish show {value} {progression}");
    public void SetEndGameInfo(int prise, int place, WorldRankInfo info) => calls.Add($"finish info {prise} {place}");
    public void OnBonus(float multiplier) => calls.Add($"finish bonus {multiplier}");
    public void OnPlayerFinished(PlayerInfo info) => calls.Add("finish player " + info.name);
    public void OnLevelInit(int botsCount) => calls.Add($"finish level {botsCount}");
    public void OnReset() => calls.Add("finish reset");
    public void StopWheel() => calls.Add("finish stop wheel");

    /// <summary>
    /// The three Init methods differ only in their parameters, so the prefix in the logged text
    /// tells which screen was meant.
    /// </summary>
    public void Init(Action<NextLevelMode> Continue) => calls.Add("reward init");
    public void SetInfo(ShopItem item, int curIndex, int maxIndex) => calls.Add($"reward info {item.id} {curIndex}/{maxIndex}");
    public void ShowScreen(bool val) => calls.Add($"reward show {val}");

    public void Init(ShopInfo info, Action close) => calls.Add("shop init");
    public void OpenShop(bool val) => calls.Add($"shop open {val}");
    public void UpdateButtons() => calls.Add("shop update");
    public void SetCanBuy(ShopItem item) => calls.Add("shop can buy " + item.id);
}
