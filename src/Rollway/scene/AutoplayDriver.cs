using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway;

/// <summary>
/// Plays the parts of a person an unattended run needs: presses start once the start screen is up for a freshly
/// loaded level, hands the autopilot the level's route, and after the finish presses the finish panel's continue
/// and the reward-progress screen's continue as soon as each can be pressed.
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

    /// <summary>Seconds, at most, to wait after the finish for every racer to finish before pressing continue.</summary>
    public float fieldWait;

    private bool _pressed;
    private int _loads;
    private LevelController? _level;
    private float _waited;

    public void OnLevelLoaded(LevelController level)
    {
        _pressed = false;
        _level = level;
        _waited = 0f;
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
        if (advertShowing != null && advertShowing()) return;
        if (FieldRacing()) return;
        if (PressAfterRace()) return;
        if (_pressed || GameManager.raceStarted || game?.currentLevel == null) return;
        var start = ui?.startScreen;
        if (start == null || !start.gameObject.activeInHierarchy || start.startButton == null) return;
        _pressed = true;
        start.startButton.onClick.Invoke();
    }

    /// <summary>The player is in and some racer is still on the track, within the wait.</summary>
    private bool FieldRacing()
    {
        if (fieldWait <= 0f || _level == null || game?.player is not { isFinished: true } || _waited >= fieldWait) return false;
        foreach (var c in _level.characters)
            if (!c.isFinished)
            {
                _waited += Time.deltaTime;
                return true;
            }
        return false;
    }

    /// <summary>The reward screen's continue in the view it shows, else the finish panel's shown continue.</summary>
    private bool PressAfterRace()
    {
        if (ui?.rewardScreen is RewardProgressScreen reward && reward.cg is { interactable: true })
        {
            var view = reward.RewardBlock is { interactable: true } ? reward.ContinueButton1 : reward.ContinueButton;
            if (Pressable(view))
            {
                view!.onClick.Invoke();
                return true;
            }
        }
        if (ui?.finishScreen is not FinishPanel panel || !panel.isShown) return false;
        var next = Pressable(panel.ContinueButtonAfterReward) ? panel.ContinueButtonAfterReward : panel.ContinueButton;
        if (!Pressable(next)) return false;
        next!.onClick.Invoke();
        return true;
    }

    // A button can be pressed once it has begun to show (its reveal grows it from nothing) and nothing above it is inert.
    private static bool Pressable(Button? button) =>
        button != null && button.transform.localScale.X > 0f && button.IsInteractable();
}
