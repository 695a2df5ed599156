using System.Net;
using System.Text;

namespace Playspace;

/// <summary>
/// One debug console request handed from the listener's threads to the main thread, and the response the main
/// thread fills in. Closing the response sends it.
/// </summary>
internal sealed class ConsoleHttpContext
{
    /// <summary>Largest response body accepted (a room map of the most anchors a map may have fits easily).</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    private readonly TaskCompletionSource _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly MemoryStream _body = new();
    // queued → answering (the main thread claimed it) → closed; or queued → closed when the listener gives up first
    private const int StateQueued = 0, StateAnswering = 1, StateClosed = 2;
    private int _state;

    /// <param name="method">GET or HEAD.</param>
    /// <param name="path">The target's path, percent-decoded and with its dot segments resolved.</param>
    /// <param name="query">The query string with its "?", or empty.</param>
    /// <param name="localEndPoint">The server's address and port as the client reached it.</param>
    public ConsoleHttpContext(string method, string path, string query, IPEndPoint localEndPoint)
    {
        Method = method;
        Path = path.Length == 0 ? "/" : path;
        HostAddress = FormatHost(localEndPoint);
        Url = $"http://{HostAddress}{Path}{query}";
    }

    public string Method { get; }

    /// <summary>The target's path, without query or fragment.</summary>
    public string Path { get; }

    /// <summary>The server's own address and port as this client reached it, e.g. "192.168.1.20:8080".</summary>
    public string HostAddress { get; }

    /// <summary>The full request URL, built from the server's address (never from the client's Host header).</summary>
    public string Url { get; }

    public int StatusCode { get; set; } = 200;
    public string? ContentType { get; set; }
    public List<KeyValuePair<string, string>> Headers { get; } = new();

    /// <summary>Completes once the main thread has closed the response (or the server gave up on it).</summary>
    public Task Closed => _closed.Task;

    public bool IsClosed => Volatile.Read(ref _state) == StateClosed;

    /// <summary>Claims the request for the main thread's answer; false when it was closed first (the listener gave up on it).</summary>
    public bool TryBeginAnswer() => Interlocked.CompareExchange(ref _state, StateAnswering, StateQueued) == StateQueued;

    /// <summary>
    /// Gives up on a request nobody has begun to answer; false when the main thread is answering it (or has), in
    /// which case its answer follows.
    /// </summary>
    public bool TryAbandon()
    {
        if (Interlocked.CompareExchange(ref _state, StateClosed, StateQueued) != StateQueued)
            return false;
        _closed.TrySetResult();
        return true;
    }

    /// <summary>
    /// The path's segments, each keeping its trailing slash: "/data/RoomMap" is "/", "data/", "RoomMap".
    /// </summary>
    public IReadOnlyList<string> Segments
    {
        get
        {
            var segments = new List<string> { "/" };
            int start = 1;
            while (start < Path.Length)
            {
                int slash = Path.IndexOf('/', start);
                int end = slash < 0 ? Path.Length : slash + 1;
                segments.Add(Path[start..end]);
                start = end;
            }
            return segments;
        }
    }

    public void Write(string text) => Write(Encoding.UTF8.GetBytes(text));

    public void Write(byte[] bytes)
    {
        if (IsClosed)
            throw new InvalidOperationException("The response was already sent.");
        if (_body.Length + bytes.Length > MaxBodyBytes)
            throw new InvalidOperationException("The response body is too large.");
        _body.Write(bytes);
    }

    /// <summary>Drops what was written so far (an error answer has no body).</summary>
    public void ClearBody()
    {
        if (!IsClosed)
            _body.SetLength(0);
    }

    /// <summary>Sends the response as it stands; later calls do nothing.</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref _state, StateClosed) != StateClosed)
            _closed.TrySetResult();
    }

    /// <summary>Sends the closed response through the server.</summary>
    public async Task SendAsync(Microsoft.AspNetCore.Http.HttpResponse response, CancellationToken cancel)
    {
        response.StatusCode = StatusCode;
        if (ContentType is not null)
            response.ContentType = ContentType;
        foreach (var (name, value) in Headers)
            response.Headers[name] = value;
        response.Headers.CacheControl = "no-store";
        response.Headers.XContentTypeOptions = "nosniff";
        response.ContentLength = _body.Length;
        if (Method != "HEAD" && _body.Length > 0)
            await response.Body.WriteAsync(_body.GetBuffer().AsMemory(0, (int)_body.Length), cancel).ConfigureAwait(false);
    }

    internal static string FormatHost(IPEndPoint endPoint)
    {
        var address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        // the scope of a link-local address means nothing to another machine's browser
        if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
            return $"[{new IPAddress(address.GetAddressBytes())}]:{endPoint.Port}";
        return $"{address}:{endPoint.Port}";
    }
}
