namespace Rollway;

/// <summary>What the player chose on a screen after the race.</summary>
public enum NextLevelMode
{
    Multiply = 0,
    Next = 1,
    Restart = 2,
    NextNoAdds = 3,
    SkinReward = 4,
    ToRewardScreen = 5,
}

/// <summary>Where in the game an advert is requested; reported to analytics by name.</summary>
public enum PLACEMENT_TYPE
{
    NONE = -1,
    MULTIPLY_COINS = 1,
    SHOP_BALL_SKIN = 2,
    COMPLETE_LEVEL = 4,
    RESTART_LEVEL = 5,
    FIRE_START = 6,
    RARE_BALL_SKIN = 7,
    SHOP_TRAIL_SKIN = 8,
    RESTART = 9,
}

/// <summary>What a rewarded advert grants when it ends with success.</summary>
public enum RewardedAdType
{
    NONE = 0,
    BUY_FIRESTART = 1,
    MULTIPLY_COINS = 2,
    UNLOCK_RANDOM_BALLSKIN = 3,
    UNLOCK_RARE_SKIN_REWARD = 4,
    UNLOCK_RARE_SKIN_SHOP = 5,
    UNLOCK_RANDOM_TRAIL_SKIN = 6,
    RESTART = 7,
}

public enum BoosterType
{
    FireStart = 0,
}

/// <summary>Kinds of shop item; also the keys of the stored per-kind maps.</summary>
public enum ItemType
{
    BallSkin = 0,
    TrailSkin = 1,
}

public enum SkinQuality
{
    Common = 0,
    Rare = 1,
}

/// <summary>How an item is obtained.</summary>
public enum BuyType
{
    Money = 0,
    Reward = 1,
}

/// <summary>State of a shop's buy button.</summary>
public enum BuyAvailibleType
{
    Availible = 0,
    NoMoney = 1,
    NoItems = 2,
    CanBuyReward = 3,
}

public enum ShopActionType
{
    Buy = 0,
    Select = 1,
}
