namespace Rollway;

/// <summary>Which authored level template a level index plays.</summary>
public static class LevelTemplatePicker
{
    /// <summary>
    /// Authored levels play in order; past the list, a generator seeded with the index picks any but the first,
    /// so the same index always maps to the same template. <see cref="System.Random"/> with a seed is the
    /// subtractive generator this mapping was defined with, so stored level numbers keep their levels.
    /// </summary>
    public static int TemplateIndex(int levelIndex, int authoredCount)
    {
        if (authoredCount <= 0) throw new ArgumentOutOfRangeException(nameof(authoredCount), "no authored levels");
        if (levelIndex >= 0 && levelIndex < authoredCount) return levelIndex;
        if (authoredCount == 1) return 0;
        return new Random(levelIndex + 228).Next(1, authoredCount);
    }
}
