using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>A page's buy-at-random button: by advert (<see cref="BuyType.Reward"/>) or, as the subclass, for coins.</summary>
public class BuySkinButton : Component
{
    public Button? buyButton;
    public BuyType buyType;

    private Action<BuyType>? _buyAction;
    private Action? _onClick;

    public void Init(Action<BuyType> BuyAction)
    {
        _buyAction = BuyAction;
        if (_onClick != null || buyButton == null) return;
        _onClick = () => _buyAction?.Invoke(buyType);
        buyButton.onClick.AddListener(_onClick);
    }

    public virtual void ActivateButton(BuyAvailibleType type)
    {
        switch (type)
        {
            case BuyAvailibleType.Availible:
            case BuyAvailibleType.NoMoney:
                gameObject.SetActive(true);
                break;
            case BuyAvailibleType.NoItems:
                gameObject.SetActive(false);
                break;
        }
    }
}

/// <summary>The coin button: it shows the price, and greys out (ignoring taps) while the balance is short of it.</summary>
public sealed class BuySkinMoneyButton : BuySkinButton
{
    public Text? priceText;
    public GameObject? fader;

    // Prices repeat (every purchase raises them by a fixed step); their texts are made once each.
    private int _shownCost = int.MinValue;

    public override void ActivateButton(BuyAvailibleType type)
    {
        switch (type)
        {
            case BuyAvailibleType.Availible:
                gameObject.SetActive(true);
                fader?.SetActive(false);
                if (buyButton != null) buyButton.interactable = true;
                break;
            case BuyAvailibleType.NoMoney:
                gameObject.SetActive(true);
                fader?.SetActive(true);
                if (buyButton != null) buyButton.interactable = false;
                break;
            case BuyAvailibleType.NoItems:
                gameObject.SetActive(false);
                fader?.SetActive(false);
                break;
        }
    }

    public void ChangeMoneyText(int cost)
    {
        if (priceText == null || cost == _shownCost) return;
        _shownCost = cost;
        priceText.text = cost.ToString(CultureInfo.InvariantCulture);
    }
}
