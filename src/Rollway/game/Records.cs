namespace Rollway;

/// <summary>One racer's entry in a race's results.</summary>
public sealed class PlayerInfo
{
    /// <summary>The racer this entry belongs to (not owned).</summary>
    public CharactersController? controller;

    /// <summary>Name on name tags and leaderboards ("You" for the player).</summary>
    public string name = "";

    /// <summary>Race time at the finish, in seconds.</summary>
    public float finishTime;

    /// <summary>1-based place; before the finish, the starting slot number.</summary>
    public int place;

    public PlayerInfo(CharactersController? controller, string name)
    {
        this.controller = controller;
        this.name = name;
    }

    public PlayerInfo(CharactersController? controller, string name, int place)
    {
        this.controller = controller;
        this.name = name;
        this.place = place;
    }

    public PlayerInfo(CharactersController? controller, int place)
    {
        this.controller = controller;
        this.place = place;
    }

    public void SetFinishInfo(int place, float finishTime)
    {
        this.place = place;
        this.finishTime = finishTime;
    }
}

/// <summary>The player's standing in the world ranking.</summary>
public sealed class WorldRankInfo
{
    /// <summary>Cups won in this race.</summary>
    public int rewardcups;

    /// <summary>World place after this race (1 = best).</summary>
    public int place;

    /// <summary>World place before this race.</summary>
    public int oldPlace;

    /// <summary>Total cups after this race.</summary>
    public int totalrank;

    public WorldRankInfo(int reward, int place, int oldPlace, int totalrank)
    {
        rewardcups = reward;
        this.place = place;
        this.oldPlace = oldPlace;
        this.totalrank = totalrank;
    }
}

/// <summary>The advert manager's services, built once and shared by reference with everyone who shows adverts.</summary>
public sealed class MaxCallbacks
{
    /// <summary>Appends a listener of (success, reward kind) to the rewarded-advert listeners.</summary>
    public readonly Action<Action<bool, RewardedAdType>> SubscribeOnAdClosed;

    /// <summary>Shows an interstitial for the placement if one is ready.</summary>
    public readonly Action<PLACEMENT_TYPE> ShowInterstitial;

    /// <summary>Has no effect: no banner is ever created or shown.</summary>
    public readonly Action ShowBanner;

    /// <summary>Shows a rewarded advert if one is ready, remembering the placement and the reward kind.</summary>
    public readonly Action<PLACEMENT_TYPE, RewardedAdType> ShowReward;

    /// <summary>Whether a rewarded advert can be shown now (also reports availability to analytics).</summary>
    public readonly Func<PLACEMENT_TYPE, bool> IsRewardReady;

    public MaxCallbacks(
        Action<Action<bool, RewardedAdType>> subscribeOnAdClosed,
        Action<PLACEMENT_TYPE> showInterstitial,
        Action<PLACEMENT_TYPE, RewardedAdType> showReward,
        Action showBanner,
        Func<PLACEMENT_TYPE, bool> isRewardReady)
    {
        SubscribeOnAdClosed = subscribeOnAdClosed;
        ShowInterstitial = showInterstitial;
        ShowReward = showReward;
        ShowBanner = showBanner;
        IsRewardReady = isRewardReady;
    }
}
