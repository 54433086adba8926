namespace Rollway.Tests.Racers;

/// <summary>
/// Tests that touch the class-wide race values (the drag, the race flag) run one at a time, apart from the rest.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RaceStatics
{
    public const string Name = "race statics";
}
