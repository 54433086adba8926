using System.Globalization;

namespace Rollway;

/// <summary>
/// The texts of places ("# 42") and counts ("42"), made once per number and kept: the board's count-ups and the
/// list's re-binding rewrite them every frame, and a fresh string a frame would feed the collector. Warm a range
/// before an animation runs through it; numbers outside the cache's reach are made on the spot.
/// </summary>
public static class NumberTexts
{
    public const string PlacePrefix = "# ";

    /// <summary>Numbers from 0 to this are cached.</summary>
    public const int Reach = 1_000_000;

    private static string?[] _places = new string?[1024];
    private static string?[] _counts = new string?[1024];

    /// <summary>"# " followed by the number.</summary>
    public static string Place(int n) => Get(ref _places, n, true);

    /// <summary>The number in decimal.</summary>
    public static string Count(int n) => Get(ref _counts, n, false);

    /// <summary>Makes the texts of every number from <paramref name="from"/> to <paramref name="to"/> (either order).</summary>
    public static void WarmPlaces(int from, int to) => Warm(ref _places, from, to, true);

    public static void WarmCounts(int from, int to) => Warm(ref _counts, from, to, false);

    private static void Warm(ref string?[] cache, int from, int to, bool place)
    {
        if (from > to) (from, to) = (to, from);
        from = Math.Max(0, from);
        to = Math.Min(Reach, to);
        for (int n = from; n <= to; n++) Get(ref cache, n, place);
    }

    private static string Get(ref string?[] cache, int n, bool place)
    {
        if (n < 0 || n > Reach) return Make(n, place);
        if (n >= cache.Length) Array.Resize(ref cache, Math.Min(Reach + 1, Math.Max(n + 1, cache.Length * 2)));
        return cache[n] ??= Make(n, place);
    }

    private static string Make(int n, bool place)
    {
        var digits = n.ToString(CultureInfo.InvariantCulture);
        return place ? PlacePrefix + digits : digits;
    }
}
