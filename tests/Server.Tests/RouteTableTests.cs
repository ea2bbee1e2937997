/*
 * Checks how RouteTable picks a route, first by calling Match directly and then through a running
 * TestServer. Table() registers a small set of templates and labels each returned Route; the
 * theory looks up the matched route's label and compares it, the allowed methods and the captured
 * values with a row of Cases. A further theory covers templates that registration must reject, and
 * the last test repeats the main rules over HTTP, where the Allow header and status codes become
 * visible.
 */
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Http;

namespace Tarvel.Server.Tests;

/// <summary>How a request finds its route: by method and path, literals before "{name}" segments, 405 for a path of
/// other methods, and the same over a real socket.</summary>
public sealed class RouteTableTests
{
    private static readonly RequestDelegate Nothing = _ => Task.CompletedTask;

    /// <summary>
    /// Route objects serve as dictionary keys, so Match has to hand back a route equal to the one
    /// that registration returned. The {id} template is registered before the literal pivora one,
    /// which shows that the literal wins by kind and not by coming first.
    /// </summary>
    private static (RouteTable Table, Dictionary<Route, string> Names) Table()
    {
        var table = new RouteTable();
        var names = new Dictionary<Route, string>
        {
            [table.MapGet("/api/user/games/{id}/state", Nothing)] = "state-of",
            [table.MapGet("/api/user/games/pivora/state", Nothing)] = "pivora-state",
            [table.MapGet("/api/user/game-results/{game}/rounds/{round}", Nothing)] = "round",
            [table.MapPost("/api/auth/login", Nothing)] = "login",
            [table.MapDelete("/__test/log", Nothing)] = "log-delete",
            [table.MapGet("/__test/log", Nothing)] = "log-get",
            [table.Map("/socket.io/", Nothing)] = "socket",
        };
        return (table, names);
    }

    /// <summary>
    /// An empty segment never fills a name here: "/rounds/" and "games//state" are both 404, though
    /// one trailing slash is otherwise ignored. The socket route is mapped without a method, so GET
    /// and POST both reach it.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // method, path, route (or "404", or "405:" and the methods allowed), route values
        { "GET", "/api/user/games/pivora/state", "pivora-state", "" },
        { "GET", "/api/user/games/velkora/state", "state-of", "id=velkora" },
        { "GET", "/API/User/Games/PIVORA/State/", "pivora-state", "" },
        { "GET", "/api/user/game-results/8/rounds/12", "round", "game=8 round=12" },
        { "GET", "/api/user/game-results/8/rounds/", "404", "" },
        { "GET", "/api/user/games//state", "404", "" },
        { "GET", "/api/user/games/pivora/state/more", "404", "" },
        { "POST", "/api/auth/login", "login", "" },
        { "post", "/api/auth/login/", "login", "" },
        { "GET", "/api/auth/login", "405:POST", "" },
        { "PUT", "/__test/log", "405:DELETE, GET", "" },
        { "GET", "/socket.io/", "socket", "" },
        { "POST", "/socket.io", "socket", "" },
        { "GET", "/", "404", "" },
        { "GET", "/api", "404", "" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_request_finds_its_route(string method, string path, string expected, string values)
    {
        var (table, names) = Table();
        // A null route covers both failures; only allowed tells them apart, being null for 404 and
        // a method list for 405.
        var route = table.Match(method, path, out var found, out string? allowed);
        if (expected == "404")
        {
            Assert.Null(route);
            Assert.Null(allowed);
            return;
        }
        if (expected.StartsWith("405:", StringComparison.Ordinal))
        {
            Assert.Null(route);
            // Dropping the four characters of "405:" leaves the list, so "405:DELETE, GET" is
            // compared as "DELETE, GET".
            Assert.Equal(expected[4..], allowed);
            return;
        }
        Assert.NotNull(route);
        Assert.Equal(expected, names[route]);
        string got = found is null ? "" : string.Join(" ", found.Select(v => v.Key + "=" + v.Value));
        Assert.Equal(values, got);
    }

    /// <summary>
    /// Refusal happens at registration, so a bad template fails at startup and not on a request.
    /// </summary>
    [Theory]
    [InlineData("/rounds/{round:int}")]
    [InlineData("/files/{*rest}")]
    [InlineData("/rounds/{round?}")]
    [InlineData("/rounds/r{round}")]
    public void Templates_beyond_literals_and_plain_names_are_refused(string template) =>
        Assert.Throws<ArgumentException>(() => new RouteTable().MapGet(template, Nothing));

    [Fact]
    public async Task Over_the_socket_a_wrong_method_is_405_an_unknown_path_404_and_case_and_a_trailing_slash_do_not_matter()
    {
        await using var t = await TestServer.StartAsync();
        using (var wrong = await t.Http.GetAsync("/api/auth/login"))
        {
            Assert.Equal(405, (int)wrong.StatusCode);
            // HttpClient files Allow under the content headers, hence the lookup there.
            Assert.Equal("POST", string.Join(",", wrong.Content.Headers.Allow));
        }
        using (var unknown = await t.Http.PostAsync("/api/no/such/thing", new StringContent("{}")))
            Assert.Equal(404, (int)unknown.StatusCode);

        string token = await t.TokenAsync();
        var (status, body) = await t.PostAsync("/API/Compat/Balance/", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"), token);
        Assert.Equal(200, status);
        Assert.NotNull(body["data"]);
    }
}
