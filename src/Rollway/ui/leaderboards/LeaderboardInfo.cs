using Rollway.Engine.Rendering;

namespace Rollway;

/// <summary>One world-ranking entry.</summary>
public sealed class LeaderboardInfo
{
    /// <summary>1-based world place shown on the line.</summary>
    public int place;

    /// <summary>The racer's name ("YOU" for the player's line).</summary>
    public string nameT;

    /// <summary>Total cups.</summary>
    public int totalPoints;

    /// <summary>The racer's flag; none for the player.</summary>
    public Texture? flagSprite;

    /// <summary>A placeholder: its line shows the empty-line overlay.</summary>
    public bool isEmpty;

    public LeaderboardInfo(int place, string nameT, Texture? flag, int totalpoints, bool isEmpty)
    {
        this.place = place;
        this.nameT = nameT;
        flagSprite = flag;
        totalPoints = totalpoints;
        this.isEmpty = isEmpty;
    }
}
