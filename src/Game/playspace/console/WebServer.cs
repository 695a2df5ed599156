using System.Collections.Concurrent;
using System.Net;
using RoomBoxer.Engine.Core;

namespace Playspace;

/// <summary>
/// The in-app debug console: a one-page site on the local network that offers the current room map as a JSON
/// download. Requests arrive on the listener's threads and are answered here on the main thread, once per
/// physics step.
/// </summary>
/// <remarks>
/// Routes: "/" the page; "/data/RoomMap" the room map as an attachment named RoomMap.json; anything else 400.
/// A port that cannot be bound gives one warning and the game runs on without the console. The HTTP side is
/// Kestrel (<see cref="ConsoleKestrel"/>); requests it refuses before the routes are logged once a second as a count.
/// </remarks>
public sealed class WebServer : Component
{
    public const ushort DefaultPort = 8080;

    private const string Page = "\r\n<html>\r\n  <head>\r\n    <style>\r\n    </style>\r\n    <script>\r\n    </script>\r\n    <title>QOR Debug Console</title>\r\n  </head>\r\n  <body>\r\n    <p>Welcome to the QOR debug console running from inside the app! Right now there's not much to see here yet.</p>\r\n    <p><a href='http://{ADDRESS}/data/RoomMap'>Click here to download your room map</a></p>\r\n  </body>\r\n</html>";

    private ushort _port = DefaultPort;
    private PlayspaceLoader? _playspaceLoader;
    private ConsoleKestrel? _http;
    private readonly ConcurrentQueue<ConsoleHttpContext> _queue = new();
    private readonly RejectionSummary _rejections = new();

    /// <summary>Listening port; 0 picks a free one (see <see cref="BoundPort"/>). Set before the component starts.</summary>
    public ushort Port
    {
        get => _port;
        set => _port = value;
    }

    /// <summary>Address to listen on; null (the default) listens on every address of the device.</summary>
    public IPAddress? BindAddress { get; set; }

    /// <summary>Source of the room map.</summary>
    public PlayspaceLoader? PlayspaceLoader
    {
        get => _playspaceLoader;
        set => _playspaceLoader = value;
    }

    public bool IsListening => _http is not null;

    /// <summary>The console's address on this machine, e.g. "http://localhost:8080/", or null when not listening.</summary>
    public string? LocalUrl => !IsListening ? null
        : BindAddress is null ? $"http://localhost:{BoundPort}/"
        : $"http://{ConsoleHttpContext.FormatHost(new IPEndPoint(BindAddress, BoundPort))}/";

    /// <summary>How long a request waits for a physics step to answer it before the client gets 503.</summary>
    internal TimeSpan AnswerTimeout { get; set; } = ConsoleKestrel.DefaultAnswerTimeout;

    /// <summary>Requests waiting for the next physics step.</summary>
    internal int PendingRequests => _queue.Count;

    /// <summary>The port actually listened on, or 0 when not listening.</summary>
    public int BoundPort => IsListening ? _http!.Port : 0;

    protected internal override void OnStarted()
    {
        var http = new ConsoleKestrel(BindAddress, _port, _queue.Enqueue, _rejections, AnswerTimeout);
        try
        {
            http.Start();
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or UnauthorizedAccessException)
        {
            http.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (e is Microsoft.AspNetCore.Connections.AddressInUseException || e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException)
                Log.WarningFormat("[WebServer] Port {0} is already in use; the debug console is off.", _port);
            else
                Log.WarningFormat("[WebServer] Cannot listen on port {0} ({1}); the debug console is off.", _port, e.Message);
            return;
        }
        _http = http;
        Log.InfoFormat("[WebServer] Debug console listening on port {0} of {1}: {2}", http.Port, BindAddress?.ToString() ?? "all addresses", LocalUrl);
    }

    protected internal override void OnPhysicsStep()
    {
        _rejections.Flush();
        while (_queue.TryDequeue(out var context))
        {
            // a request the listener gave up on is not answered; one claimed here is not given up
            if (context is null || !context.TryBeginAnswer())
                continue;
            try
            {
                Answer(context);
            }
            catch (Exception e)
            {
                // a failing answer must not take the game down; the client gets an error instead
                Log.Exception(e);
                ErrorResponse(context);
            }
        }
    }

    protected internal override void OnDestroyed() => StopListening();

    protected internal override void OnApplicationQuit() => StopListening();

    private void StopListening()
    {
        var http = _http;
        _http = null;
        // queued requests get 503 from the server as it stops
        while (_queue.TryDequeue(out var context))
            context.TryAbandon();
        http?.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private void Answer(ConsoleHttpContext context)
    {
        Log.InfoFormat("[WebServer] Request: {0}", context.Url);
        var segments = context.Segments;
        if (segments.Count > 1)
            HandleRequest(segments[1], context);
        else
            WebPageResponse(context, context.HostAddress);
    }

    private void HandleRequest(string requestType, ConsoleHttpContext context)
    {
        if (requestType == "data/")
        {
            HandleDataRequest(context);
            return;
        }
        Log.WarningFormat("[WebServer] Unknown request type: {0}", requestType);
        ErrorResponse(context);
    }

    private void HandleDataRequest(ConsoleHttpContext context)
    {
        var segments = context.Segments;
        if (segments.Count < 3)
        {
            Log.Error("[WebServer] Data request is missing data type");
            ErrorResponse(context);
            return;
        }
        Log.InfoFormat("[WebServer] Requested data: {0}", segments[2]);
        if (segments[2] == "RoomMap")
        {
            RoomMapResponse(context);
            return;
        }
        Log.ErrorFormat("[WebServer] Unknown data request for {0}", segments[2]);
        ErrorResponse(context);
    }

    private void RoomMapResponse(ConsoleHttpContext context)
    {
        if (_playspaceLoader is null || _playspaceLoader.IsDestroyed)
        {
            Log.Error("[WebServer] No PlayspaceLoader to take the room map from");
            ErrorResponse(context);
            return;
        }
        context.StatusCode = 200;
        context.ContentType = "application/json";
        context.Headers.Add(new("Content-Disposition", "attachment; filename=\"RoomMap.json\""));
        Log.Info("[WebServer] got here");
        var map = _playspaceLoader.SerializeRoomMap();
        Log.Info("got here 2");
        var text = RoomMapJson.Serialize(map);
        Log.InfoFormat("[WebServer] RoomMap: {0}", text);
        context.Write(text);
        context.Close();
        Log.Info("[WebServer] Sent room map");
    }

    private static void ErrorResponse(ConsoleHttpContext context)
    {
        // once closed, the listener thread is sending the response: leave it alone
        if (context.IsClosed)
            return;
        context.StatusCode = 400;
        context.ContentType = null;
        context.Headers.Clear();
        context.ClearBody();
        context.Close();
    }

    private static void WebPageResponse(ConsoleHttpContext context, string ourHostAddress)
    {
        var text = Page.Replace("{ADDRESS}", ourHostAddress, StringComparison.Ordinal);
        context.StatusCode = 200;
        context.ContentType = "text/html";
        context.Write(text);
        context.Close();
        Log.Info("[WebServer] Sent web page");
    }
}
