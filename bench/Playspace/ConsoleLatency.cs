/*
 * Measures how fast a web server inside a stepped scene answers downloads while other connections
 * hold their requests open. Run builds the room and the server, starts the Trickle tasks and one
 * measuring task, then steps the scene on its own thread until the measuring task ends. The
 * latency list and failure count are written only by that task and read after it has finished, so
 * they need no lock. The slow clients are cancelled and waited for before the figures are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Playspace;
using RoomBoxer.Engine.Core;
using RoomBoxer.Engine.Xr.RoomModel;

namespace RoomBoxer.Benchmarks.Playspace;

/// <summary>
/// <c>console-latency [SLOW_CLIENTS] [REQUESTS]</c>: the debug console's answer time for real room map downloads
/// while slow clients trickle one header line a second, with the scene stepped at 90 Hz as the game does.
/// </summary>
/// <remarks>A measurement over the loopback, not a BenchmarkDotNet job: prints the median, p99 and worst latency.</remarks>
public static class ConsoleLatency
{
    public static int Run(string[] args)
    {
        int slowClients = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 64;
        int requests = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
        using var scene = new Scene();
        var topic = new PlayspaceTopic();
        var root = PlayspaceSetup.Create(scene, topic, new SceneDevice { StoredModel = RoomMapSceneModel.FromRoomMap(BuiltInRooms.Load(BuiltInRooms.DefaultName)) });
        var manager = root.GetComponent<PlayspaceManager>()!;
        scene.RunUntil(() => manager.PrimaryFloorRegion is not null, 200, 1f / 90f);
        var loader = root.GetComponent<PlayspaceLoader>();
        // Port 0 lets the system pick a free port, so the real number is read from BoundPort after
        // a step.
        var server = scene.CreateObject("Console").AddComponent(new WebServer { Port = 0, BindAddress = IPAddress.Loopback, PlayspaceLoader = loader });
        scene.Step(1f / 90f);
        int port = server.BoundPort;

        using var stop = new CancellationTokenSource();
        // ToArray starts the clients now; the query alone is lazy and would start none until
        // enumerated.
        var slow = Enumerable.Range(0, slowClients).Select(i => Trickle(port, i, stop.Token)).ToArray();
        var latencies = new List<double>();
        int failed = 0;
        var measuring = Task.Run(async () =>
        {
            // Two seconds let the slow clients connect and begin sending before timing starts.
            await Task.Delay(2000);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            for (int i = 0; i < requests; i++)
            {
                // The time runs until the whole body is read. Only successful answers enter the
                // list, so failures do not shift the percentiles.
                var watch = Stopwatch.StartNew();
                try
                {
                    using var response = await http.GetAsync($"http://127.0.0.1:{port}/data/RoomMap");
                    await response.Content.ReadAsByteArrayAsync();
                    if (response.IsSuccessStatusCode)
                        latencies.Add(watch.Elapsed.TotalMilliseconds);
                    else
                        failed++;
                }
                catch (HttpRequestException)
                {
                    failed++;
                }
                await Task.Delay(100);
            }
        });
        // the main thread answers during physics steps, frame after frame
        var frame = Stopwatch.StartNew();
        while (!measuring.IsCompleted)
        {
            scene.Step(1f / 90f);
            double next = frame.Elapsed.TotalMilliseconds + 1000.0 / 90.0;
            while (frame.Elapsed.TotalMilliseconds < next)
                Thread.Sleep(1);
        }
        // Rethrows an exception that ended the measuring task, so no figures are printed from a
        // broken run.
        measuring.GetAwaiter().GetResult();
        stop.Cancel();
        Task.WaitAll(slow);
        latencies.Sort();
        if (latencies.Count == 0)
        {
            Console.WriteLine($"{slowClients} slow clients: all {requests} room map downloads failed");
            return 1;
        }
        // With 50 sorted times the median is index 25, and p99 is ceil(49.5) - 1 = 49, the same
        // entry as the worst; with 200 times p99 is index 197.
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "{0} slow clients, {1} room map downloads ({2} failed): median {3:f1} ms, p99 {4:f1} ms, worst {5:f1} ms",
            slowClients, requests, failed, latencies[latencies.Count / 2], latencies[(int)Math.Ceiling(0.99 * latencies.Count) - 1], latencies[^1]));
        return 0;
    }

    private static async Task Trickle(int port, int index, CancellationToken stop)
    {
        // a slow client reconnects when shed, so the pressure holds for the whole run
        while (!stop.IsCancellationRequested)
        {
            // A dropped connection and a cancellation both end in the catch; the loop condition
            // then decides between reconnecting and returning.
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port, stop);
                var stream = client.GetStream();
                await stream.WriteAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n"), stop);
                // The blank line that would end the headers is never sent, so the request stays
                // unfinished until the connection drops or stop is cancelled.
                for (int line = 0; ; line++)
                {
                    await Task.Delay(1000, stop);
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"X-Slow-{line}: {index}\r\n"), stop);
                }
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException)
            {
            }
        }
    }
}
