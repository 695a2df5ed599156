using System.Net;
using System.Net.Sockets;
using System.Text;
using RoomBoxer.Engine.Core;

namespace Playspace;

/// <summary>
/// The debug console's small HTTP/1.1 listener: accepts connections on its own threads, reads and checks one
/// request head per connection, hands good GET and HEAD requests to the main thread and writes the answer back.
/// </summary>
/// <remarks>
/// Built to stay out of the game's way whatever arrives: at most <see cref="MaxConcurrentConnections"/> connections
/// are served at once (more wait in the accept backlog), a request head must arrive within
/// <see cref="HeadTimeout"/> and fit in <see cref="MaxRequestHeadBytes"/>, targets are short printable ASCII, and
/// anything else is answered 400 right here without reaching the main thread. Every connection closes after its
/// answer. Nothing is read from disk.
/// </remarks>
internal sealed class ConsoleHttpListener : IDisposable
{
    public const int MaxConcurrentConnections = 16;
    public const int MaxRequestHeadBytes = 16 * 1024;
    public const int MaxTargetLength = 2048;
    public const int MaxHeaderLines = 100;
    public static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(5);

    /// <summary>How long a request waits for the main thread (which answers once per physics step) before it is dropped.</summary>
    public static readonly TimeSpan DefaultAnswerTimeout = TimeSpan.FromSeconds(10);

    public static readonly TimeSpan WriteTimeout = TimeSpan.FromSeconds(10);

    private readonly TcpListener _listener;
    private readonly Action<ConsoleHttpContext> _handOver;
    private readonly SemaphoreSlim _slots = new(MaxConcurrentConnections, MaxConcurrentConnections);
    private readonly CancellationTokenSource _stop = new();
    private readonly TimeSpan _answerTimeout;
    private volatile bool _listening;

    /// <param name="address">Address to listen on; null for every address of the machine (IPv6 and IPv4).</param>
    /// <param name="port">Port to listen on; 0 picks a free one.</param>
    /// <param name="handOver">Receives each good request on a listener thread; must only queue it.</param>
    /// <param name="answerTimeout">How long a request waits for the main thread; <see cref="DefaultAnswerTimeout"/> when null.</param>
    public ConsoleHttpListener(IPAddress? address, int port, Action<ConsoleHttpContext> handOver, TimeSpan? answerTimeout = null)
    {
        _handOver = handOver;
        _answerTimeout = answerTimeout ?? DefaultAnswerTimeout;
        if (address is null && Socket.OSSupportsIPv6)
        {
            _listener = new TcpListener(IPAddress.IPv6Any, port);
            _listener.Server.DualMode = true;
        }
        else
        {
            _listener = new TcpListener(address ?? IPAddress.Any, port);
        }
    }

    public bool IsListening => _listening;

    /// <summary>The port actually bound.</summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    /// <summary>Binds and starts accepting.</summary>
    /// <exception cref="SocketException">The port cannot be bound (for example, it is in use).</exception>
    public void Start()
    {
        _listener.Start(128);
        _listening = true;
        _ = Task.Run(AcceptLoop);
    }

    public void Stop()
    {
        if (!_listening)
            return;
        _listening = false;
        _stop.Cancel();
        _listener.Stop();
    }

    public void Dispose() => Stop();

