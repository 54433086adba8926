namespace Rollway.Tests;

/// <summary>Tests that swap the process's Console.Out or Console.Error run alone: the writers are global.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "console";
}
