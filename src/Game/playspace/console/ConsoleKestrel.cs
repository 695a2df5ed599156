using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Playspace;

/// <summary>
/// The debug console's HTTP side: Kestrel, set up for a device on a home network, handing each request to the main
/// thread and sending the answer the main thread made.
/// </summary>
/// <remarks>
/// Kestrel parses, bounds and times requests (a hand-written listener lost to slow clients and odd heads); the limits
/// below shed clients that trickle their heads or hold connections. Requests the routes never see (malformed,
/// oversized, too slow, not GET or HEAD, raw non-ASCII bytes in the target) count into a
/// <see cref="RejectionSummary"/>.
/// </remarks>
internal sealed class ConsoleKestrel : IAsyncDisposable
{
    // idle connections cost Kestrel a few kilobytes each; the cap only has to stop a flood, and slow heads are shed
    // by the head timeout long before they could fill it
    public const int MaxConnections = 512;
    public const int MaxHeaderLines = 100;
    public const int MaxRequestHeadBytes = 16 * 1024;
    public const int MaxRequestLineBytes = 4 * 1024;
    public static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(3);
    public static readonly TimeSpan KeepAliveTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a request waits for a physics step to answer it before the client gets 503.</summary>
    public static readonly TimeSpan DefaultAnswerTimeout = TimeSpan.FromSeconds(10);

    private readonly WebApplication _app;
    private readonly Action<ConsoleHttpContext> _handOver;
    private readonly TimeSpan _answerTimeout;
    private readonly RejectionSummary _rejections;
    private readonly CancellationTokenSource _stop = new();

    public ConsoleKestrel(IPAddress? address, int port, Action<ConsoleHttpContext> handOver, RejectionSummary rejections, TimeSpan answerTimeout)
    {
        _handOver = handOver;
        _rejections = rejections;
        _answerTimeout = answerTimeout;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "RoomBoxer.Console" });
        builder.Logging.ClearProviders();
        builder.Logging.SetMinimumLevel(LogLevel.Debug);
        builder.Logging.AddProvider(new RejectionLogger(rejections));
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            var limits = options.Limits;
            limits.MaxConcurrentConnections = MaxConnections;
            limits.MaxConcurrentUpgradedConnections = 0;
            limits.MaxRequestHeaderCount = MaxHeaderLines;
            limits.MaxRequestHeadersTotalSize = MaxRequestHeadBytes;
            limits.MaxRequestLineSize = MaxRequestLineBytes;
            limits.MaxRequestBodySize = 4 * 1024;
            limits.RequestHeadersTimeout = HeadTimeout;
            limits.KeepAliveTimeout = KeepAliveTimeout;
            limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(2));
            limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(2));
            if (address is null)
                options.ListenAnyIP(port, o => o.Protocols = HttpProtocols.Http1);
            else
                options.Listen(address, port, o => o.Protocols = HttpProtocols.Http1);
        });
        _app = builder.Build();
        _app.Run(Serve);
    }

    /// <summary>The port actually listened on.</summary>
    public int Port { get; private set; }

    /// <summary>Starts listening.</summary>
    /// <exception cref="IOException">The port cannot be bound (in use, or not allowed).</exception>
    public void Start()
    {
        _app.StartAsync().GetAwaiter().GetResult();
        var addresses = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Port = new Uri(addresses.First().Replace("[::]", "localhost", StringComparison.Ordinal).Replace("0.0.0.0", "localhost", StringComparison.Ordinal)).Port;
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        try
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await _app.StopAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
        {
        }
        await _app.DisposeAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task Serve(HttpContext http)
    {
        var request = http.Request;
        string rawTarget = http.Features.Get<IHttpRequestFeature>()?.RawTarget ?? "";
        // Kestrel reads raw bytes above 0x7F in the target as text, and lets some control bytes through; a browser
        // percent-encodes both, and neither may reach the log (an escape sequence there would drive the terminal)
        if (request.Method is not ("GET" or "HEAD") || rawTarget.Any(c => c is <= ' ' or >= (char)0x7F) || http.Connection.LocalIpAddress is not { } local)
        {
            _rejections.Count();
            http.Response.StatusCode = 400;
            return;
        }
        var context = new ConsoleHttpContext(request.Method, request.Path.Value ?? "/", request.QueryString.Value ?? "",
            new IPEndPoint(local, http.Connection.LocalPort));
        _handOver(context);
        try
        {
            await context.Closed.WaitAsync(_answerTimeout, _stop.Token).ConfigureAwait(false);
        }
        catch (TimeoutException)
        {
            if (context.TryAbandon())
            {
                http.Response.StatusCode = 503;
                return;
            }
            // the main thread is writing the answer right now; it is about to be closed
            await context.Closed.WaitAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            context.TryAbandon();
            http.Response.StatusCode = 503;
            return;
        }
        await context.SendAsync(http.Response, http.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>Turns Kestrel's notes about refused connections and requests into counts; everything else is dropped.</summary>
    private sealed class RejectionLogger(RejectionSummary rejections) : ILoggerProvider, ILogger
    {
        public ILogger CreateLogger(string categoryName) => categoryName.StartsWith("Microsoft.AspNetCore.Server.Kestrel", StringComparison.Ordinal) ? this : NullLogger;

        public void Dispose()
        {
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (eventId.Name is "ConnectionBadRequest" or "ConnectionRejected" or "RequestBodyMinimumDataRateNotSatisfied"
                or "ResponseMinimumDataRateNotSatisfied" or "RequestProcessingError")
                rejections.Count();
        }

        private static readonly ILogger NullLogger = Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance;
    }
}
