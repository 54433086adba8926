using System.Globalization;
using System.Text;

namespace Rollway;

/// <summary>One racer's line of a race result.</summary>
public readonly record struct RacerResult(string name, int place, float finishTime, bool finished, int falls = 0);

/// <summary>The player's stored values after a race, under the store's own keys.</summary>
public readonly record struct StoredProgress(int coins, int cups, int rankPlace, int levelNumber);

/// <summary>A race: the level (1-based, as shown), every racer by place, and the stored values after it.</summary>
public sealed record RaceResult(int level, string levelName, RacerResult[] racers, StoredProgress stored)
{
    /// <summary>
    /// One line of JSON: {"level":1,"name":"…","racers":[{"name":"You","place":3,"finishTime":21.43},…],
    /// "coins":80,"cups":4,"rankPlace":9650,"levelNumber":1}.
    /// </summary>
    public string ToJson()
    {
        var sb = new StringBuilder(320);
        sb.Append("{\"level\":").Append(level.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"name\":"); Str(sb, levelName);
        sb.Append(",\"racers\":[");
        for (int i = 0; i < racers.Length; i++)
        {
            var r = racers[i];
            if (i > 0) sb.Append(',');
            sb.Append("{\"name\":"); Str(sb, r.name);
            sb.Append(",\"place\":").Append(r.place.ToString(CultureInfo.InvariantCulture));
            sb.Append(",\"finishTime\":");
            if (r.finished) sb.Append(MathF.Round(r.finishTime, 2).ToString("0.##", CultureInfo.InvariantCulture));
            else sb.Append("null");
            sb.Append('}');
        }
        sb.Append("],\"coins\":").Append(stored.coins.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"cups\":").Append(stored.cups.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"rankPlace\":").Append(stored.rankPlace.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"levelNumber\":").Append(stored.levelNumber.ToString(CultureInfo.InvariantCulture));
        return sb.Append('}').ToString();
    }

    private static void Str(StringBuilder sb, string s) => sb.Append(System.Text.Json.JsonSerializer.Serialize(s, AssetJson.Default.String));
}
