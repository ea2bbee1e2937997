using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Logging;
using Tarvel.Server.Limits;

namespace Tarvel.Server.Http;

/// <summary>
/// Kestrel on the server's addresses, running one request delegate. The server composes its own pipeline and owns its
/// start and stop, so it needs none of the web host around Kestrel: no service container, configuration, hosted
/// services, hosting diagnostics or application builder, all of which would stay resident in the app that runs this
/// server in-process.
/// </summary>
internal sealed class WebServer : IHttpApplication<HttpContext>
{
    private readonly KestrelServer kestrel;
    private readonly RequestDelegate pipeline;
    private readonly FormOptions form;

    private WebServer(KestrelServer kestrel, RequestDelegate pipeline, FormOptions form)
    {
        this.kestrel = kestrel;
        this.pipeline = pipeline;
        this.form = form;
    }

    /// <summary>The bound addresses (a port 0 replaced by the one taken).</summary>
    public IReadOnlyList<string> Addresses =>
        kestrel.Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <param name="bound">The connections admitted (null: no bound): past it Kestrel refuses new ones.</param>
    /// <param name="beforeHttp">Sees each connection before the HTTP server does (it calls the next step for those it
    /// leaves to it).</param>
    public static async Task<WebServer> StartAsync(IEnumerable<string> urls, ServerLimits limits, ConnectionBound? bound, LogDamper damper,
        ILoggerFactory loggers, RequestDelegate pipeline, Func<ConnectionContext, ConnectionDelegate, Task>? beforeHttp, CancellationToken cancellationToken)
    {
        var options = new KestrelServerOptions();
        if (beforeHttp is not null) options.ConfigureEndpointDefaults(listen => listen.Use(next => connection => beforeHttp(connection, next)));
        options.Limits.MaxRequestBodySize = limits.MaxRequestBodyBytes;
        options.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        if (bound is { } b)
        {
            // The transport below admits the bound; Kestrel's limits stand behind it, and its upgraded bound keeps a
            // share for plain requests (sign-in) when sockets fill the server.
            options.Limits.MaxConcurrentConnections = b.Total;
            options.Limits.MaxConcurrentUpgradedConnections = b.WebSockets;
        }
        // Inline scheduling: a socket's bytes reach the server's read loop on the thread that received them, and a
        // write is sent on the writing thread, without a hop through the transport's own queues (fewer thread wake-ups
        // per answer; bench/Server.Bench). The game's commands run on the socket's read loop as before.
        var transport = new GuardedListenerFactory(
            new SocketTransportFactory(Microsoft.Extensions.Options.Options.Create(new SocketTransportOptions { UnsafePreferInlineScheduling = true }), loggers), damper, bound?.Total);
        var kestrel = new KestrelServer(Microsoft.Extensions.Options.Options.Create(options), transport, loggers);
        var addresses = kestrel.Features.Get<IServerAddressesFeature>()!;
        foreach (var url in urls) addresses.Addresses.Add(url);
        var form = new FormOptions
        {
            ValueLengthLimit = (int)Math.Min(int.MaxValue, limits.MaxRequestBodyBytes),
            MultipartBodyLengthLimit = limits.MaxRequestBodyBytes,
            KeyLengthLimit = 1024,
            ValueCountLimit = 256,
        };
        var server = new WebServer(kestrel, pipeline, form);
        try
        {
            await kestrel.StartAsync(server, cancellationToken);
        }
        catch
        {
            kestrel.Dispose();
            throw;
        }
        return server;
    }

    /// <summary>Stops taking connections and lets requests under way finish until <paramref name="cancellationToken"/>
    /// fires, then closes what is left.</summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        try
        {
            await kestrel.StopAsync(cancellationToken);
        }
        finally
        {
            kestrel.Dispose();
        }
    }

    HttpContext IHttpApplication<HttpContext>.CreateContext(IFeatureCollection contextFeatures) =>
        new DefaultHttpContext(contextFeatures) { FormOptions = form };

    Task IHttpApplication<HttpContext>.ProcessRequestAsync(HttpContext context) => pipeline(context);

    void IHttpApplication<HttpContext>.DisposeContext(HttpContext context, Exception? exception) =>
        ((DefaultHttpContext)context).Uninitialize();
}
