using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The start screen's booster button: offers the fire-start booster for a rewarded advert (pulsing, with an
/// advert badge) until the booster is granted, then shows it lit and takes no more clicks until the next reset.
/// </summary>
public sealed class FireStartButton : Component
{
    /// <summary>The animator's looping state that draws the eye to the offer.</summary>
    public const string PulseState = "Pulse";

    public BoosterType boosterType = BoosterType.FireStart;
    public Animator? anim;
    public GameObject? enableContainer;
    public GameObject? DisableContainer;
    public Button? button;

    private Action<BoosterType>? _invokeFire;

    public void Init(Action<BoosterType> InvokeFire)
    {
        _invokeFire = InvokeFire;
        button?.onClick.AddListener(Click);
        OnFireEnable(false);
    }

    private void Click() => _invokeFire?.Invoke(boosterType);

    /// <summary>True: the booster is on (lit, not clickable, still); false: the offer (clickable, pulsing).</summary>
    public void OnFireEnable(bool val)
    {
        if (button != null) button.interactable = !val;
        enableContainer?.SetActive(val);
        DisableContainer?.SetActive(!val);
        if (anim == null) return;
        // A stopped animator leaves its properties where they are: put the pulse back to its rest pose first.
        if (val && anim.HasState(PulseState)) anim.Play(PulseState);
        anim.enabled = !val;
    }

    public void OnReset() => OnFireEnable(false);
}
