using Rollway.Engine;

namespace Rollway;

/// <summary>
/// The game controller. For now it holds only the class-wide values racers read: the running instance and
/// whether the race has started (true from the end of the countdown until the next level load).
/// </summary>
public class GameManager : Component
{
    public static GameManager? instance;

    /// <summary>Racers move, steer and count race time only while this is set.</summary>
    public static bool raceStarted;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
            raceStarted = false;
        }
    }
}
