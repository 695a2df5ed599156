/*
 * Talks raw HTTP over loopback sockets to a WebServer component inside a loaded scene, and checks
 * status lines, bodies and log messages. The server answers during scene steps, so the test thread
 * has to keep stepping while a request is under way: SendAsync does the socket work, Await steps
 * the scene until that task ends, and Exchange joins the two. Tests that need requests to queue up
 * or time out leave the stepping out on purpose. The log capture, scene and server are shared by
 * the helpers and set up anew for each test.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Playspace;
using RoomBoxer.Engine.Core;

namespace RoomBoxer.Game.Tests.Playspace.Console;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so the constructor and Dispose
/// run around every one of them and no log or port carries over.
/// </summary>
public sealed class WebServerTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so loading the room and starting the
    /// server are captured as well.
    /// </summary>
    private readonly LogCapture _log = Log.Capture();
    private readonly Scene _scene;
    private readonly WebServer _server;

    public WebServerTests()
    {
        (_scene, _, var manager) = BuiltInRoomThroughDeviceTests.LoadRoom(BuiltInRooms.Load("SmallBedroom"));
        // Port 0 lets the system choose a free port, so tests can run side by side; the chosen
        // number is read from BoundPort.
        _server = _scene.CreateObject("Debug Console").AddComponent(new WebServer
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            PlayspaceLoader = manager.GetComponent<PlayspaceLoader>(),
        });
        // The server has to be listening after a single step, otherwise no request below could
        // connect.
        _scene.Step(0.02f);
        Assert.True(_server.IsListening);
    }

    public void Dispose()
    {
        // Taken down in reverse order of creation: the scene closes while its log is still being
        // captured.
        _scene.Dispose();
        _log.Dispose();
    }

    /// <summary>Sends raw bytes and steps the scene (which answers during physics steps) until the reply is complete.</summary>
    private string Exchange(string request) => Exchange(Encoding.ASCII.GetBytes(request));

    private string Exchange(byte[] request) => Await(SendAsync(request));

    /// <summary>Sends a request and reads one response: its head, then as many body bytes as it announces.</summary>
    /// <remarks>The connection stays open for writing as a browser's does (Kestrel takes a half-close as the client going away).</remarks>
    private async Task<string> SendAsync(byte[] request, WebServer? server = null)
    {
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, (server ?? _server).BoundPort);
        var stream = client.GetStream();
        try
        {
            await stream.WriteAsync(request);
        }
        catch (IOException)
        {
            // the server may answer and close before an oversized request is fully written
        }
        var received = new MemoryStream();
        var buffer = new byte[16384];
        try
        {
            while (true)
            {
                int read = await stream.ReadAsync(buffer);
                // A read of zero bytes means that the server closed the connection, so whatever
                // has arrived is the whole reply.
                if (read == 0)
                    break;
                received.Write(buffer, 0, read);
                // The bytes are decoded again from the start after each read, because a header or
                // a multi-byte character may be split between two reads.
                string text = Encoding.UTF8.GetString(received.ToArray());
                int headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
                if (headEnd < 0)
                    continue;
                // Only the head is searched, so body text cannot pass for a header. Inline flags
                // make the match ignore case and let ^ match at each line.
                var length = System.Text.RegularExpressions.Regex.Match(text[..headEnd], @"(?im)^Content-Length:\s*(\d+)");
                // The 4 is the blank line's "\r\n\r\n". With the head ending at 150 and a length
                // of 20, reading stops at 174 bytes. Without a Content-Length the loop goes on
                // until the server closes.
                if (length.Success && received.Length >= headEnd + 4 + int.Parse(length.Groups[1].Value))
                    break;
            }
        }
        catch (IOException)
        {
            // reset by the server after its answer
        }
        return Encoding.UTF8.GetString(received.ToArray());
    }

    private T Await<T>(Task<T> task)
    {
        // The deadline is 20 s of real time, because sockets and server timeouts do not follow the
        // scene's 0.02 s steps.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            _scene.Step(0.02f);
            // The short sleep gives the socket tasks time to run between steps.
            Thread.Sleep(1);
        }
        Assert.True(task.IsCompleted, "no answer in time");
        // The task has completed by now, so Result does not block; if the exchange failed, it
        // throws that error here.
        return task.Result;
    }

    /// <summary>
    /// Takes the second word of the status line: "HTTP/1.1 200 OK" gives 200. An empty reply has no
    /// second word and throws.
    /// </summary>
    private static int Status(string response) => int.Parse(response.Split(' ')[1]);

    /// <summary>
    /// Needs a reply with a complete head; the body starts 4 characters after the start of the
    /// blank line.
    /// </summary>
    private static string Body(string response) => response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];

    [Fact]
    public void PageLinksBackToTheAddressTheBrowserUsed()
    {
        // The Host header names a foreign address, and the link must still be built from the
        // address and port of the connection itself.
        var response = Exchange("GET / HTTP/1.1\r\nHost: evil.example:666\r\n\r\n");
        Assert.Equal(200, Status(response));
        Assert.Contains("Content-Type: text/html", response);
        Assert.Contains($"<a href='http://127.0.0.1:{_server.BoundPort}/data/RoomMap'>", Body(response));
        Assert.DoesNotContain("evil.example", response);
        Assert.StartsWith("\r\n<html>\r\n  <head>", Body(response));
        Assert.Contains("[WebServer] Sent web page", _log.Messages);
    }

    [Fact]
    public void RoomMapDownloadLoadsBackAsTheSameRoom()
    {
        // The query string must not affect routing.
        var response = Exchange("GET /data/RoomMap?x=1 HTTP/1.1\r\nHost: h\r\n\r\n");
        Assert.Equal(200, Status(response));
        Assert.Contains("Content-Type: application/json", response);
        Assert.Contains("Content-Disposition: attachment; filename=\"RoomMap.json\"", response);
        var map = RoomMapJson.Parse(Body(response), "RoomMap.json");
        var original = BuiltInRooms.Load("SmallBedroom");
        Assert.Equal(original.anchors.Select(a => a.name), map.anchors.Select(a => a.name));
        // Cutting at playerPosition leaves the player pose out of the comparison; this relies on
        // the anchors being written before it.
        Assert.Equal(RoomMapJson.Serialize(original).Split("playerPosition")[0], RoomMapJson.Serialize(map).Split("playerPosition")[0]);
        Assert.Contains("[WebServer] Sent room map", _log.Messages);
    }

    /// <summary>
    /// Each row gives a path, the expected log level by name and the exact message. A trailing
    /// slash and letter case both matter, so RoomMap/ and roommap are unknown data types. The
    /// reported request type is the first path segment with its slash, if it has one: /data gives
    /// "data", while /etc/passwd gives "etc/".
    /// </summary>
    public static TheoryData<string, string, string?> ErrorRoutes() => new()
    {
        { "/data/RoomMap/", "Error", "[WebServer] Unknown data request for RoomMap/" },
        { "/data/roommap", "Error", "[WebServer] Unknown data request for roommap" },
        { "/data/", "Error", "[WebServer] Data request is missing data type" },
        { "/data", "Warning", "[WebServer] Unknown request type: data" },
        { "/favicon.ico", "Warning", "[WebServer] Unknown request type: favicon.ico" },
        // dot segments are resolved first: nothing climbs above the root
        { "/../../etc/passwd", "Warning", "[WebServer] Unknown request type: etc/" },
        { "/%2e%2e/data/roomMap", "Error", "[WebServer] Unknown data request for roomMap" },
    };

    [Theory]
    [MemberData(nameof(ErrorRoutes))]
    public void OtherPathsGet400WithTheirMessage(string path, string level, string? message)
    {
        var response = Exchange($"GET {path} HTTP/1.1\r\nHost: h\r\n\r\n");
        Assert.Equal(400, Status(response));
        Assert.Equal("", Body(response));
        // The level is compared by name because the rows carry it as a string.
        Assert.Contains(_log.Entries, e => e.Level.ToString() == level && e.Message == message);
    }

    /// <summary>
    /// ASCII encoding turns characters above 127 into question marks, which is why the rows with
    /// such bytes splice them in as numbers.
    /// </summary>
    private static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    /// <summary>
    /// The Host line is part of the count: Headers(100) makes 99 X-Line headers plus Host, so 100
    /// and 101 test both sides of the limit.
    /// </summary>
    private static string Headers(int lines) => string.Concat(Enumerable.Range(0, lines - 1).Select(i => $"X-Line-{i}: {i}\r\n")) + "Host: h\r\n";

    // every row's status line; 200 rows are valid forms that must reach the room map
    public static TheoryData<string, byte[], string> HostileRequests() => new()
    {
        { "raw UTF-8 bytes after the route", [.. Ascii("GET /data/RoomMap"), 0xC3, 0xA9, .. Ascii(" HTTP/1.1\r\nHost: h\r\n\r\n")], "HTTP/1.1 400 Bad Request" },
        { "raw byte that is not UTF-8", [.. Ascii("GET /"), 0xFF, .. Ascii(" HTTP/1.1\r\nHost: h\r\n\r\n")], "HTTP/1.1 400 Bad Request" },
        { "100 header lines", Ascii($"GET /data/RoomMap HTTP/1.1\r\n{Headers(100)}\r\n"), "HTTP/1.1 200 OK" },
        { "101 header lines", Ascii($"GET /data/RoomMap HTTP/1.1\r\n{Headers(101)}\r\n"), "HTTP/1.1 431 Request Header Fields Too Large" },
        { "absolute-form target", Ascii("GET http://h:1/data/RoomMap HTTP/1.1\r\nHost: h:1\r\n\r\n"), "HTTP/1.1 200 OK" },
        { "dot segment", Ascii("GET /./data/RoomMap HTTP/1.1\r\nHost: h\r\n\r\n"), "HTTP/1.1 200 OK" },
        { "dot-dot segment", Ascii("GET /data/../data/RoomMap HTTP/1.1\r\nHost: h\r\n\r\n"), "HTTP/1.1 200 OK" },
        { "percent-encoded letter", Ascii("GET /data/Room%4Dap HTTP/1.1\r\nHost: h\r\n\r\n"), "HTTP/1.1 200 OK" },
        { "HTTP/1.0 without host", Ascii("GET /data/RoomMap HTTP/1.0\r\n\r\n"), "HTTP/1.1 200 OK" },
        { "HTTP/1.1 without host", Ascii("GET / HTTP/1.1\r\n\r\n"), "HTTP/1.1 400 Bad Request" },
        { "odd method", Ascii("BREW / HTTP/1.1\r\nHost: h\r\n\r\n"), "HTTP/1.1 400 Bad Request" },
        { "POST", Ascii("POST /data/RoomMap HTTP/1.1\r\nHost: h\r\nContent-Length: 3\r\n\r\nabc"), "HTTP/1.1 400 Bad Request" },
        { "huge URL", Ascii($"GET /{new string('a', 5000)} HTTP/1.1\r\nHost: h\r\n\r\n"), "HTTP/1.1 414 URI Too Long" },
        { "oversized head", Ascii($"GET / HTTP/1.1\r\nHost: h\r\nX-Junk: {new string('x', 20000)}\r\n\r\n"), "HTTP/1.1 431 Request Header Fields Too Large" },
        { "no version", Ascii("GET /\r\n\r\n"), "HTTP/1.1 400 Bad Request" },
        // Kestrel answers an HTTP/2 preface with an HTTP/2 frame telling the client to use HTTP/1.1: no status line
        { "HTTP/2 preface", Ascii("PRI * HTTP/2.0\r\n\r\nSM\r\n\r\n"), "" },
        { "control bytes in target", Ascii("GET /\u0001\u001b[2J HTTP/1.1\r\nHost: h\r\n\r\n"), "HTTP/1.1 400 Bad Request" },
        { "binary junk", [0x16, 0x03, 0x01, 0x02, 0x00, 0x01, 0x00, 0x01, 0xfc, 0x03, 0x03, (byte)'\r', (byte)'\n', (byte)'\r', (byte)'\n'], "HTTP/1.1 400 Bad Request" },
        { "header without colon", Ascii("GET / HTTP/1.1\r\nHost: h\r\nbroken header\r\n\r\n"), "HTTP/1.1 400 Bad Request" },
        { "host that is markup", Ascii("GET / HTTP/1.1\r\nHost: <script>alert(1)</script>\r\n\r\n"), "HTTP/1.1 400 Bad Request" },
        { "half a head", Ascii("GET / HTTP/1.1\r\nHost: x"), "HTTP/1.1 408 Request Timeout" },
    };

    /// <summary>
    /// An empty status line in a row means that the reply must not be HTTP/1 text at all. The row
    /// with half a head never finishes its request, so its 408 comes from the server's own timeout,
    /// which has to fall within Await's 20 s.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileRequests))]
    public void HostileRequestsGetTheirStatusAndTheServerServesOn(string kind, byte[] request, string statusLine)
    {
        var response = Exchange(request);
        // Rejections are logged during a scene step, so one more is run before the log is read.
        _scene.Step(0.02f);
        // Characters below the space are refused in log messages except line feed and tab, so
        // control bytes from a request target must not reach the log as they came.
        Assert.DoesNotContain(_log.Messages, m => m.Any(c => c < ' ' && c != '\n' && c != '\t'));
        if (statusLine.Length == 0)
            Assert.False(response.StartsWith("HTTP/", StringComparison.Ordinal), $"{kind}: {response}");
        else
            Assert.True(response.StartsWith(statusLine + "\r\n", StringComparison.Ordinal), $"{kind}: {response[..Math.Min(response.Length, 200)]}");
        if (statusLine.Length == 0)
            Assert.NotEmpty(response);
        else if (statusLine.EndsWith("200 OK", StringComparison.Ordinal))
            Assert.NotEmpty(RoomMapJson.Parse(Body(response), "RoomMap.json").anchors);
        else
            Assert.Equal("", Body(response));
        // An ordinary request afterwards shows that the previous one did not stop the server.
        Assert.Equal(200, Status(Exchange("GET / HTTP/1.0\r\n\r\n")));
    }

    [Fact]
    public void RejectedRequestsAreLoggedAsOneSummaryASecond()
    {
        for (int i = 0; i < 5; i++)
            Assert.Equal(400, Status(Exchange("BREW / HTTP/1.1\r\nHost: h\r\n\r\n")));
        // the first rejection's summary may already have gone out; the rest wait for the next second
        _scene.Step(0.02f);
        // The summaries go by real time, so this sleeps past the one-second window instead of
        // stepping the scene further.
        Thread.Sleep(1100);
        _scene.Step(0.02f);
        var summaries = _log.Of(LogLevel.Warning).Where(m => m.Contains("rejected in the last second", StringComparison.Ordinal)).ToArray();
        // Either the five rejections share one summary, or an early one is followed by another for
        // the rest, such as 1 and 4.
        Assert.InRange(summaries.Length, 1, 2);
        // The count is the second word: "[WebServer] 4 requests rejected in the last second" gives
        // 4.
        Assert.Equal(5, summaries.Sum(m => int.Parse(m.Split(' ')[1])));
        Assert.All(summaries, m => Assert.Matches(@"^\[WebServer\] \d+ requests? rejected in the last second$", m));
    }

    [Fact]
    public async Task RealRequestsAreAnsweredWhileSixtyFourClientsTrickleTheirHeads()
    {
        using var stop = new CancellationTokenSource();
        // Each client sends a request line and then one header a second, but never the blank line,
        // so its head stays unfinished. Select is lazy; the ToArray at the end is what starts all
        // 64.
        var slow = Enumerable.Range(0, 64).Select(async i =>
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, _server.BoundPort);
            var stream = client.GetStream();
            try
            {
                await stream.WriteAsync(Ascii("GET / HTTP/1.1\r\n"), stop.Token);
                for (int line = 0; !stop.IsCancellationRequested; line++)
                {
                    await Task.Delay(1000, stop.Token);
                    await stream.WriteAsync(Ascii($"X-Slow-{line}: {i}\r\n"), stop.Token);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
            {
                // shed by the server, or the test is over
            }
        }).ToArray();
        // With 1 s between lines, 1.5 s lets the clients connect and send a first header before
        // timing starts.
        await Task.Delay(1500);

        var times = new List<double>();
        for (int i = 0; i < 5; i++)
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Assert.Equal(200, Status(Exchange("GET /data/RoomMap HTTP/1.1\r\nHost: h\r\n\r\n")));
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        stop.Cancel();
        // The slow clients are ended before the times are judged, so a timing failure does not
        // leave them running.
        await Task.WhenAll(slow);
        Assert.All(times, t => Assert.True(t < 1000, $"real requests took {string.Join(", ", times.Select(x => x.ToString("f0")))} ms"));
    }

    [Fact]
    public void ManyConcurrentRequestsAreAllAnsweredAndQueuedOnesGoInArrivalOrder()
    {
        var tasks = Enumerable.Range(0, 40).Select(_ => SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.0\r\n\r\n"))).ToArray();
        var all = Await(Task.WhenAll(tasks));
        Assert.All(all, r => Assert.Equal(200, Status(r)));

        // several requests arriving between two physics steps are answered in the next one
        var waiting = Enumerable.Range(0, 3).Select(i => SendAsync(Encoding.ASCII.GetBytes($"GET /?n={i} HTTP/1.0\r\n\r\n"))).ToArray();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // No step is run here, so the requests pile up unanswered until all three are pending or
        // 10 s have passed.
        while (_server.PendingRequests < 3 && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        // Cleared so that the count below holds only what the next step logs.
        _log.Clear();
        _scene.Step(0.02f);
        Assert.Equal(0, _server.PendingRequests);
        Assert.Equal(3, _log.Messages.Count(m => m.StartsWith("[WebServer] Request: ", StringComparison.Ordinal)));
        Assert.All(Await(Task.WhenAll(waiting)), r => Assert.Equal(200, Status(r)));
    }

    [Fact]
    public void PortInUseGivesOneWarningAndTheGameRunsOn()
    {
        using var capture = Log.Capture();
        var other = _scene.CreateObject("Second Console").AddComponent(new WebServer
        {
            Port = (ushort)_server.BoundPort,
            BindAddress = IPAddress.Loopback,
        });
        // Three steps with only one warning show that the failed start is not reported again on
        // each step.
        _scene.Run(3, 0.02f);
        Assert.False(other.IsListening);
        Assert.Equal([$"[WebServer] Port {_server.BoundPort} is already in use; the debug console is off."], capture.Of(LogLevel.Warning));
        Assert.Equal(200, Status(Exchange("GET / HTTP/1.0\r\n\r\n")));
    }

    /// <summary>Holds the main thread inside the room map answer, as a slow frame would.</summary>
    private sealed class SlowAnswer(int mainThread, int milliseconds) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            // Only the thread that steps the scene is held up; the same message from another
            // thread passes without delay.
            if (entry.Message == "[WebServer] got here" && Environment.CurrentManagedThreadId == mainThread)
                Thread.Sleep(milliseconds);
        }
    }

    [Fact]
    public async Task AnswerUnderwayWhenTheWaitRunsOutIsStillSent()
    {
        // The 100 ms wait is shorter than the 500 ms the sink holds the answer back, so the wait
        // is sure to end while the answer is being made.
        var slow = _scene.CreateObject("Slow Console").AddComponent(new WebServer
        {
            Port = 0,
            BindAddress = IPAddress.Loopback,
            PlayspaceLoader = _server.PlayspaceLoader,
            AnswerTimeout = TimeSpan.FromMilliseconds(100),
        });
        _scene.Step(0.02f);
        // This thread is the one that steps the scene in Await, so its id marks the answer to be
        // delayed.
        var sink = new SlowAnswer(Environment.CurrentManagedThreadId, 500);
        Log.AddSink(sink);
        try
        {
            // the listener's wait ends while the main thread is writing the answer: the client gets that answer
            var response = Await(SendAsync(Encoding.ASCII.GetBytes("GET /data/RoomMap HTTP/1.0\r\n\r\n"), slow));
            Assert.Equal(200, Status(response));
            Assert.NotEmpty(RoomMapJson.Parse(Body(response), "RoomMap.json").anchors);
            Assert.Empty(_log.Of(LogLevel.Error));
        }
        finally
        {
            // Log is shared by the whole process, so a sink left behind would slow later tests.
            Log.RemoveSink(sink);
        }

        // with no physics step in time the client gets 503, and the request is not answered later
        var unanswered = await SendAsync(Encoding.ASCII.GetBytes("GET / HTTP/1.0\r\n\r\n"), slow).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(503, Status(unanswered));
        _log.Clear();
        _scene.Step(0.02f);
        // An empty log after a step shows that the timed-out request is no longer handled.
        Assert.Empty(_log.Messages);
    }
}
