using System.Collections;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The one way the game controller drives the screens: it forwards to the start screen, the in-race panel, the
/// finish panel, the reward-progress screen and the shop window, wires their buttons back to the controller's
/// callbacks, runs the pre-race countdown and fills the debug level panel. A screen that is not there (yet) is
/// skipped; without a finish panel (a scene that builds none), the finish goes straight on to the next level.
/// </summary>
public sealed class UIManager : Component, IRewardedScoreChanges
{
    /// <summary>The countdown animator's state, played on every tick.</summary>
    public const string CountdownPopState = "Pop";

    public const string GoText = "SWIPE!";
    public const string DebugButtonCaption = "LEVEL ";

    /// <summary>Seconds of real time the countdown stays up after "SWIPE!".</summary>
    public const float CountdownHideDelay = 2f;

    // The counter runs from 3 down to 0; its texts are made once.
    private static readonly string[] CountdownDigits = ["0", "1", "2", "3"];

    // The debug panel's toggle, where the input's key set has it.
    private const Key DebugPanelToggleKey = Key.F2;

    public IFinishScreen? finishScreen;
    public InGamePanel? inGamePanel;
    public StartScreen? startScreen;
    public IRewardScreen? rewardScreen;
    public IShopWindow? shopWindow;
    public Text? countdownText;
    public Animator? countdownAnim;
    public CanvasGroup? countDownCanvasG;
    public List<Button> DebugButtons = new();
    public GameObject? DebugLevelPlain;

    /// <summary>When set (a development run), F2 opens and closes the debug level panel.</summary>
    public bool debugPanelKey;

    private Action<bool>? onShopOpen;
    private Routine? countdownRoutine;
    private Action<NextLevelMode>? _continue;
    private Action? _openShop, _closeShop, _hideCountdown;
    private Action<int>? _onMoneyChange;
    private Input? _input;

    /// <summary>The countdown started last (running or done).</summary>
    public Routine? countdown => countdownRoutine;

    /// <summary>Told of each countdown step as it shows: 3, 2, 1, then 0 with "SWIPE!" (the countdown's sounds).</summary>
    public Action<int>? onCountdownTick;

    public void Initialize(Action onVibroHit, Action<bool> onShopOpen, Action<NextLevelMode> Continue,
        Action<BoosterType> InvokeFireBooster, Action onBonusEnd, Action CheckRewarded, WorldRankInfo info, int maxPlace)
    {
        _continue = Continue;
        rewardScreen?.Init(Continue);
        this.onShopOpen = onShopOpen;
        _openShop ??= () => OpenShop(true, false);
        startScreen?.Init(onVibroHit, _openShop, InvokeFireBooster);
        // The shop button waits for a shop window to open.
        startScreen?.shopButton?.gameObject.SetActive(shopWindow != null);
        DebugLevelPlain?.SetActive(false);
        if (finishScreen != null)
        {
            finishScreen.ShowFinishPanel(false, false);
            finishScreen.Init(Continue, onBonusEnd, info, maxPlace);
        }
        if (countDownCanvasG != null) countDownCanvasG.alpha = 0f;
        OpenShop(false, true);
    }

    public void SubscribeOnMoneyChange(ref Action<int>? moneyCallback)
    {
        _onMoneyChange ??= OnMoneyChange;
        moneyCallback += _onMoneyChange;
    }

    public void OnMoneyChange(int coins)
    {
        startScreen?.UpdateCoinsText(coins);
        finishScreen?.UpdateCoinsText(coins);
        shopWindow?.UpdateCoinsText(coins);
        shopWindow?.UpdateButtons();
    }

    public void UpdateAvailibleItems() => shopWindow?.UpdateButtons();

    public void InitShop(ShopInfo info)
    {
        _closeShop ??= () => OpenShop(false, false);
        shopWindow?.Init(info, _closeShop);
        rewardScreen?.PrepareIcons(info);
    }

    /// <summary>Opens or closes the shop; <paramref name="force"/> leaves the camera where it is.</summary>
    public void OpenShop(bool val, bool force)
    {
        if (!force) onShopOpen?.Invoke(val);
        startScreen?.ShowScreen(!val);
        shopWindow?.OpenShop(val);
        inGamePanel?.ShowInGamePanel(!val);
    }

    public void OnRewardedScoreChanges(ShopItem item, int curIndex, int maxIndex)
    {
        if (curIndex == 0) shopWindow?.SetCanBuy(item);
        rewardScreen?.SetInfo(item, curIndex, maxIndex);
    }

    public void ShowRewardProgress(bool val)
    {
        finishScreen?.ShowFinishPanel(false, val);
        rewardScreen?.ShowScreen(val);
    }

    public void SetActiveFinishScreen(bool value, bool progression)
    {
        if (finishScreen != null) finishScreen.ShowFinishPanel(value, progression);
        else if (value) _continue?.Invoke(NextLevelMode.Next);
        if (progression) rewardScreen?.ShowScreen(true);
    }

