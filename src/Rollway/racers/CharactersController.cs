using Rollway.Engine;

namespace Rollway;

/// <summary>
/// Common base of the player's racer and the bots; levels, volumes and leaderboards handle racers through it.
/// The race behaviour shared by all racers lands here with the racers themselves.
/// </summary>
public class CharactersController : Component
{
}
