using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Rollway.Engine;

namespace Rollway;

/// <summary>
/// A long unattended run through the real game loop, the way a player's machine has it on a bad day: 1,000 headless
/// races, half of all adverts failing to load or show, and the connectivity probe pointed at a listener on 127.0.0.1
/// that accepts and never answers. It reports whether every race ended, the error lines, memory from race 10 (or
/// from the first race after every level has been played once, if that is later: each level's template is built
/// the first time it is played) to the last, and the probe's connections, none of which may be left open.
/// </summary>
public static class SoakBench
{
    public static int Run(GameOptions options)
    {
        Log.ConsoleEnabled = false;
        int races = options.Races ?? 1000;
        var dataDir = options.DataDir ?? Directory.CreateTempSubdirectory("rollway-soak-").FullName;
        using var listener = new SilentListener();
        using var log = Log.Capture(errorsOnly: true);

        int ended = 0;
        long memoryAtStart = 0, memoryAtEnd = 0;
        Template? baseLevel = null;
        int endRace = 0;
        var run = GameScene.Build(new GameSceneOptions
        {
            dataFolder = dataDir, headless = true, autopilot = true, races = races, firstLevel = 1, seed = options.Seed ?? 1,
            adsFail = options.AdsFail ?? 0.5f, probeAddress = listener.Address,
            onRaceLine = _ => ended++,
        });
        int baseRace = Math.Min(Math.Max(10, run.game.levels.Length + 1), races);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        int lastEnded = 0;
        while (!run.done)
        {
            run.scene.Step(GameRun.FrameSeconds);
            run.AfterFrame();
            frames++;
            if (ended == lastEnded) continue;
            lastEnded = ended;
            // The same level at both ends: only the last levels built keep their meshes.
            if (ended == baseRace)
            {
                memoryAtStart = GC.GetTotalMemory(true);
                baseLevel = run.game.currentLevelPrefab;
            }
            else if (ended > races - run.game.levels.Length && run.game.currentLevelPrefab == baseLevel)
            {
                memoryAtEnd = GC.GetTotalMemory(true);
                endRace = ended;
            }
            if (ended % 100 == 0) Console.WriteLine($"  {ended} races, {clock.Elapsed.TotalSeconds:0} s, {listener.Accepted} probe connections");
        }
        double wall = clock.Elapsed.TotalSeconds;
        run.Dispose();
        int openSockets = listener.OpenAfter(TimeSpan.FromSeconds(2));
        if (options.DataDir == null) Directory.Delete(dataDir, true);

        var errors = log.Errors;
        int timeouts = errors.Count(e => e.Contains("stopped at the time limit"));
        double growth = memoryAtStart > 0 ? (memoryAtEnd - memoryAtStart) * 100.0 / memoryAtStart : 0;
        double simulated = frames * GameRun.FrameSeconds;
        Console.WriteLine($"soak bench: {ended} of {races} races ended ({timeouts} at the time limit) in {wall:0} s, {simulated / wall:0}x real time");
        Console.WriteLine($"  {errors.Count} error lines{(errors.Count > 0 ? ": " + errors[0] : "")}");
        Console.WriteLine($"  managed memory {memoryAtStart / 1048576.0:0.0} MB after race {baseRace}, {memoryAtEnd / 1048576.0:0.0} MB after race {endRace}, on the same level ({growth:0.00} %)");
        Console.WriteLine($"  probe: {listener.Accepted} connections to the silent listener in {wall:0} s, {openSockets} left open");
        Console.WriteLine($"{{\"bench\":\"soak\",\"races\":{ended},\"races_asked\":{races},\"timeouts\":{timeouts},\"error_lines\":{errors.Count}," +
                          $"\"memory_growth_pct\":{BenchStats.Num(growth)},\"probe_connections\":{listener.Accepted},\"sockets_open\":{openSockets}," +
                          $"\"realtime_factor\":{BenchStats.Num(simulated / wall)},\"wall_s\":{BenchStats.Num(wall)}}}");
        bool healthy = ended == races && errors.Count == 0 && openSockets == 0 && growth < 5.0;
        return healthy ? 0 : 1;
    }

    /// <summary>Accepts connections on 127.0.0.1 and never answers; can tell which ones the other side has closed.</summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly List<Socket> _accepted = new();
        private readonly CancellationTokenSource _stop = new();

        public SilentListener()
        {
            _listener.Start();
            _ = Task.Run(async () =>
            {
                try
                {
                    while (true)
                    {
                        var socket = await _listener.AcceptSocketAsync(_stop.Token);
                        lock (_accepted) _accepted.Add(socket);
                    }
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                }
            });
        }

        public string Address => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/generate_204";

        public int Accepted
        {
            get { lock (_accepted) return _accepted.Count; }
        }

        /// <summary>Connections the probe has not closed, after giving it <paramref name="grace"/> to do so.</summary>
        public int OpenAfter(TimeSpan grace)
        {
            var until = Stopwatch.StartNew();
            int open;
            do
            {
                open = 0;
                lock (_accepted)
                    foreach (var s in _accepted)
                        if (!ClosedByPeer(s)) open++;
                if (open == 0) break;
                Thread.Sleep(50);
            } while (until.Elapsed < grace);
            return open;
        }

        private static bool ClosedByPeer(Socket s)
        {
            try
            {
                // Readable with nothing to read: the other side has gone. Bytes waiting are the request line; read them.
                var buffer = new byte[4096];
                while (s.Poll(0, SelectMode.SelectRead))
                {
                    if (s.Available == 0) return true;
                    s.Receive(buffer);
                }
                return false;
            }
            catch (SocketException)
            {
                return true;
            }
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            lock (_accepted)
                foreach (var s in _accepted) s.Dispose();
        }
    }
}
