using Rollway.Engine;

namespace Rollway;

/// <summary>A catalogue item: one ball or trail skin. Its run-time flags are shared by the store, the shop and its window.</summary>
public class ShopItem
{
    public ItemType itemType;

    /// <summary>"BallSkin" or "TrailSkin" and the item's 0-based position in its list.</summary>
    public string id = "";

    /// <summary>The player owns the item.</summary>
    public bool isUnlocked;

    /// <summary>The look the item's tile icon is drawn from.</summary>
    public SkinLook? skinIcon;

    /// <summary>Kept from the authored data; nothing reads it.</summary>
    public bool isSelected;

    public SkinQuality quality;

    /// <summary>A rare ball that the progression has earned, so a rewarded advert may unlock it.</summary>
    public bool canUnlock;

    public override string ToString() => $"{itemType} {id}";
}

/// <summary>A skin worn by cloning <see cref="skinObj"/> onto the racer. Trail items are of this type too.</summary>
public class BallSkin : ShopItem
{
    public Template? skinObj;
}

/// <summary>Kept for the authored data's shape; the catalogue holds trails as <see cref="BallSkin"/> records.</summary>
public class TrailSkin : ShopItem
{
    public Template? skinObj;
}
