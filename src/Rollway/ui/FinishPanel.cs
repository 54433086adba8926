using System.Collections;
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The panel after the player's finish: the place and the coin prize, a coin flying to the counter, the world
/// ranking climbing to the new place, then the bonus wheel with its multiplier, a restart and the way on. Every
/// button only reports the player's choice; the panel pays nothing.
/// </summary>
public sealed class FinishPanel : Component, IFinishScreen
{
    public const float FadeSeconds = 0.3f;
    public const float CloseToProgressSeconds = 0.1f;
    public const float BoardInitDelay = 0.5f;
    public const float PrizeCoinFlySeconds = 0.8f;
    public const float ButtonRevealSeconds = 0.3f;
    public const float ContinueRevealDelay = 1.3f;
    public const float CoinShrinkSeconds = 0.2f;

    /// <summary>The prize coin's animator state, played as it flies to the counter.</summary>
    public const string PrizeCoinFlyState = "PrizeCoinFly";

    public Text? finishPlaceText;
    public Text? defaulPrizeText;
    public Text? priseText;
    public Text? priseText2;
    public CanvasGroup? canvasGroup;
    public Button? ContinueButton;
    public Button? ContinueButtonAfterReward;
    public Button? MultiplyCoins;
    public Button? RestartButton;
    public GameObject? totalMoneyBonus;
    public ScrollIiter? worldRecordBoard;
    public GameObject? coinContainer;
    public List<RectTransform> BonusCoins = new();
    public RectTransform? coinsTarget;
    public Animator? prizeCoin;
    public BonusWheel? bonusWheel;
    public float coinFlyTime = 0.6f;
    public Ease coinsFlyEase = Ease.InOutQuad;

    /// <summary>The coin counter beside <see cref="coinsTarget"/>; may be empty.</summary>
    public Text? coinsText;

    private readonly List<Vector2> coinsStartPose = new();
    private RectTransform? coinRt;
    private Vector2 startCoinPose;
    private WorldRankInfo? info2;
    private WorldRankInfo? info;
    public int prise;
    public int bonus;
    private Sequence? coinSequince;
    private Tween? showTween;
    private Tween? delayContinueTween;
    private Tween? prizeCoinTween;

    private Action<NextLevelMode>? _continue;
    private Action? _onRaitingComplete, _revealContinue, _coinTransferEnd, _coinsShrunk;
    private Action? _toReward, _multiply, _restart;

    // The live prize under the wheel changes every few frames; its texts are made once per race.
    private readonly Dictionary<int, string> _prizeTexts = new();
    private int _priseShown = int.MinValue;
    private int _coinsShown = int.MinValue;

    /// <summary>This race's world standing, as the game controller gave it at the finish.</summary>
    public WorldRankInfo? rankInfo => info;

    // The game controller pays the prize times this less the prize already paid: a reward that arrives with no
    // multiplier read from the wheel (or an arrow outside every segment) pays nothing extra rather than taking coins.
    float IFinishScreen.bonus => Math.Max(1, bonus);

    public void Init(Action<NextLevelMode> Continue, Action onBonusEnd, WorldRankInfo info, int maxPlace)
    {
        _continue = Continue;
        StartCoroutine(PlaceBoard());
        if (prizeCoin != null)
        {
            coinRt = prizeCoin.GetComponent<RectTransform>();
            if (coinRt != null) startCoinPose = coinRt.anchoredPosition;
        }
        info2 = info;
        coinContainer?.SetActive(false);
        coinsStartPose.Clear();
        for (int i = 0; i < BonusCoins.Count; i++) coinsStartPose.Add(BonusCoins[i].anchoredPosition);
        _toReward ??= () => _continue?.Invoke(NextLevelMode.ToRewardScreen);
        _multiply ??= () => _continue?.Invoke(NextLevelMode.Multiply);
        _restart ??= () => _continue?.Invoke(NextLevelMode.Restart);
        ContinueButton?.onClick.AddListener(_toReward);
        ContinueButtonAfterReward?.onClick.AddListener(_toReward);
        MultiplyCoins?.onClick.AddListener(_multiply);
        RestartButton?.onClick.AddListener(_restart);
    }

