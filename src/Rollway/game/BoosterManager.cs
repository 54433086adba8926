using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Turns a successful fire-start advert into a boosted start and takes the booster off again at every level load.
/// Also tells the game controller of every successful rewarded advert, so its interstitial timer starts over.
/// </summary>
public sealed class BoosterManager : Component
{
    public PlayerController? player;
    public Action<BoosterType>? onBoosterStart;
    public Dictionary<RewardedAdType, BoosterType> adRewardBoosterType = new();
    public MaxCallbacks? maxCallbacks;
    public Action? onReward;

    public void Init(PlayerController player, Action<BoosterType> onBoosterStart, MaxCallbacks maxCallbacks, Action onReward)
    {
        this.onReward = onReward;
        this.maxCallbacks = maxCallbacks;
        adRewardBoosterType = new Dictionary<RewardedAdType, BoosterType> { [RewardedAdType.BUY_FIRESTART] = BoosterType.FireStart };
        maxCallbacks.SubscribeOnAdClosed(GetMultyplyReward);
        this.player = player;
        this.onBoosterStart = onBoosterStart;
    }

    public void TryToEnableBooster(BoosterType type)
    {
        if (type == BoosterType.FireStart)
            maxCallbacks?.ShowReward(PLACEMENT_TYPE.FIRE_START, RewardedAdType.BUY_FIRESTART);
    }

    public void GetMultyplyReward(bool success, RewardedAdType type)
    {
        if (!success) return;
        if (adRewardBoosterType.TryGetValue(type, out var booster)) EnableBooster(booster, true);
        onReward?.Invoke();
    }

    public void EnableBooster(BoosterType type, bool val)
    {
        if (type != BoosterType.FireStart) return;
        player?.ApplyBooster(val);
        if (val) onBoosterStart?.Invoke(BoosterType.FireStart);
    }

    public void OnReset() => EnableBooster(BoosterType.FireStart, false);
}
