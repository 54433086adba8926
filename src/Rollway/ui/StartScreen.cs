using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The screen the player waits on before a level: the coin balance, the vibration toggle, the options and shop buttons, the
/// fire-start booster button and, under all of them, the start control that covers the window.
/// </summary>
public sealed class StartScreen : Component
{
    public const float FadeSeconds = 0.3f;

    public CanvasGroup? canvasGroup;
    public Text? coinsText;
    public VibrationButton? vibrationButton;
    public Button? shopButton;

    /// <summary>Opens the options screen (wired by whoever builds that screen).</summary>
    public Button? optionsButton;
    public FireStartButton? fireBooster;

    /// <summary>Covers the window below the other controls: a press anywhere else starts the race.</summary>
    public Button? startButton;

    private int _coinsShown = int.MinValue;

    public void Init(Action onVibroAction, Action OpenShop, Action<BoosterType> ActivateBooster)
    {
        vibrationButton?.Init(onVibroAction);
        shopButton?.onClick.AddListener(OpenShop);
        fireBooster?.Init(ActivateBooster);
    }

    /// <summary>Shows the booster again in its offer state; level 0 shows none.</summary>
    public void OnLevelInit(int lvl)
    {
        if (fireBooster == null) return;
        fireBooster.gameObject.SetActive(lvl != 0);
        fireBooster.OnReset();
    }

    public void OnReset() => fireBooster?.OnReset();

    public void OnBosterActivate(BoosterType type)
    {
        if (type == BoosterType.FireStart) fireBooster?.OnFireEnable(true);
    }

    public void ChangeVibroIndicator(bool val) => vibrationButton?.ChangeVibroIndicator(val);

    public void UpdateCoinsText(int coins)
    {
        if (coinsText == null || coins == _coinsShown) return;
        _coinsShown = coins;
        coinsText.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Hiding is at once; showing fades in from transparent (a later hide lets that fade run on unseen).</summary>
    public void ShowScreen(bool val)
    {
        if (!val)
        {
            gameObject.SetActive(false);
            return;
        }
        Log.Info("GO");
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        gameObject.SetActive(true);
        Log.Info("GO2");
        canvasGroup?.DOFade(1f, FadeSeconds).SetEase(Ease.InOutSine);
        Log.Info("GO3");
    }
}

/// <summary>The vibration toggle: a click is passed on; the cross shows while vibration is off.</summary>
public sealed class VibrationButton : Component
{
    public Image? CrossIcon;
    public Button? button;

    private Action? OnButtonAction;

    public void Init(Action OnButtonAction)
    {
        this.OnButtonAction = OnButtonAction;
        button?.onClick.AddListener(OnButtonClick);
    }

    public void OnButtonClick() => OnButtonAction?.Invoke();

    /// <param name="val">Vibration is on.</param>
    public void ChangeVibroIndicator(bool val) => CrossIcon?.gameObject.SetActive(!val);
}

/// <summary>
/// Makes a button click on the press itself rather than on the release: the start control answers the first touch
/// of a drag at once. Added before the button on its object, so the press comes here.
/// </summary>
public sealed class ClickOnPress : Component, IPointerPressHandler
{
    public Button? button;

    public void OnPointerDown(in PointerEvent e)
    {
        if (button != null && button.IsInteractable()) button.onClick.Invoke();
    }

    public void OnPointerUp(in PointerEvent e, bool inside, bool canceled) { }
}
