/*
 * Test doubles for the engine's advert, analytics, level, web request, clock and indicator
 * interfaces, plus a reader for the analytics file. They do nothing in the background: a test
 * raises advert events by hand and moves the clock it supplied, while the doubles note calls in
 * public lists and counters for it to check. Starting or loading something is therefore separate
 * from its outcome, which the test brings about later.
 */
using System.Text.Json;
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Services;

/// <summary>An advert SDK whose events the test raises by hand; it records what it was asked.</summary>
internal sealed class FakeAdsSdk : IAdsSdk
{
    public FakeAdsSdk(Func<double> clock)
    {
        Interstitial = new FakeAdChannel(AdFormat.Interstitial, clock);
        Rewarded = new FakeAdChannel(AdFormat.Rewarded, clock);
    }

    public event Action? InitializationCompleted;
    public bool IsInitialized { get; private set; }
    public string? sdkKey;
    public int initializeCalls;
    public FakeAdChannel Interstitial { get; }
    public FakeAdChannel Rewarded { get; }
    IAdFormatChannel IAdsSdk.Interstitial => Interstitial;
    IAdFormatChannel IAdsSdk.Rewarded => Rewarded;

    public void SetSdkKey(string key) => sdkKey = key;
    /// <summary>
    /// Only counts the call; IsInitialized stays false until the test calls CompleteInitialization.
    /// </summary>
    public void InitializeSdk() => initializeCalls++;

    public void CompleteInitialization()
    {
        // Set before the event, so a handler that checks IsInitialized already sees true.
        IsInitialized = true;
        InitializationCompleted?.Invoke();
    }
}

internal sealed class FakeAdChannel(AdFormat format, Func<double> clock) : IAdFormatChannel
{
    public readonly List<(string unit, double time)> loads = new();
    public readonly List<string> shows = new();
    public bool ready;
    /// <summary>
    /// The test must set this to the unit id in use: IsReady refuses other ids, and raised events
    /// carry this value, not the id passed to Load.
    /// </summary>
    public string unit = "";

    public AdFormat Format => format;
    public event Action<string>? Loaded;
    public event Action<string, AdError>? LoadFailed;
    public event Action<string>? Displayed;
    public event Action<string, AdError>? DisplayFailed;
    public event Action<string>? Clicked;
    public event Action<string>? Hidden;
    public event Action<string>? RewardReceived;
    public event Action<string>? RevenuePaid;

    public void Load(string adUnitId) => loads.Add((adUnitId, clock()));
    public bool IsReady(string adUnitId) => ready && adUnitId == unit;

    /// <summary>
    /// Uses up the advert, so IsReady is false until the next RaiseLoaded. It raises no event and
    /// does not check readiness; the test raises what follows.
    /// </summary>
    public void Show(string adUnitId)
    {
        shows.Add(adUnitId);
        ready = false;
    }

    /// <summary>
    /// The flag goes up before the event because a handler may call Show at once. Setting it
    /// afterwards would undo the false that Show leaves.
    /// </summary>
    public void RaiseLoaded() { ready = true; Loaded?.Invoke(unit); }
    public void RaiseLoadFailed() => LoadFailed?.Invoke(unit, new AdError(AdError.NoFill, "no fill"));
    public void RaiseDisplayed() { Displayed?.Invoke(unit); RevenuePaid?.Invoke(unit); }
    public void RaiseDisplayFailed() => DisplayFailed?.Invoke(unit, new AdError(AdError.DisplayFailed, "failed"));
    public void RaiseClicked() => Clicked?.Invoke(unit);
    public void RaiseHidden() => Hidden?.Invoke(unit);
    public void RaiseReward() => RewardReceived?.Invoke(unit);
}

/// <summary>Analytics that keep every reported event, parameters as "key=value" texts (integers marked with #).</summary>
internal sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, string[] parameters)> events = new();
    public int sends;

    /// <summary>
    /// Parameters become text at the moment of the call, so later changes to the collection don't
    /// alter the record. An integer 3 under "level" gives "level=#3", the text "3" gives "level=3",
    /// and null parameters give an empty array.
    /// </summary>
    public void ReportEvent(string name, AnalyticsParameters? parameters = null) =>
        events.Add((name, parameters?.Select(p => p.Value.IsNumber ? $"{p.Key}=#{p.Value}" : $"{p.Key}={p.Value}").ToArray() ?? []));

    public void SendBufferedEvents() => sends++;

    public string[] Names => events.Select(e => e.name).ToArray();
}

