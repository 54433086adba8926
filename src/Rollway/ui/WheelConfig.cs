using Rollway.Engine;
using Rollway.Engine.Tweening;

namespace Rollway;

/// <summary>assets/wheel.json: the bonus wheel's dial (angle ranges, multipliers, colours) and the arrow's swing.</summary>
public sealed class WheelConfig
{
    public const string FileName = "wheel.json";

    /// <summary>The wheel reads angles in (−240, 120]: an arrow past 120 degrees counts as that angle minus 360.</summary>
    public const float ReadMin = -240f, ReadMax = 120f;

    public const int MaxMultiplier = 100;
    public const int MaxSegments = 24;

    public WheelSegmentFile[] segments = [];
    public float startAngle;
    public float maxAngle;
    public float Speed = 1f;
    public Ease ease = Ease.InOutSine;

    private static readonly Lazy<WheelConfig> Authored = new(() => Load());

    /// <summary>The authored dial, loaded once per process.</summary>
    public static WheelConfig Shared => Authored.Value;

    public static WheelConfig Load(string? path = null)
    {
        path ??= AssetFile.PathOf(FileName);
        var config = AssetFile.Load(path, AssetJson.Default.WheelConfig);
        config.Validate(path);
        return config;
    }

    public static WheelConfig Parse(string json, string fileName)
    {
        var config = AssetFile.Parse(json, fileName, AssetJson.Default.WheelConfig);
        config.Validate(fileName);
        return config;
    }

    public void Validate(string file)
    {
        AssetFile.Require(segments is { Length: > 0 }, file, "segments", "needs at least one segment");
        AssetFile.Require(segments.Length <= MaxSegments, file, "segments", $"{segments.Length} segments; at most {MaxSegments} fit the dial");
        AssetFile.RequireRange(startAngle, ReadMin, ReadMax, file, "startAngle");
        AssetFile.RequireRange(maxAngle, ReadMin, ReadMax, file, "maxAngle");
        AssetFile.Require(startAngle != maxAngle, file, "maxAngle", "must differ from startAngle, or the arrow never swings");
        AssetFile.RequireRange(Speed, 0.05f, 10f, file, "Speed");
        AssetFile.Require(Enum.IsDefined(ease), file, "ease", $"{ease} is not an easing curve");
        float low = MathF.Min(startAngle, maxAngle), high = MathF.Max(startAngle, maxAngle);
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            string at = $"segments[{i}]";
            AssetFile.Require(s != null, file, at, "is missing");
            AssetFile.RequireRange(s!.minValue, ReadMin, ReadMax, file, at + ".minValue");
            AssetFile.RequireRange(s.maxValue, ReadMin, ReadMax, file, at + ".maxValue");
            AssetFile.Require(s.minValue < s.maxValue, file, at + ".maxValue", $"{s.maxValue} must be above minValue {s.minValue}");
            AssetFile.RequireRange(s.multiplier, 1, MaxMultiplier, file, at + ".multiplier");
            s.parsedColor = LevelLoader.Hex(s.color, file, at + ".color");
            // The swing must reach every segment, or its multiplier can never be won.
            AssetFile.Require(s.maxValue > low && s.minValue < high, file, at,
                $"{s.minValue}..{s.maxValue} lies outside the arrow's swing {low}..{high}");
        }
    }
}

/// <summary>One dial segment as authored: its angle range, the multiplier it is worth and its colour.</summary>
public sealed class WheelSegmentFile
{
    public float minValue;
    public float maxValue;
    public int multiplier = 1;
    public string color = "#FFFFFF";

    [System.Text.Json.Serialization.JsonIgnore]
    internal Color parsedColor;
}
