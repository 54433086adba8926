namespace Rollway;

/// <summary>Which authored level template a level index plays.</summary>
public static class LevelTemplatePicker
{
    /// <summary>
    /// Authored levels play in order; past the list, a generator seeded with the index picks any but the first,
    /// so the same index always maps to the same template, on every machine and runtime.
    /// </summary>
    public static int TemplateIndex(int levelIndex, int authoredCount)
    {
        if (authoredCount <= 0) throw new ArgumentOutOfRangeException(nameof(authoredCount), "no authored levels");
        if (levelIndex >= 0 && levelIndex < authoredCount) return levelIndex;
        if (authoredCount == 1) return 0;
        return new SubtractiveGenerator(levelIndex + 228).Next(1, authoredCount);
    }
}

/// <summary>
/// Knuth's subtractive generator as the .NET runtime's seeded generator implements it (MBIG 2147483647, MSEED
/// 161803398, a 56-entry table, the second cursor 21 ahead). Stored level numbers were mapped to levels with it,
/// so it is kept here exactly rather than borrowed from a runtime that might change it.
/// </summary>
public sealed class SubtractiveGenerator
{
    private const int MBIG = int.MaxValue;
    private const int MSEED = 161803398;
    private readonly int[] _seedArray = new int[56];
    private int _inext;
    private int _inextp = 21;

    public SubtractiveGenerator(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = MSEED - subtraction;
        _seedArray[55] = mj;
        int mk = 1;
        int ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            _seedArray[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += MBIG;
            mj = _seedArray[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                _seedArray[i] -= _seedArray[1 + n];
                if (_seedArray[i] < 0) _seedArray[i] += MBIG;
            }
        }
    }

    private int InternalSample()
    {
        int locINext = _inext;
        if (++locINext >= 56) locINext = 1;
        int locINextp = _inextp;
        if (++locINextp >= 56) locINextp = 1;
        int retVal = _seedArray[locINext] - _seedArray[locINextp];
        if (retVal == MBIG) retVal--;
        if (retVal < 0) retVal += MBIG;
        _seedArray[locINext] = retVal;
        _inext = locINext;
        _inextp = locINextp;
        return retVal;
    }

    /// <summary>A sample in [0, 1).</summary>
    public double Sample() => InternalSample() * (1.0 / MBIG);

    /// <summary>An integer in [<paramref name="minValue"/>, <paramref name="maxValue"/>) for ranges that fit an int.</summary>
    public int Next(int minValue, int maxValue) => (int)(Sample() * ((long)maxValue - minValue)) + minValue;
}