internal sealed class FakeLevels(int levelNumber, int levelSessionCount, int levelCount) : ILevelFigures
{
    int ILevelFigures.levelNumber => levelNumber;
    int ILevelFigures.levelSessionCount => levelSessionCount;
    int ILevelFigures.levelCount => levelCount;
}

/// <summary>
/// Web requests on the scene's real-time clock. Each started request takes its outcome from <see cref="plan"/>
/// (in turn; the last one repeats): done after so many seconds (null: never) with an error text or none.
/// </summary>
internal sealed class FakeWebRequests(Func<double> clock) : IWebRequests
{
    public readonly List<double> starts = new();
    public readonly List<string> urls = new();
    public List<(double? doneAfter, string? error)> plan = [(0.1, null)];

    public IWebRequest Get(string url)
    {
        // Read before this start is recorded, so the count is this request's own index. With two
        // planned outcomes, requests 0, 1 and 2 take entries 0, 1 and 1. The plan needs at least
        // one entry, or the index becomes -1 and throws.
        var (after, error) = plan[Math.Min(starts.Count, plan.Count - 1)];
        starts.Add(clock());
        urls.Add(url);
        return new Request(clock, clock(), after, error) { owner = this };
    }

    public int aborts;

    private sealed class Request(Func<double> clock, double start, double? after, string? failure) : IWebRequest
    {
        public FakeWebRequests? owner;
        private bool _aborted;
        /// <summary>
        /// Worked out from the clock at each read. The small tolerance absorbs rounding: 0.3 - 0.2
        /// comes out just under 0.1 in doubles, and the request would otherwise finish a step late.
        /// An aborted request never becomes done.
        /// </summary>
        public bool isDone => !_aborted && after.HasValue && clock() - start >= after.Value - 1e-9;
        public string? error => isDone ? failure : null;
        public int responseCode => isDone && failure == null ? 204 : 0;

        public void Abort()
        {
            // A finished request keeps its outcome, and a second abort is ignored, so aborts
            // counts each request cut short once.
            if (isDone || _aborted) return;
            _aborted = true;
            owner!.aborts++;
        }
    }
}

/// <summary>The scene's own unscaled clock as the probe's wall clock, so a test steps both together.</summary>
internal sealed class SceneWallClock(Scene scene) : IWallClock
{
    public double seconds => scene.Time.unscaledTimeAsDouble;
}

internal sealed class FakePicture : IIndicatorPicture
{
    private Color _color = Color.gray;
    public bool enabled { get; set; } = true;
    public readonly List<Color> sets = new();

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            // Every assignment is kept, even of the same colour, so a test can spot repeated
            // writes. The initial gray is not in the list.
            sets.Add(value);
        }
    }
}

/// <summary>The lines of an analytics.jsonl as "name key=value …" texts (integers marked with #); each has a timestamp.</summary>
internal static class AnalyticsFile
{
    /// <summary>
    /// Numbers must fit GetInt32, so a fraction throws, as does a blank line. An event without
    /// parameters still ends with the space after its name.
    /// </summary>
    public static string[] Read(string path) => File.ReadAllLines(path).Select(line =>
    {
        using var doc = JsonDocument.Parse(line);
        Assert.True(doc.RootElement.TryGetProperty("timestamp", out _), $"no timestamp: {line}");
        var ps = doc.RootElement.GetProperty("parameters").EnumerateObject()
            .Select(p => p.Value.ValueKind == JsonValueKind.Number ? $"{p.Name}=#{p.Value.GetInt32()}" : $"{p.Name}={p.Value.GetString()}");
        // The parameter query is lazy and reads from doc, so it has to be joined into text here,
        // before doc is disposed.
        return $"{doc.RootElement.GetProperty("name").GetString()} {string.Join(' ', ps)}";
    }).ToArray();
}