    public void ShowBonus(float multiplier) => finishScreen?.OnBonus(multiplier);

    public void OnBoosterApply(BoosterType type) => startScreen?.OnBosterActivate(type);

    public void ChangeVibroIndicator(bool enabled) => startScreen?.ChangeVibroIndicator(enabled);

    public void UpdateLeaderBoard(PlayerInfo info) => finishScreen?.OnPlayerFinished(info);

    public void SHowInGmaePanel(bool val) => inGamePanel?.ShowInGamePanel(val);

    public void ShowStartPanel(bool val) => startScreen?.ShowScreen(val);

    public void SetActiveStartScreen(bool val) => startScreen?.ShowScreen(val);

    public void OpenLevelsPanel(bool val) => DebugLevelPlain?.SetActive(val);

    /// <summary>Offers levels 0 .. <paramref name="lvls"/> − 1 (as many as there are buttons) as "LEVEL 1", "LEVEL 2", ...</summary>
    public void DebugLevelsInit(int lvls, Action<int> StartLevel)
    {
        for (int i = 0; i < DebugButtons.Count; i++) DebugButtons[i].gameObject.SetActive(false);
        int shown = Math.Min(lvls, DebugButtons.Count);
        if (lvls > shown) Log.Info($"debug level panel: {DebugButtons.Count} buttons for {lvls} levels; the last {lvls - shown} are left out");
        for (int l = 0; l < shown; l++)
        {
            var button = DebugButtons[l];
            button.gameObject.SetActive(true);
            int level = l;
            button.onClick.AddListener(() => StartLevel(level));
            var label = button.GetComponentInChildren<Text>(true);
            if (label != null) label.text = DebugButtonCaption + (l + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetActiveProgressBar(bool val) => inGamePanel?.SetActiveProgressBar(val);

    public void OnLevelInit(int lvlCount, int botsCount)
    {
        startScreen?.OnLevelInit(lvlCount);
        finishScreen?.OnLevelInit(botsCount);
        inGamePanel?.UpdateLevelText(lvlCount);
        inGamePanel?.ShowInGamePanel(true);
    }

    public void UpdateLevelText(int val) => inGamePanel?.UpdateLevelText(val);

    public void OnRaceFinish(int prise, int place, WorldRankInfo info)
    {
        finishScreen?.SetEndGameInfo(prise, place, info);
        rewardScreen?.DrawIconsAhead();
        inGamePanel?.ShowInGamePanel(false);
        inGamePanel?.SetActiveProgressBar(false);
    }

    /// <summary>"3", "2", "1" a second apart, then "SWIPE!" and <paramref name="callback"/>; the display goes 2 s later.</summary>
    public void StartCountdown(Action callback)
    {
        if (countDownCanvasG != null) countDownCanvasG.alpha = 1f;
        countdownRoutine = StartCoroutine(Countdown(callback));
    }

    public void OnReset()
    {
        finishScreen?.OnReset();
        startScreen?.ShowScreen(true);
    }

    private IEnumerator Countdown(Action? callback)
    {
        int counter = 4;
        float second = 0f;
        bool first = true;
        while (true)
        {
            if (!first && counter <= 0)
            {
                callback?.Invoke();
                onCountdownTick?.Invoke(0);
                if (countdownText != null) countdownText.text = GoText;
                SetActiveProgressBar(true);
                _hideCountdown ??= HideCountdown;
                scene.Tweens.DelayedCall(CountdownHideDelay, _hideCountdown, realtime: true);
                yield break;
            }
            first = false;
            // One tick per frame at most, so a long frame still shows every number.
            second -= Time.deltaTime;
            if (second <= 0f)
            {
                counter--;
                second = 1f;
                if (countdownText != null)
                    countdownText.text = counter >= 0 && counter < CountdownDigits.Length
                        ? CountdownDigits[counter]
                        : counter.ToString(CultureInfo.InvariantCulture);
                if (countdownAnim != null && countdownAnim.HasState(CountdownPopState)) countdownAnim.Play(CountdownPopState);
                if (counter > 0) onCountdownTick?.Invoke(counter);
            }
            yield return null;
        }
    }

    private void HideCountdown()
    {
        if (countDownCanvasG != null) countDownCanvasG.alpha = 0f;
    }

    protected override void Update()
    {
        if (DebugLevelPlain == null) return;
        var input = _input ??= scene.GetSystem<Input>();
        if (input == null) return;
        // Escape closes the open panel; the advert card, drawn above everything, takes Escape first when it is up.
        if (DebugLevelPlain.activeSelf && input.GetKeyDown(Key.Escape)) OpenLevelsPanel(false);
        else if (debugPanelKey && input.GetKeyDown(DebugPanelToggleKey)) OpenLevelsPanel(!DebugLevelPlain.activeSelf);
    }
}
