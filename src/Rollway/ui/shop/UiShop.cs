/*
 * Runs the shop window between the player and the shop rules held in ShopInfo. Init wires tabs,
 * close buttons and pages and must come before OpenShop, which fades the window and opens the
 * default page. Taps go out through ShopInfo's delegates or as a request for a rewarded advert;
 * nothing is unlocked here. Results come back through OnShopChanges, which updates the item's page
 * and, after a purchase, refreshes buttons, dots and prices. currentPage decides which item type a
 * buy button acts on.
 */
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Tweening;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// The shop window: a page per item type behind its tab, fading in and out. It shows what the shop rules decide
/// (attention dots, which buy buttons work, the price) and hands the player's taps back to them or to the adverts.
/// </summary>
public sealed class UiShop : Component, IShopWindow
{
    public Button? closeShopButton;
    public Button? closeShopButton2;
    public Dictionary<ItemType, ShopPage> pages = new();
    public ShopInfo? shopinfo;
    public Dictionary<ItemType, ShopPageButton> pageButtons = new();
    public CanvasGroup? cg;
    public ItemType defaulPage = ItemType.BallSkin;
    public ShopPage? currentPage;
    public Func<ItemType, SkinQuality, BuyAvailibleType>? getAvailByQual;
    public Action? CloseShop;
    public GameObject? indicator;
    public float tweenTime = 0.25f;
    public Ease tweenEase = Ease.OutSine;
    public Tweener<float, FloatMath>? fadeTween;

    /// <summary>The window's own coin counter (the start screen's is hidden while the shop is open).</summary>
    public Text? coinsText;

    private Action<ItemType>? _openPage;
    private Action<BuyType>? _buyItem;
    private Action<ShopUiElement>? _rareBuy;
    private Action? _close;
    private Input? _input;
    private bool _open;
    private int _shownCoins = int.MinValue;

    /// <summary>Whether the window was last told to open.</summary>
    public bool isOpen => _open;

    public void Init(ShopInfo shopinfo, Action CloseShop)
    {
        getAvailByQual = shopinfo.getAvailByQual;
        _openPage ??= ButtonOpenPage;
        foreach (var tab in pageButtons.Values) tab.Init(_openPage);
        // Until OpenShop(true) the window must not catch taps meant for the screen beneath it.
        if (cg != null) cg.blocksRaycasts = false;
        currentPage = pages.GetValueOrDefault(defaulPage);
        this.CloseShop = CloseShop;
        if (_close == null)
        {
            // The listener reads the field through this, so a later Init can replace the callback.
            // The bare name would capture the parameter and keep the first one for good.
            _close = () => this.CloseShop?.Invoke();
            closeShopButton?.onClick.AddListener(_close);
            closeShopButton2?.onClick.AddListener(_close);
        }
        // The first ShopInfo is kept: later calls fill the pages from it, and its shopActionType
        // is hooked once.
        if (this.shopinfo == null)
        {
            this.shopinfo = shopinfo;
            shopinfo.shopActionType = OnShopChanges;
        }
        _buyItem ??= BuyItem;
        _rareBuy ??= RareBuyItem;
        foreach (var page in pages.Values) page.Init(this.shopinfo, _buyItem, _rareBuy);
        // Comes after the pages' Init, which gives each its ShopInfo and sub-page; without a
        // ShopInfo a page reports NoItems and hides its buy buttons.
        UpdateButtons();
    }

    public void OpenShop(bool val)
    {
        // Stops a fade still under way, so that closing during the opening leaves one tween on the
        // alpha.
        fadeTween?.Kill();
        _open = val;
        if (cg != null)
        {
            // Input switches at once, not when the fade ends: a closing window is still visible
            // but no longer takes taps.
            cg.blocksRaycasts = val;
            cg.interactable = val;
            fadeTween = cg.DOFade(val ? 1f : 0f, tweenTime).SetEase(tweenEase);
        }
        if (val) OpenPage(defaulPage, true);
    }

    public void ButtonOpenPage(ItemType pageType) => OpenPage(pageType, false);

    public void OpenPageButton(ItemType pageType) => OpenPage(pageType, false);

    public void OpenPage(ItemType pageType, bool onShopOpen)
    {
        var target = pages.GetValueOrDefault(pageType);
        // A tap on the open page's tab does nothing. Opening the shop has to get past this test,
        // since Init already made the default page current without showing it.
        if (target == null || (!onShopOpen && ReferenceEquals(currentPage, target))) return;
        foreach (var (type, page) in pages)
        {
            page.Openpage(type == pageType);
            if (pageButtons.TryGetValue(type, out var tab)) tab.OnOpenPage(type == pageType, onShopOpen);
        }
        currentPage = target;
        target.Openpage(true);
        // Only opening the shop goes back to the common list; switching tabs leaves a page on the
        // sub-page it had.
        if (onShopOpen) target.OpenSubPage(SkinQuality.Common, true);
        UpdateButtons();
    }

