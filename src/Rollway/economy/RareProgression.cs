using Rollway.Engine;

namespace Rollway;

// The rare-skin progression: each level gone through is one step toward the next rare ball in the authored
// order; a full row earns the ball, which a rewarded advert then unlocks.
public sealed partial class PlayerDataStorage
{
    /// <summary>True while some rare ball is still to be earned.</summary>
    public bool CheckAvailibleRewarded() => rewardedBallItem.Count != RareBallSkin.Count;

    /// <summary>Marks a rare ball as earned (not owned). The caller saves.</summary>
    public void AddRewardedBallUnlock(string id)
    {
        if (skinsCollection.TryGetValue(ItemType.BallSkin, out var balls) && balls.TryGetValue(id, out var item))
            item.canUnlock = true;
        if (!rewardedBallItem.Contains(id)) rewardedBallItem.Add(id);
    }

    /// <summary>One step, reported through <see cref="UpdateReward"/>.</summary>
    public void UpdateProgression() => Step(debug: false);

    /// <summary>The same step, reported straight to the UI coordinator without showing the progress screen.</summary>
    public void UpdateProgressionDebug() => Step(debug: true);

    private void Step(bool debug)
    {
        // An earned list that disagrees with an empty or shorter catalogue must not index past it.
        if (!CheckAvailibleRewarded() || RareBallSkin.Count == 0)
        {
            Log.Info("ALL REWARDS");
            return;
        }
        var reward = RareBallSkin[Math.Clamp(rareBallIndex, 0, RareBallSkin.Count - 1)];
        rareReward = reward;
        RareBallProgression += 1;
        if (RareBallProgression >= levelCountForReward)
        {
            AddRewardedBallUnlock(reward.id);
            Log.Info("LETS REWARD");
            RareBallProgression = 0;
            UpdateIndex();
        }
        if (debug) uiManager?.OnRewardedScoreChanges(reward, RareBallProgression, levelCountForReward);
        else UpdateReward?.Invoke(reward, RareBallProgression, levelCountForReward);
        if (skinData != null) skinData.currentProgressReward = RareBallProgression;
        SaveData();
    }

    /// <summary>Moves the position past the earned balls after one is earned. The caller saves.</summary>
    public void UpdateIndex()
    {
        if (rareBallIndex >= RareBallSkin.Count - 1)
        {
            Log.Info("REWARD END");
            return;
        }
        while (RareBallSkin[rareBallIndex].canUnlock && rareBallIndex + 1 < RareBallSkin.Count) rareBallIndex++;
        Log.Info("NextReward");
        if (skinData != null) skinData.curentRewardIndex = rareBallIndex;
    }

    /// <summary>Starts the rewarded advert that unlocks the ball of this run's latest step, if there was one.</summary>
    public void BuyRare()
    {
        if (rareReward != null) shopController?.TryToBuyRareForReward(rareReward);
    }
}
