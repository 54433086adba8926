using Rollway.Engine;

namespace Rollway;

/// <summary>The race's bookkeeping for one level: racers, live places, fixed places at the finish.</summary>
public class LevelController : Component
{
    public int finishPlace;
    public Action<CharactersController>? onFinish;

    /// <summary>Fixes the next place for a racer that has just finished and reports it.</summary>
    public void OnFinish(CharactersController character)
    {
        finishPlace++;
        character.playerInfo.place = finishPlace;
        onFinish?.Invoke(character);
    }
}