    public void UpdateButtons()
    {
        if (shopinfo == null) return;
        UpdateIndicators();
        currentPage?.UpdateButtons();
        Log.Info("UpdateButton");
        UpdateItemPrice();
    }

    /// <summary>
    /// A dot means something can be had now, so NoMoney shows none. The ball tab joins two
    /// qualities: with common at NoMoney and rare at Availible, the common dot is off and both the
    /// rare dot and the ball tab's are on.
    /// </summary>
    public void UpdateIndicators()
    {
        if (getAvailByQual == null) return;
        foreach (var (type, tab) in pageButtons)
        {
            var a = getAvailByQual(type, SkinQuality.Common);
            if (type != ItemType.BallSkin)
            {
                tab.ShowIndicator(a == BuyAvailibleType.Availible);
                continue;
            }
            var b = getAvailByQual(ItemType.BallSkin, SkinQuality.Rare);
            if (pages.TryGetValue(ItemType.BallSkin, out var ballPage))
            {
                ballPage.buttons.GetValueOrDefault(SkinQuality.Common)?.ShowIndicator(a == BuyAvailibleType.Availible);
                ballPage.buttons.GetValueOrDefault(SkinQuality.Rare)?.ShowIndicator(b == BuyAvailibleType.Availible);
            }
            tab.ShowIndicator(a == BuyAvailibleType.Availible || b == BuyAvailibleType.Availible);
        }
    }

    public void UpdateItemPrice()
    {
        if (shopinfo == null) return;
        // Prices go to all pages, not just the open one; a type without an entry in itemCost shows
        // 0.
        foreach (var (type, page) in pages)
            page.buyForMoneyButton?.ChangeMoneyText(shopinfo.itemCost.GetValueOrDefault(type));
        CheckavailibleIndicator();
    }

    /// <summary>
    /// Lights the one overall dot if any item type has something to get. The rare test runs only
    /// when the loop meets the BallSkin entry, so availibleType must contain that type for a
    /// waiting rare ball to count.
    /// </summary>
    public void CheckavailibleIndicator()
    {
        indicator?.SetActive(false);
        if (shopinfo == null) return;
        foreach (var (type, availability) in shopinfo.availibleType)
        {
            if (availability == BuyAvailibleType.Availible || (type == ItemType.BallSkin && RareBallWaiting()))
            {
                indicator?.SetActive(true);
                return;
            }
        }
    }

    private bool RareBallWaiting()
    {
        if (shopinfo == null || !shopinfo.itemCollections.TryGetValue(ItemType.BallSkin, out var balls)) return false;
        foreach (var item in balls.Values)
            if (item.quality == SkinQuality.Rare && item.canUnlock && !item.isUnlocked) return true;
        return false;
    }

    public void SetCanBuy(ShopItem item)
    {
        pages.GetValueOrDefault(item.itemType)?.SetCanBuy(item);
        CheckavailibleIndicator();
    }

    /// <summary>
    /// The buttons know only how to pay; the item type comes from the open page. Any page other
    /// than the ball page asks for the trail advert.
    /// </summary>
    public void BuyItem(BuyType buyType)
    {
        if (currentPage == null || shopinfo == null) return;
        if (buyType == BuyType.Money)
        {
            shopinfo.BuyItemUiAction?.Invoke(currentPage.pageType, BuyType.Money);
            return;
        }
        if (currentPage.pageType == ItemType.BallSkin)
            shopinfo.maxCallbacks?.ShowReward(PLACEMENT_TYPE.SHOP_BALL_SKIN, RewardedAdType.UNLOCK_RANDOM_BALLSKIN);
        else
            shopinfo.maxCallbacks?.ShowReward(PLACEMENT_TYPE.SHOP_TRAIL_SKIN, RewardedAdType.UNLOCK_RANDOM_TRAIL_SKIN);
    }

    public void RareBuyItem(ShopUiElement rareSkin)
    {
        if (rareSkin.item != null) shopinfo?.buyRareBallSkin?.Invoke(rareSkin.item);
    }

    /// <summary>
    /// Select just moves the frame. Any other action counts as a purchase, and the refresh follows
    /// because it may change price and availability.
    /// </summary>
    public void OnShopChanges(ShopItem item, ShopActionType type)
    {
        var page = pages.GetValueOrDefault(item.itemType);
        if (page == null) return;
        if (type == ShopActionType.Select)
        {
            page.OnItemSelectCallback(item);
            return;
        }
        page.OnItemBuyCallBack(item);
        UpdateButtons();
    }

    public void UpdateCoinsText(int coins)
    {
        // Starting from int.MinValue lets a first balance of 0 be written. Without a label nothing
        // is remembered, so the same balance is still written once there is one.
        if (coinsText == null || coins == _shownCoins) return;
        _shownCoins = coins;
        coinsText.text = coins.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        // Escape is the desktop's way back out of a screen.
        if (!_open || CloseShop == null) return;
        _input ??= Input.Of(scene);
        if (_input.GetKeyDown(Key.Escape)) CloseShop();
    }
}
