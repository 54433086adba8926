using System.Collections;
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway;

/// <summary>A picture whose colour shows a state: the connection indicator's seam to the UI image.</summary>
public interface IIndicatorPicture
{
    bool enabled { get; }
    Color color { get; set; }
}

/// <summary>The indicator drawn as a UI image.</summary>
public sealed class ImageIndicator(Rollway.Engine.UI.Image image) : IIndicatorPicture
{
    public bool enabled => image.enabled;

    public Color color
    {
        get => image.color;
        set => image.color = value;
    }
}

/// <summary>
/// Keeps a running answer to whether the internet is reachable by probing a public address over and over, and
/// shows it on an indicator picture. Nothing waits on the answer; the advert manager reads it into its events.
/// </summary>
public sealed class InternetConnetction : Component
{
    /// <summary>Waits of one second a probe allows its request before it counts the address unreachable.</summary>
    public const int MaxWaits = 8;

    /// <summary>What the log says once when no address is set.</summary>
    public const string OffMessage =
        "connectivity probe off: set connectivity.probeAddress in assets/ads.json or pass --probe-address URL to turn it on";

    /// <summary>Indicator whose colour shows the state (authored).</summary>
    public IIndicatorPicture? img;

    /// <summary>Called after every change of <see cref="IsHasConnection"/>.</summary>
    public Action? OnChangeInternetAvailability;

    /// <summary>Where requests go (set by the scene's builder; a fake in tests).</summary>
    public IWebRequests? webRequests;

    /// <summary>
    /// The clock the probe's waits are paced by. The machine's own by default: a headless scene's clock runs far
    /// ahead of it, and the outside world must see one probe a second however fast the scene steps.
    /// </summary>
    public IWallClock clock = SystemWallClock.Instance;

    /// <summary>The address probed with a plain HTTP request: a player's setting, empty (probing off) by default.</summary>
    public string probeAddress = "";

    /// <summary>The last probe found the address reachable.</summary>
    public bool IsHasConnection { get; private set; }

    /// <summary>Whether a probe is waiting on a request right now (never more than one).</summary>
    public bool requestInFlight => _request != null;

    private bool _monitoring;
    private double _waitEnd;
    private IWebRequest? _request;
    private WaitUntil? _oneSecond;

    protected override void Start()
    {
        if (_monitoring) return;
        if (string.IsNullOrWhiteSpace(probeAddress))
        {
            Log.Info(OffMessage);
            return;
        }
        if (webRequests == null)
        {
            Log.Error("InternetConnetction: no web request service was given; the connection stays off");
            return;
        }
        _monitoring = true;
        StartCoroutine(MonitorInternetConnection());
    }

    protected override void OnDestroy()
    {
        _request?.Abort();
        _request = null;
    }

    /// <summary>Probes forever, one probe after the other.</summary>
    public IEnumerator MonitorInternetConnection()
    {
        while (true) yield return CheckInternetConnection();
    }

    /// <summary>One probe: a request given up to eight one-second waits, judged at the end of a frame.</summary>
    public IEnumerator CheckInternetConnection()
    {
        yield return WaitForEndOfFrame.Instance;
        var request = webRequests!.Get(probeAddress);
        _request = request;
        int count = 0;
        yield return OneSecond();
        while (!request.isDone)
        {
            count++;
            if (count >= MaxWaits) break;
            yield return OneSecond();
        }
        yield return WaitForEndOfFrame.Instance;

        bool reachable = request.isDone && string.IsNullOrEmpty(request.error);
        // Given up: close its connection now, so a silent address never holds more than one socket.
        if (!request.isDone) request.Abort();
        _request = null;
        if (reachable)
        {
            if (!IsHasConnection) SetState(true, Color.green);
        }
        else if (IsHasConnection)
        {
            SetState(false, Color.red);
        }
    }

    private WaitUntil OneSecond()
    {
        _waitEnd = clock.seconds + 1.0;
        return _oneSecond ??= new WaitUntil(() => clock.seconds >= _waitEnd);
    }

    private void SetState(bool reachable, Color colour)
    {
        if (img != null && img.enabled) img.color = colour;
        IsHasConnection = reachable;
        Log.Dev(reachable ? "internet reachable" : "internet unreachable");
        OnChangeInternetAvailability?.Invoke();
    }
}