    private async Task AcceptLoop()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                await _slots.WaitAsync(token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                _slots.Release();
                if (token.IsCancellationRequested)
                    return;
                continue;
            }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            using (client)
            {
                client.NoDelay = true;
                var stream = client.GetStream();
                var request = await ReadRequest(client, stream).ConfigureAwait(false);
                if (request.Rejection is { } reason)
                {
                    if (reason.Length > 0)
                    {
                        Log.WarningFormat("[WebServer] Rejected a malformed request: {0}", reason);
                        await Send(stream, ConsoleHttpContext.RenderStatus(400)).ConfigureAwait(false);
                    }
                    return;
                }

                var context = request.Context!;
                _handOver(context);
                try
                {
                    await context.Closed.WaitAsync(_answerTimeout, _stop.Token).ConfigureAwait(false);
                }
                catch (TimeoutException)
                {
                    if (context.TryAbandon())
                    {
                        await Send(stream, ConsoleHttpContext.RenderStatus(503)).ConfigureAwait(false);
                        return;
                    }
                    // the main thread is writing the answer right now; it is about to be closed
                    await context.Closed.WaitAsync(_stop.Token).ConfigureAwait(false);
                }
                await Send(stream, context.Render()).ConfigureAwait(false);
                // a polite close, so the client reads the answer before the connection goes
                client.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // the client went away or the server stopped: nothing to answer
        }
        finally
        {
            _slots.Release();
        }
    }

    private readonly record struct Request(ConsoleHttpContext? Context, string? Rejection);

    private async Task<Request> ReadRequest(TcpClient client, NetworkStream stream)
    {
        var buffer = new byte[MaxRequestHeadBytes];
        int length = 0;
        int headEnd = -1;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(HeadTimeout);
        try
        {
            while (headEnd < 0)
            {
                if (length == buffer.Length)
                    return new Request(null, $"request head larger than {MaxRequestHeadBytes} bytes");
                int read = await stream.ReadAsync(buffer.AsMemory(length), timeout.Token).ConfigureAwait(false);
                if (read == 0)
                    return new Request(null, length == 0 ? "" : "connection closed inside the request head");
                int searchFrom = Math.Max(0, length - 3);
                length += read;
                headEnd = FindHeadEnd(buffer.AsSpan(0, length), searchFrom);
            }
        }
        catch (OperationCanceledException) when (!_stop.IsCancellationRequested)
        {
            return new Request(null, length == 0 ? "" : "request head not complete in time");
        }

        var head = Encoding.ASCII.GetString(buffer, 0, headEnd);
        var lines = head.Split('\n');
        if (lines.Length - 1 > MaxHeaderLines)
            return new Request(null, "too many header lines");
        var requestLine = lines[0].TrimEnd('\r');
        var parts = requestLine.Split(' ');
        if (parts.Length != 3)
            return new Request(null, "request line is not METHOD TARGET VERSION");
        string method = parts[0], target = parts[1], version = parts[2];
        if (method.Length is 0 or > 16 || !method.All(c => c is >= 'A' and <= 'Z'))
            return new Request(null, "bad method");
        if (version is not ("HTTP/1.1" or "HTTP/1.0"))
            return new Request(null, "unsupported HTTP version");
        if (target.Length > MaxTargetLength)
            return new Request(null, $"target longer than {MaxTargetLength} characters");
        if (target.Length == 0 || target[0] != '/' || !target.All(c => c is > ' ' and < (char)0x7F))
            return new Request(null, "target is not a plain path");
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length > 0 && (line.IndexOf(':') <= 0 || line.Any(c => c < ' ' && c != '\t' || c == 0x7F)))
                return new Request(null, "malformed header line");
        }
        if (method is not ("GET" or "HEAD"))
            return new Request(null, $"method {method} is not served");
        if (client.Client.LocalEndPoint is not IPEndPoint local)
            return new Request(null, "");
        return new Request(new ConsoleHttpContext(method, target, local), null);
    }

    /// <summary>Index just past the blank line ending the head ("\r\n\r\n", or bare "\n\n"), or −1.</summary>
    private static int FindHeadEnd(ReadOnlySpan<byte> data, int from)
    {
        for (int i = from; i < data.Length; i++)
        {
            if (data[i] != '\n')
                continue;
            if (i >= 1 && data[i - 1] == '\n')
                return i + 1;
            if (i >= 3 && data[i - 1] == '\r' && data[i - 2] == '\n' && data[i - 3] == '\r')
                return i + 1;
        }
        return -1;
    }

    private async Task Send(NetworkStream stream, byte[] bytes)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(WriteTimeout);
        await stream.WriteAsync(bytes, timeout.Token).ConfigureAwait(false);
        await stream.FlushAsync(timeout.Token).ConfigureAwait(false);
    }
}
