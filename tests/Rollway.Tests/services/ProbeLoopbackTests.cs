using System.Net;
using System.Net.Sockets;
using Rollway.Engine;
using Rollway.Engine.Sdk;

namespace Rollway.Tests.Services;

/// <summary>The probe with real HTTP against a listener on 127.0.0.1 that accepts connections and never answers.</summary>
public sealed class ProbeLoopbackTests : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _accepted = new();
    private readonly CancellationTokenSource _stop = new();

    public ProbeLoopbackTests()
    {
        _listener.Start();
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    lock (_accepted) _accepted.Add(client);
                }
            }
            catch (OperationCanceledException) { }
            catch (ObjectDisposedException) { }
        });
    }

    private string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/generate_204";

    private int Accepted
    {
        get { lock (_accepted) return _accepted.Count; }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_accepted) foreach (var c in _accepted) c.Dispose();
    }

    private (Scene scene, InternetConnetction monitor, HttpWebRequests web) Build(IWallClock clock)
    {
        var scene = new Scene { RethrowHookExceptions = true };
        var web = new HttpWebRequests(TimeSpan.FromSeconds(30));
        var monitor = scene.CreateObject("internet").AddComponent<InternetConnetction>();
        monitor.webRequests = web;
        monitor.clock = clock;
        monitor.probeAddress = Address;
        return (scene, monitor, web);
    }

    private static void WaitFor(Func<bool> condition)
    {
        // The cap only keeps a broken build from hanging the run.
        for (int i = 0; i < 400 && !condition(); i++) Thread.Sleep(10);
    }

    [Fact]
    public void A_headless_scene_stepping_a_minute_in_a_moment_starts_one_request()
    {
        var (scene, monitor, web) = Build(SystemWallClock.Instance);
        using var _ = web;
        for (int i = 0; i < 3600; i++) scene.Step(1f / 60f); // 60 simulated seconds, far less than a real one
        WaitFor(() => Accepted >= 1);
        Thread.Sleep(100); // room for a second connection, were one wrongly started
        Assert.Equal(1, Accepted);
        Assert.True(monitor.requestInFlight);
        scene.Clear();
    }

    [Fact]
    public void A_request_given_up_after_eight_waits_closes_its_connection_before_the_next_probe()
    {
        var clock = new ManualWallClock();
        var (scene, monitor, web) = Build(clock);
        using var _ = web;
        void Run(double seconds)
        {
            for (double t = 0; t < seconds; t += 0.25)
            {
                clock.seconds += 0.25;
                scene.Step(0.25f);
                Thread.Sleep(1);
            }
        }

        scene.Step(0.02f);
        scene.Step(0.02f);
        WaitFor(() => Accepted >= 1);
        Assert.Equal(1, Accepted);
        TcpClient first;
        lock (_accepted) first = _accepted[0];

        Run(8.5); // the eighth wait ends with no answer: given up
        var buffer = new byte[4096];
        var stream = first.GetStream();
        stream.ReadTimeout = 4000;
        // The request line comes first; the end of the stream (0) says the probe closed its socket.
        int read;
        do read = stream.Read(buffer, 0, buffer.Length); while (read > 0);
        Assert.Equal(0, read);
        Assert.False(monitor.IsHasConnection);
        WaitFor(() => Accepted >= 2);
        Assert.Equal(2, Accepted); // and the next probe began on a fresh connection
        scene.Clear();
    }
}
