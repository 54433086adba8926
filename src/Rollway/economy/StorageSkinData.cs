using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollway;

/// <summary>The persisted skin record, kept as one line of JSON under "SkinData". Member order is field order.</summary>
public sealed class StorageSkinData
{
    [JsonPropertyOrder(1)] public Dictionary<ItemType, int>? costPerSkin;
    [JsonPropertyOrder(2)] public Dictionary<ItemType, List<string>>? unlockedSkins;
    [JsonPropertyOrder(3)] public Dictionary<ItemType, string>? currentSkinId;
    [JsonPropertyOrder(4)] public List<string>? rewardedBallUnlockTOBuyItem;
    [JsonPropertyOrder(5)] public int curentRewardIndex;
    [JsonPropertyOrder(6)] public int currentProgressReward;

    public StorageSkinData()
    {
    }

    public StorageSkinData(
        Dictionary<ItemType, List<string>> unlockedSkins,
        Dictionary<ItemType, int> costPerSkin,
        Dictionary<ItemType, string> currentSkinId,
        List<string> rewardedBallUnlockTOBuyItem,
        int curentRewardIndex,
        int currentProgressReward)
    {
        this.unlockedSkins = unlockedSkins;
        this.costPerSkin = costPerSkin;
        this.currentSkinId = currentSkinId;
        this.rewardedBallUnlockTOBuyItem = rewardedBallUnlockTOBuyItem;
        this.curentRewardIndex = curentRewardIndex;
        this.currentProgressReward = currentProgressReward;
    }

    /// <summary>
    /// Compact, fields by name, map keys as the enumeration's names; unknown members are skipped when reading,
    /// missing ones stay empty.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, StoredJson.Default.StorageSkinData);

    /// <summary>Reads a stored text; throws <see cref="JsonException"/> for text the reader rejects.</summary>
    public static StorageSkinData? FromJson(string text) => JsonSerializer.Deserialize(text, StoredJson.Default.StorageSkinData);
}
