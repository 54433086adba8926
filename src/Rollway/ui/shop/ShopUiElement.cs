using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// One tile of a shop list: the item's icon, a lock over a locked item, the button that wears an owned item and,
/// on an earned rare ball, the button that unlocks it by advert.
/// </summary>
public sealed class ShopUiElement : Component
{
    /// <summary>The animator's state played when the tile's item has just been bought.</summary>
    public const string UnlockState = "Unlock";

    public Animator? anim;
    public ShopItem? item;
    public Button? SelectButton;
    public Button? BuyForRewardButton;
    public GameObject? LockTransform;
    public Image? icon;
    public RectTransform? rt;

    private Action<ShopUiElement>? _onSelect, _onRewardBuy;
    private Action? _select, _rewardBuy;
    private bool _listening;

    public void Init(ShopItem item, Action<ShopUiElement> onSelect, Action<ShopUiElement> OnRewardBuy)
    {
        gameObject.SetActive(true);
        this.item = item;
        if (icon != null && item.skinIcon != null) ShopIcons.Of(scene).Show(icon, item.skinIcon);
        _onSelect = onSelect;
        _onRewardBuy = OnRewardBuy;
        if (!_listening)
        {
            // Bound once: a tile handed a new item keeps one listener per button.
            _select = () => _onSelect?.Invoke(this);
            _rewardBuy = () => _onRewardBuy?.Invoke(this);
            SelectButton?.onClick.AddListener(_select);
            BuyForRewardButton?.onClick.AddListener(_rewardBuy);
            _listening = true;
        }
        UnLock(item.isUnlocked);
        SetCanBuy();
    }

    public void UnLock(bool val)
    {
        icon?.gameObject.SetActive(val);
        LockTransform?.SetActive(!val);
        SelectButton?.gameObject.SetActive(val);
        BuyForRewardButton?.gameObject.SetActive(false);
    }

    public void SetCanBuy()
    {
        if (item == null) return;
        if (item.quality != SkinQuality.Rare || item.isUnlocked)
        {
            BuyForRewardButton?.gameObject.SetActive(false);
            return;
        }
        icon?.gameObject.SetActive(item.canUnlock);
        SelectButton?.gameObject.SetActive(false);
        LockTransform?.SetActive(!item.canUnlock);
        BuyForRewardButton?.gameObject.SetActive(item.canUnlock);
    }

    public void PlayUnlock() => anim?.Play(UnlockState);
}
