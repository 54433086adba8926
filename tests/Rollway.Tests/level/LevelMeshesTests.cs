namespace Rollway.Tests.level;

/// <summary>Tests of what the process keeps of levels built; they run alone, as the kept list is the process's.</summary>
[CollectionDefinition(nameof(KeptLevelsCollection), DisableParallelization = true)]
public sealed class KeptLevelsCollection;

[Collection(nameof(KeptLevelsCollection))]
public class LevelMeshesTests
{
    [Fact]
    public void Only_the_levels_built_last_keep_their_meshes_and_one_built_again_makes_them_anew()
    {
        var levels = Enumerable.Range(0, LevelMeshes.KeptLevels + 2).Select(_ => new LevelMeshes()).ToArray();
        int made = 0;
        object Make() => new object[] { made++ };
        foreach (var l in levels)
        {
            l.Use();
            l.Get("track", Make);
        }
        Assert.Equal(levels.Length, made);
        // Only the last ones built still hold theirs: a clone of one of them takes what it made.
        for (int i = 0; i < levels.Length; i++) Assert.Equal(i >= levels.Length - LevelMeshes.KeptLevels, levels[i].holdsAny);
        levels[^1].Use();
        levels[^1].Get("track", Make);
        Assert.Equal(levels.Length, made);

        // The first level comes back: it makes its meshes again, and the one used longest ago lets go of its own.
        levels[0].Use();
        levels[0].Get("track", Make);
        Assert.Equal(levels.Length + 1, made);
        Assert.False(levels[^LevelMeshes.KeptLevels].holdsAny);
        Assert.True(levels[^1].holdsAny);
    }
}
