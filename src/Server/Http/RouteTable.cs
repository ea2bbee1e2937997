using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Tarvel.Server.Http;

/// <summary>
/// The server's routes: a method and a path template of literal segments and "{name}" segments. Literals match
/// without regard to case, a "{name}" segment matches one non-empty segment (its text becomes the route value
/// "name"), a trailing slash is ignored, and where two templates match, the one with a literal at the first segment
/// where they differ wins. A path some route matches with another method is answered 405 with an Allow header; a path
/// no route matches goes on to 404. Routes marked <see cref="Route.LimitedByAddress"/> take a permit of the per-address
/// limiter first (past it they are refused with the limiter's own answer).
/// A few dozen fixed routes need no more than this; the framework's endpoint routing (its matcher builder, metadata,
/// conventions and the code it generates at run time) is a good deal of resident code in the app that runs this server.
/// </summary>
internal sealed class RouteTable
{
    private readonly List<Route> routes = [];

    /// <summary>The routes under <paramref name="prefix"/> (a literal path such as "/api").</summary>
    public RouteGroup MapGroup(string prefix) => new(this, prefix);

    public Route MapGet(string template, RequestDelegate handler) => Add("GET", template, handler);

    public Route MapPost(string template, RequestDelegate handler) => Add("POST", template, handler);

    public Route MapDelete(string template, RequestDelegate handler) => Add("DELETE", template, handler);

    /// <summary>A route for every method.</summary>
    public Route Map(string template, RequestDelegate handler) => Add(null, template, handler);

    private Route Add(string? method, string template, RequestDelegate handler)
    {
        var route = new Route(method, Parse(template), handler);
        routes.Add(route);
        return route;
    }

    private static Segment[] Parse(string template)
    {
        var parts = template.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var segments = new Segment[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string p = parts[i];
            if (p.Length > 2 && p[0] == '{' && p[^1] == '}' && p.AsSpan(1, p.Length - 2).IndexOfAny("{}:?*=") < 0)
                segments[i] = new Segment(p[1..^1], true);
            else if (p.AsSpan().IndexOfAny("{}") >= 0)
                throw new ArgumentException("Route templates hold literal segments and plain {name} segments only: " + template, nameof(template));
            else segments[i] = new Segment(p, false);
        }
        return segments;
    }

    /// <summary>Finds the route of a request. <paramref name="allowed"/> lists the methods of the path when only the
    /// method differs (405), and is null otherwise.</summary>
    public Route? Match(string method, string path, out RouteValueDictionary? values, out string? allowed)
    {
        values = null;
        allowed = null;
        var segments = Split(path);
        Route? best = null;
        List<string>? methods = null;
        foreach (var route in routes)
        {
            if (!Matches(route.Segments, segments)) continue;
            if (route.Method is not null && !string.Equals(route.Method, method, StringComparison.OrdinalIgnoreCase))
            {
                (methods ??= []).Add(route.Method);
                continue;
            }
            if (best is null || MorePrecise(route.Segments, best.Segments)) best = route;
        }
        if (best is null)
        {
            if (methods is not null) allowed = string.Join(", ", methods.Distinct(StringComparer.Ordinal));
            return null;
        }
        foreach (var (segment, i) in best.Segments.Select((s, i) => (s, i)))
        {
            if (!segment.IsParameter) continue;
            values ??= new RouteValueDictionary();
            values[segment.Text] = segments[i].ToString();
        }
        return best;
    }

    private static List<ReadOnlyMemory<char>> Split(string path)
    {
        var list = new List<ReadOnlyMemory<char>>();
        var rest = path.AsMemory();
        if (rest.Span.StartsWith('/')) rest = rest[1..];
        if (rest.Span.EndsWith('/')) rest = rest[..^1];
        if (rest.IsEmpty) return list;
        while (true)
        {
            int slash = rest.Span.IndexOf('/');
            if (slash < 0)
            {
                list.Add(rest);
                return list;
            }
            list.Add(rest[..slash]);
            rest = rest[(slash + 1)..];
        }
    }

    private static bool Matches(Segment[] template, List<ReadOnlyMemory<char>> path)
    {
        if (template.Length != path.Count) return false;
        for (int i = 0; i < template.Length; i++)
        {
            var s = path[i].Span;
            if (template[i].IsParameter ? s.IsEmpty : !s.Equals(template[i].Text, StringComparison.OrdinalIgnoreCase)) return false;
        }
        return true;
    }

    private static bool MorePrecise(Segment[] a, Segment[] b)
    {
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i].IsParameter != b[i].IsParameter) return !a[i].IsParameter;
        }
        return false;
    }

    /// <summary>
    /// The routing step of the pipeline: finds the route (kept for <see cref="Run"/>) and takes its address permit, then
    /// calls the rest of the pipeline while holding it.
    /// </summary>
    public async Task RouteAsync(HttpContext context, RequestDelegate next, PartitionedRateLimiter<string> addressLimiter, Func<HttpContext, ValueTask> refuse)
    {
        var route = Match(context.Request.Method, context.Request.Path.Value ?? "/", out var values, out string? allowed);
        context.Features.Set(new Matched(route, allowed));
        if (values is not null) context.Request.RouteValues = values;
        if (route is null || !route.Limited)
        {
            await next(context);
            return;
        }
        using var lease = await addressLimiter.AcquireAsync(AddressLimits.Key(context.Connection.RemoteIpAddress), 1, context.RequestAborted);
        if (!lease.IsAcquired)
        {
            context.Response.StatusCode = 429;
            await refuse(context);
            return;
        }
        await next(context);
    }

    /// <summary>The end of the pipeline: the matched route's handler, 405 for a path of other methods, else 404.</summary>
    public static Task Run(HttpContext context)
    {
        var matched = context.Features.Get<Matched>();
        if (matched?.Route is { } route) return route.Handler(context);
        if (matched?.Allowed is { } allowed)
        {
            context.Response.StatusCode = 405;
            context.Response.Headers.Allow = allowed;
            return Task.CompletedTask;
        }
        context.Response.StatusCode = 404;
        return Task.CompletedTask;
    }

    private sealed record Matched(Route? Route, string? Allowed);

    internal readonly record struct Segment(string Text, bool IsParameter);
}

/// <summary>One route of a <see cref="RouteTable"/>.</summary>
internal sealed class Route(string? method, RouteTable.Segment[] segments, RequestDelegate handler)
{
    public string? Method { get; } = method;
    internal RouteTable.Segment[] Segments { get; } = segments;
    public RequestDelegate Handler { get; } = handler;
    public bool Limited { get; private set; }

    /// <summary>Calls that check a secret: each takes a permit of the per-address limiter.</summary>
    public Route LimitedByAddress()
    {
        Limited = true;
        return this;
    }
}

/// <summary>Routes below a literal prefix.</summary>
internal readonly struct RouteGroup(RouteTable table, string prefix)
{
    public Route MapGet(string template, RequestDelegate handler) => table.MapGet(prefix + template, handler);

    public Route MapPost(string template, RequestDelegate handler) => table.MapPost(prefix + template, handler);

    public Route MapDelete(string template, RequestDelegate handler) => table.MapDelete(prefix + template, handler);
}
