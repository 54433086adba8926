namespace Rollway.Tests;

/// <summary>
/// Tests that count allocated bytes run here, alone: beside the parallel tests the counts come out a few bytes per
/// step high now and then, which no run on its own shows.
/// </summary>
[CollectionDefinition(nameof(AllocationCollection), DisableParallelization = true)]
public sealed class AllocationCollection;
