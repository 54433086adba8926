namespace Rollway;

/// <summary>The finish panel as the UI coordinator drives it.</summary>
public interface IFinishScreen
{
    /// <summary>The bonus wheel's current multiplier.</summary>
    float bonus { get; }

    void Init(Action<NextLevelMode> Continue, Action onBonusEnd, WorldRankInfo info, int maxPlace);
    void ShowFinishPanel(bool value, bool progression);
    void SetEndGameInfo(int prise, int place, WorldRankInfo info);
    void OnBonus(float multiplier);
    void OnPlayerFinished(PlayerInfo info);
    void OnLevelInit(int botsCount);
    void OnReset();
    void StopWheel();

    /// <summary>The panel's own coin counter, where the prize coins fly to.</summary>
    void UpdateCoinsText(int coins) { }
}

/// <summary>The rare-skin progress screen shown after a level.</summary>
public interface IRewardScreen
{
    void Init(Action<NextLevelMode> Continue);
    void SetInfo(ShopItem item, int curIndex, int maxIndex);
    void ShowScreen(bool val);

    /// <summary>The shop's items, handed over when the shop is set up: the rare balls' icons can be drawn ahead.</summary>
    void PrepareIcons(ShopInfo info) { }

    /// <summary>The player has finished a race: the screen may be wanted soon, so its icons are drawn now, ahead of it.</summary>
    void DrawIconsAhead() { }
}

/// <summary>The shop window.</summary>
public interface IShopWindow
{
    void Init(ShopInfo info, Action close);
    void OpenShop(bool val);
    void UpdateButtons();
    void SetCanBuy(ShopItem item);

    /// <summary>The window's own coin counter.</summary>
    void UpdateCoinsText(int coins) { }
}
