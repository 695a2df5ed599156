/*
 * Runs the debug web server on a loopback port in a loaded room and talks to it in raw TCP bytes.
 * The server takes requests in the background but answers them during scene steps, so Exchange
 * starts SendAsync and Await steps the scene until the reply is complete. Code that waits for a
 * reply without stepping leaves the request unanswered, which the timeout test uses on purpose.
 * The constructor and Dispose give each test its own scene, server and log capture, and many tests
 * check the log along with the reply.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Playspace;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Tests.Playspace;

public sealed class WebServerTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor's body, so the capture also holds what is
    /// logged while the room loads and the server starts.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private readonly Scene _scene;
    private readonly WebServer _server;

    public WebServerTests()
    {
        (_scene, _, var manager) = BuiltInRoomThroughDeviceTests.LoadRoom(BuiltInRooms.Load("SmallBedroom"));
        // Port 0 lets the system choose a free port, so runs don't collide; requests must use
        // BoundPort to find it.
        _server = _scene.CreateObject("Debug Console").AddComponent(new WebServer
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            PlayspaceLoader = manager.GetComponent<PlayspaceLoader>(),
        });
        // The server starts listening during a scene step, so one has to run before the first
        // request.
        _scene.Step(0.02f);
        Assert.True(_server.IsListening);
    }

    public void Dispose()
    {
        // The scene goes first, so anything logged while the server shuts down still lands in the
        // capture.
        _scene.Dispose();
        _log.Dispose();
    }

    /// <summary>Sends raw bytes and steps the scene (which answers during physics steps) until the reply is complete.</summary>
    private string Exchange(string request) => Exchange(Encoding.ASCII.GetBytes(request));

    private string Exchange(byte[] request) => Await(SendAsync(request));

    private async Task<string> SendAsync(byte[] request, WebServer? server = null)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, (server ?? _server).BoundPort);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(request);
            // Closing only the sending half tells the server that no more bytes will come, so an
            // unfinished request can end, while the reply can still be read.
            client.Client.Shutdown(SocketShutdown.Send);
        }
        catch (IOException)
        {
            // the server may answer and close before an oversized request is fully written
        }
        using var reader = new StreamReader(stream, Encoding.UTF8);
        try
        {
            // The reply has no length check here: it is complete when the server closes the
            // connection.
            return await reader.ReadToEndAsync();
        }
        catch (IOException)
        {
            // A connection reset while reading counts as an empty reply, and anything read so far
            // is dropped.
            return "";
        }
    }

    private T Await<T>(Task<T> task)
    {
        // The limit is in real time, since the sockets don't follow the scene's clock. A server
        // that never answers fails the test after 20 s instead of hanging it.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _scene.Step(0.02f);
            // The short sleep gives the socket work on other threads time to move on between two
            // steps.
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "no answer in time");
        // The task is complete here, so Result doesn't block; if the exchange failed, its
        // exception surfaces at this point.
        return task.Result;
    }

    /// <summary>
    /// "HTTP/1.1 200 OK" split at spaces has 200 at index 1. An empty reply has no such part and
    /// would throw, so a caller that allows one must check the length first.
    /// </summary>
    private static int Status(string response) => int.Parse(response.Split(' ')[1]);

    /// <summary>
    /// The body begins after the first blank line, four characters past the start of its two line
    /// ends.
    /// </summary>
    private static string Body(string response) => response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];

    [Fact]
    public void PageLinksBackToTheAddressTheBrowserUsed()
    {
        // The Host header carries markup on purpose: the link must be built from the connection's
        // address and port, and the header's text must not reach the page.
        var response = Exchange("GET / HTTP/1.1\r\nHost: <script>alert(1)</script>\r\n\r\n");
        Assert.Equal(200, Status(response));
        Assert.Contains("Content-Type: text/html", response);
        Assert.Contains($"<a href='http://127.0.0.1:{_server.BoundPort}/data/RoomMap'>", Body(response));
        Assert.DoesNotContain("alert(1)", response);
        Assert.StartsWith("\r\n<html>\r\n  <head>", Body(response));
        Assert.Contains("[WebServer] Sent web page", _log.Messages);
    }

    [Fact]
    public void RoomMapDownloadLoadsBackAsTheSameRoom()
    {
        // The query string is there to show that it plays no part in choosing the route.
        var response = Exchange("GET /data/RoomMap?x=1 HTTP/1.1\r\n\r\n");
        Assert.Equal(200, Status(response));
        Assert.Contains("Content-Type: application/json", response);
        Assert.Contains("Content-Disposition: attachment; filename=\"RoomMap.json\"", response);
        var map = RoomMapJson.Parse(Body(response), "RoomMap.json");
        var original = BuiltInRooms.Load("SmallBedroom");
        Assert.Equal(original.anchors.Select(a => a.name), map.anchors.Select(a => a.name));
        // Only the text before the first "playerPosition" is compared, so the player's position,
        // which belongs to the running scene, can't make the maps differ.
        Assert.Equal(RoomMapJson.Serialize(original).Split("playerPosition")[0], RoomMapJson.Serialize(map).Split("playerPosition")[0]);
        Assert.Contains("[WebServer] Sent room map", _log.Messages);
    }

    /// <summary>
    /// Data names match exactly, so a trailing slash or lower case is already unknown. "/data/" has
    /// an empty name, while "/data" has none and is taken for a request type. Percent escapes stay
    /// undecoded, and the message names the first segment only.
    /// </summary>
    public static TheoryData<string, string, string?> ErrorRoutes() => new()
    {
        { "/data/RoomMap/", "Error", "[WebServer] Unknown data request for RoomMap/" },
        { "/data/roommap", "Error", "[WebServer] Unknown data request for roommap" },
        { "/data/", "Error", "[WebServer] Data request is missing data type" },
        { "/data", "Warning", "[WebServer] Unknown request type: data" },
        { "/favicon.ico", "Warning", "[WebServer] Unknown request type: favicon.ico" },
        { "/../../etc/passwd", "Warning", "[WebServer] Unknown request type: ../" },
        { "/%2e%2e/data/RoomMap", "Warning", "[WebServer] Unknown request type: %2e%2e/" },
    };

    [Theory]
    [MemberData(nameof(ErrorRoutes))]
    public void OtherPathsGet400WithTheirMessage(string path, string level, string? message)
    {
        var response = Exchange($"GET {path} HTTP/1.1\r\n\r\n");
        Assert.Equal(400, Status(response));
        Assert.Equal("", Body(response));
        Assert.Contains(_log.Entries, e => e.Level.ToString() == level && e.Message == message);
    }

    /// <summary>
    /// The cases break different parts of a request: method, target, version, headers, size or
    /// ending. "binary junk" ends in a blank line, so its head is complete and has to be refused
    /// for its content; "half a head" lacks that line.
    /// </summary>
    public static TheoryData<string, byte[]> HostileRequests() => new()
    {
        { "odd method", Encoding.ASCII.GetBytes("BREW / HTTP/1.1\r\n\r\n") },
        { "POST", Encoding.ASCII.GetBytes("POST /data/RoomMap HTTP/1.1\r\nContent-Length: 3\r\n\r\nabc") },
        { "huge URL", Encoding.ASCII.GetBytes($"GET /{new string('a', 5000)} HTTP/1.1\r\n\r\n") },
        { "oversized head", Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nX-Junk: {new string('x', 20000)}\r\n\r\n") },
        { "no version", Encoding.ASCII.GetBytes("GET /\r\n\r\n") },
        { "HTTP/2 preface", Encoding.ASCII.GetBytes("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n") },
        { "absolute target", Encoding.ASCII.GetBytes("GET http://evil.example/ HTTP/1.1\r\n\r\n") },
        { "control bytes in target", Encoding.ASCII.GetBytes("GET /\u0001\u001b[2J HTTP/1.1\r\n\r\n") },
        { "binary junk", [0x16, 0x03, 0x01, 0x02, 0x00, 0x01, 0x00, 0x01, 0xfc, 0x03, 0x03, (byte)'\r', (byte)'\n', (byte)'\r', (byte)'\n'] },
        { "header without colon", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nbroken header\r\n\r\n") },
        { "half a head", Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\nHost: x") },
    };

    [Theory]
    [MemberData(nameof(HostileRequests))]
    public void MalformedOrHostileRequestsGet400AndTheServerServesOn(string kind, byte[] request)
    {
        var response = Exchange(request);
        // An empty reply passes too, because the server may close the connection before an
        // oversized request is fully sent.
        Assert.True(response.Length == 0 || Status(response) == 400, $"{kind}: {response}");
        // A plain request afterwards shows that the bad one did not stop the listener; it also
        // covers HTTP/1.0.
        Assert.Equal(200, Status(Exchange("GET / HTTP/1.0\r\n\r\n")));
    }

    [Fact]
    public void ManyConcurrentRequestsAreAllAnsweredAndQueuedOnesGoInArrivalOrder()
    {
        // WhenAll joins the 40 exchanges into one task, so a single Await steps the scene for all
        // of them.
        var tasks = Enumerable.Range(0, 40).Select(_ => SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n\r\n"))).ToArray();
        var all = Await(Task.WhenAll(tasks));
        Assert.All(all, r => Assert.Equal(200, Status(r)));

        // several requests arriving between two physics steps are answered in the next one
        var waiting = Enumerable.Range(0, 3).Select(i => SendAsync(Encoding.ASCII.GetBytes($"GET /?n={i} HTTP/1.1\r\n\r\n"))).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // This loop sleeps without stepping the scene, so the three requests stay queued; Await
        // would answer them one by one as they came.
        while (_server.PendingRequests < 3 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        // Clearing the log here means the count below covers the single step that follows.
        _log.Clear();
        _scene.Step(0.02f);
        Assert.Equal(0, _server.PendingRequests);
        Assert.Equal(3, _log.Messages.Count(m => m.StartsWith("[WebServer] Request: ", StringComparison.Ordinal)));
        Assert.All(Await(Task.WhenAll(waiting)), r => Assert.Equal(200, Status(r)));
    }

    [Fact]
    public void PortInUseGivesOneWarningAndTheGameRunsOn()
    {
        // A second capture starts empty, so the list of warnings holds only what the second server
        // logs from here on.
        using var capture = Log.Capture();
        var other = _scene.CreateObject("Second Console").AddComponent(new WebServer
        {
            Port = (ushort)_server.BoundPort,
            BindAddress = IPAddress.Loopback,
        });
        // Three steps, not one, so a server that tried the port again each frame would log more
        // than one warning.
        _scene.Run(3, 0.02f);
        Assert.False(other.IsListening);
        Assert.Equal([$"[WebServer] Port {_server.BoundPort} is already in use; the debug console is off."], capture.Of(LogLevel.Warning));
        Assert.Equal(200, Status(Exchange("GET / HTTP/1.1\r\n\r\n")));
    }

    /// <summary>Holds the main thread inside the room map answer, as a slow frame would.</summary>
    private sealed class SlowAnswer(int mainThread, int milliseconds) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // The sleep must fall on the thread that steps the scene, in the middle of an answer;
            // the same text logged from another thread holds nothing up.
            if (entry.Message == "[WebServer] got here" && Environment.CurrentManagedThreadId == mainThread)
                Thread.Sleep(milliseconds);
        }
    }

    [Fact]
    public async Task AnswerUnderwayWhenTheWaitRunsOutIsStillSent()
    {
        var slow = _scene.CreateObject("Slow Console").AddComponent(new WebServer
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            PlayspaceLoader = _server.PlayspaceLoader,
            AnswerTimeout = TimeSpan.FromMilliseconds(100),
        });
        _scene.Step(0.02f);
        // 500 ms is five times the server's AnswerTimeout, so the listener's wait ends while the
        // answer is being written. The thread is noted before the first await, after which the
        // test may go on elsewhere.
        var sink = new SlowAnswer(Environment.CurrentManagedThreadId, 500);
        Log.AddSink(sink);
        try
        {
            // the listener's wait ends while the main thread is writing the answer: the client gets that answer
            var response = Await(SendAsync(Encoding.ASCII.GetBytes("GET /data/RoomMap HTTP/1.1\r\n\r\n"), slow));
            Assert.Equal(200, Status(response));
            Assert.NotEmpty(RoomMapJson.Parse(Body(response), "RoomMap.json").anchors);
            Assert.Empty(_log.Of(LogLevel.Error));
        }
        finally
        {
            // The sink is removed even when a check fails, or it would slow every later room map
            // answer.
            Log.RemoveSink(sink);
        }

        // with no physics step in time the client gets 503, and the request is not answered later
        var unanswered = await SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.1\r\n\r\n"), slow).WaitAsync(TimeSpan.FromSeconds(10));
        // That await does not step the scene, so the 100 ms run out with the request still
        // waiting.
        Assert.Equal(503, Status(unanswered));
        _log.Clear();
        _scene.Step(0.02f);
        // The step would log the request if it were still queued, so an empty log shows that it
        // was dropped when its time ran out.
        Assert.Empty(_log.Messages);
    }
}
