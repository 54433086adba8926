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

    // Real time: a paused game must not stall the probe.
    private static readonly WaitForSecondsRealtime OneSecond = new(1f);

    /// <summary>Indicator whose colour shows the state (authored).</summary>
    public IIndicatorPicture? img;

    /// <summary>Called after every change of <see cref="IsHasConnection"/>.</summary>
    public Action? OnChangeInternetAvailability;

    /// <summary>Where requests go (set by the scene's builder; a fake in tests).</summary>
    public IWebRequests? webRequests;

    /// <summary>The public address probed with a plain HTTP request (authored setting).</summary>
    public string probeAddress = "http://www.gstatic.com/generate_204";

    /// <summary>The last probe found the address reachable.</summary>
    public bool IsHasConnection { get; private set; }

    private bool _monitoring;

    protected override void Start()
    {
        if (_monitoring) return;
        if (webRequests == null)
        {
            Log.Error("InternetConnetction: no web request service was given; the connection stays off");
            return;
        }
        _monitoring = true;
        StartCoroutine(MonitorInternetConnection());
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
        int count = 0;
        yield return OneSecond;
        while (!request.isDone)
        {
            count++;
            if (count >= MaxWaits) break; // still running: unreachable; the request is left to time out
            yield return OneSecond;
        }
        yield return WaitForEndOfFrame.Instance;

        if (request.isDone && string.IsNullOrEmpty(request.error))
        {
            if (!IsHasConnection) SetState(true, Color.green);
        }
        else if (IsHasConnection)
        {
            SetState(false, Color.red);
        }
    }

    private void SetState(bool reachable, Color colour)
    {
        if (img != null && img.enabled) img.color = colour;
        IsHasConnection = reachable;
        Log.Dev(reachable ? "internet reachable" : "internet unreachable");
        OnChangeInternetAvailability?.Invoke();
    }
}