    private IEnumerator PlaceBoard()
    {
        yield return new WaitForSeconds(BoardInitDelay);
        _onRaitingComplete ??= OnRaitingComplete;
        if (worldRecordBoard != null && info2 != null) worldRecordBoard.Init(_onRaitingComplete, info2.place, info2.rewardcups);
    }

    public void SetEndGameInfo(int prise, int place, WorldRankInfo info)
    {
        this.info = info;
        SetPriseText(prise);
        SetFinishPlaceText(place);
    }

    public void SetPriseText(int prise)
    {
        this.prise = prise;
        var text = prise.ToString(CultureInfo.InvariantCulture);
        if (defaulPrizeText != null) defaulPrizeText.text = text;
        if (priseText != null) priseText.text = text;
        _priseShown = prise;
        // Every product the wheel can show, made now rather than while it swings.
        _prizeTexts.Clear();
        _prizeTexts[prise] = text;
        _prizeTexts[0] = "0";
        if (bonusWheel == null) return;
        for (int i = 0; i < bonusWheel.bonusRanges.Count; i++)
        {
            int v = bonusWheel.bonusRanges[i].Value * prise;
            if (!_prizeTexts.ContainsKey(v)) _prizeTexts[v] = v.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetFinishPlaceText(int place)
    {
        if (finishPlaceText != null) finishPlaceText.text = "#" + place.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowFinishPanel(bool val, bool ShowProgress)
    {
        if (!val)
        {
            showTween?.Kill();
            if (canvasGroup == null) return;
            canvasGroup.interactable = false;
            canvasGroup.blocksRaycasts = false;
            showTween = ShowProgress
                ? canvasGroup.DOFade(0f, CloseToProgressSeconds).SetEase(Ease.InBack)
                : canvasGroup.DOFade(0f, FadeSeconds).SetEase(Ease.Linear);
            return;
        }
        showTween?.Kill();
        // A reveal left over from an earlier opening must not pop the continue button up in this one.
        delayContinueTween?.Kill();
        bonusWheel?.Show(false);
        if (worldRecordBoard != null && info != null) StartCoroutine(worldRecordBoard.SetPointWithdelay(info.place, info.rewardcups));
        PlayPrizeCoin();
        if (canvasGroup != null)
        {
            canvasGroup.interactable = true;
            canvasGroup.blocksRaycasts = true;
            canvasGroup.alpha = 0f;
            showTween = canvasGroup.DOFade(1f, FadeSeconds).SetEase(Ease.Linear);
        }
        Scale(RestartButton, 0f);
        Scale(ContinueButtonAfterReward, 0f);
        Scale(ContinueButton, 0f);
        MultiplyCoins?.gameObject.SetActive(false);
        totalMoneyBonus?.SetActive(false);
    }

    /// <summary>The world ranking has settled: the wheel swings, restart shows, and continue 1.3 s later.</summary>
    public void OnRaitingComplete()
    {
        bonusWheel?.Show(true);
        MultiplyCoins?.gameObject.SetActive(true);
        totalMoneyBonus?.SetActive(true);
        delayContinueTween?.Kill();
        RestartButton?.transform.DOScale(1f, ButtonRevealSeconds).SetEase(Ease.OutCirc);
        _revealContinue ??= RevealContinue;
        delayContinueTween = scene.Tweens.DelayedCall(ContinueRevealDelay, _revealContinue, realtime: true);
    }

    private void RevealContinue()
    {
        delayContinueTween = ContinueButton?.transform.DOScale(1f, ButtonRevealSeconds).SetEase(Ease.OutCirc);
    }

    public void StopWheel() => bonus = bonusWheel?.StopSpin() ?? 0;

    public int GetBonus() => bonus;

    public void OnBonus(float multiplier)
    {
        delayContinueTween?.Kill();
        Scale(ContinueButton, 0f);
        Scale(ContinueButtonAfterReward, 1f);
        MultiplyCoins?.gameObject.SetActive(false);
        PlayCoins();
        if (priseText2 == null) return;
        float total = prise * multiplier;
        priseText2.text = total == MathF.Floor(total) && MathF.Abs(total) < 1e9f
            ? ((long)total).ToString(CultureInfo.InvariantCulture)
            : total.ToString("0.##", CultureInfo.InvariantCulture);
    }

    /// <summary>The prize coin pops up where it was authored and flies to the coin counter.</summary>
    public void PlayPrizeCoin()
    {
        if (prizeCoin == null) return;
        prizeCoin.gameObject.SetActive(true);
        if (coinRt != null) coinRt.anchoredPosition = startCoinPose;
        if (prizeCoin.HasState(PrizeCoinFlyState)) prizeCoin.Play(PrizeCoinFlyState);
        prizeCoinTween?.Kill();
        if (coinsTarget != null)
            prizeCoinTween = prizeCoin.transform.DOMove(coinsTarget.transform.position, PrizeCoinFlySeconds).SetEase(coinsFlyEase);
    }

    /// <summary>The bonus coins burst from around the multiplied prize and fly together to the counter, then vanish.</summary>
    public void PlayCoins()
    {
        coinContainer?.SetActive(true);
        coinSequince?.Kill();
        coinSequince = scene.Tweens.Sequence();
        var target = coinsTarget != null ? coinsTarget.transform.position : Vector3.Zero;
        for (int i = 0; i < BonusCoins.Count; i++)
        {
            var coin = BonusCoins[i];
            if (i < coinsStartPose.Count) coin.anchoredPosition = coinsStartPose[i];
            coin.localScale = Vector3.One;
            coinSequince.Join(coin.transform.DOMove(target, coinFlyTime));
        }
        coinSequince.SetEase(coinsFlyEase);
        _coinTransferEnd ??= OnCoinsTransferEnd;
        coinSequince.AppendCallback(_coinTransferEnd);
    }

    private void OnCoinsTransferEnd()
    {
        GameSounds.Of(scene)?.PlayCoinTick();
        Log.Info("ON TR1");
        coinSequince?.Kill();
        coinSequince = scene.Tweens.Sequence();
        for (int i = 0; i < BonusCoins.Count; i++) coinSequince.Join(BonusCoins[i].transform.DOScale(0f, CoinShrinkSeconds));
        coinSequince.SetEase(Ease.InCirc);
        _coinsShrunk ??= () => Log.Info("ON TR2");
        coinSequince.AppendCallback(_coinsShrunk);
    }

    public void OnReset()
    {
        showTween?.Kill();
        if (canvasGroup == null) return;
        canvasGroup.blocksRaycasts = false;
        canvasGroup.alpha = 0f;
        canvasGroup.interactable = false;
    }

    public void OnLevelInit(int botsCount) { }

    public void OnPlayerFinished(PlayerInfo info) { }

    public void SetReward(int reward) { }

    /// <summary>The counter the coins fly to shows the balance, as the start screen's does.</summary>
    public void UpdateCoinsText(int coins)
    {
        if (coinsText == null || coins == _coinsShown) return;
        _coinsShown = coins;
        coinsText.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Whether the panel is up (fading in or shown) and takes touches.</summary>
    public bool isShown => canvasGroup != null && canvasGroup.interactable && canvasGroup.alpha > 0f;

    // After the tweens have moved the arrow, so the prize matches the arrow drawn this frame.
    protected override void LateUpdate()
    {
        // The prize under the wheel follows the arrow while the panel can be seen.
        if (canvasGroup == null || canvasGroup.alpha == 0f || bonusWheel?.tween == null || priseText == null) return;
        int value = bonusWheel.CheckReward() * prise;
        if (value == _priseShown) return;
        _priseShown = value;
        if (!_prizeTexts.TryGetValue(value, out var text))
        {
            text = value.ToString(CultureInfo.InvariantCulture);
            _prizeTexts[value] = text;
        }
        priseText.text = text;
    }

    private static void Scale(Button? button, float scale)
    {
        if (button == null) return;
        button.transform.DOKill();
        button.transform.localScale = new Vector3(scale, scale, 1f);
    }
}
