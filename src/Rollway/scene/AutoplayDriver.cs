using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Plays the parts of a person an unattended run needs: presses start once the start screen is up for a freshly
/// loaded level, and hands the autopilot the level's route.
/// </summary>
public sealed class AutoplayDriver : Component
{
    public GameManager? game;
    public UIManager? ui;
    public Autopilot? pilot;

    /// <summary>When set, a skin is bought for coins before each race, balls and trails in turn, when there are coins enough.</summary>
    public ShopController? shop;

    /// <summary>Whether an advert card is up: a person cannot reach the start control through it, nor does the autopilot.</summary>
    public Func<bool>? advertShowing;

    private bool _pressed;
    private int _loads;

    public void OnLevelLoaded(LevelController level)
    {
        _pressed = false;
        if (shop?.shopDataInfo != null)
        {
            var type = (_loads++ & 1) == 0 ? ItemType.BallSkin : ItemType.TrailSkin;
            if (shop.shopDataInfo.getMoney() >= shop.shopDataInfo.itemCost.GetValueOrDefault(type)) shop.BuyRandomItem(type, BuyType.Money);
        }
        if (pilot != null && game?.player != null && game.cameraController != null)
            pilot.Begin(game.player, game.cameraController, level.GetRandomWay().splines);
    }

    protected override void Update()
    {
        if (_pressed || GameManager.raceStarted || game?.currentLevel == null) return;
        if (advertShowing != null && advertShowing()) return;
        var start = ui?.startScreen;
        if (start == null || !start.gameObject.activeInHierarchy || start.startButton == null) return;
        _pressed = true;
        start.startButton.onClick.Invoke();
    }
}
