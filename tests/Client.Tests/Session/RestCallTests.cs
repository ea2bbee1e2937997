/*
 * Drives RestCall.Send against a loopback server and inspects the RestReply it hands back. Each
 * test starts a LoopbackTable, posts through the Post helper and pumps frames until the callback
 * has filled the returned list. Faults are queued on the server before the call, so the request
 * meets the forced status or delay.
 */
using Tarvel.Client.Tests.Support;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Server.Testing;
using Tarvel.Session;

namespace Tarvel.Client.Tests.Session;

/// <summary>The shared REST rules against the local server on loopback: the stored bearer, the time-out on the
/// engine's real-time clock, which failures count as transient, and the answer on the main thread.</summary>
public sealed class RestCallTests
{
    private sealed class Runner : Behaviour;

    private const string Balance = "/api/compat/balance";

    public static TheoryData<int, int, bool, string> Faults => new()
    {
        // forced status (0: none), forced delay in ms, transient, error text
        { 503, 0, true, "HTTP/1.1 503 Service Unavailable" },
        { 502, 0, true, "HTTP/1.1 502 Bad Gateway" },
        { 504, 0, true, "HTTP/1.1 504 Gateway Timeout" },
        { 500, 0, false, "HTTP/1.1 500 Internal Server Error" },
        { 409, 0, false, "HTTP/1.1 409 Conflict" },
        { 0, 60_000, true, "Request timeout" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_failed_call_is_transient_only_without_a_status_or_behind_a_gateway(int status, int delayMs, bool transient, string error)
    {
        await using var t = await StartAsync();
        t.Server.Test.AddHttpFault(new HttpFault(Balance, status, DelayMs: delayMs));
        var replies = Post(t, out int mainThread);
        if (delayMs > 0)
        {
            // The request must have reached its fault before the clock moves. The server's delay
            // runs in real time, while the time-out follows the hand-stepped clock: half a second
            // short of the limit nothing may arrive, and the further 0.6 s lands 0.1 s past it.
            Assert.True(t.PumpUntil(() => t.Server.Test.PendingHttpFaults == 0), "the request did not reach the server");
            t.Host.Step(RestCall.TimeoutSeconds - 0.5);
            t.Pump();
            Assert.Empty(replies);
            t.Host.Step(0.6);
        }
        Assert.True(t.PumpUntil(() => replies.Count == 1), "no answer");
        var (reply, thread) = replies[0];
        // No await lies between Post and this check, so the thread that posted is also the one
        // pumping frames, and the callback must run on it.
        Assert.Equal(mainThread, thread);
        Assert.False(reply.IsSuccess);
        Assert.Equal(transient, reply.IsTransient);
        Assert.Equal(delayMs > 0, reply.TimedOut);
        Assert.Equal(error, reply.ErrorText);
    }

    [Fact]
    public async Task The_stored_token_goes_as_a_bearer_and_no_token_sends_none()
    {
        await using var t = await StartAsync();
        var replies = Post(t, out _);
        Assert.True(t.PumpUntil(() => replies.Count == 1));
        Assert.True(replies[0].Reply.IsSuccess);
        Assert.Contains("\"balance\"", replies[0].Reply.Body, StringComparison.Ordinal);

        // Without a token there is no "Authorization" at all, so the wallet refuses the caller as unknown.
        PlayerPrefs.SetString("auth_token", "");
        // Post returns a new list each time, so the count of 1 below refers to the second call
        // alone.
        replies = Post(t, out _);
        Assert.True(t.PumpUntil(() => replies.Count == 1));
        Assert.Equal(401, replies[0].Reply.StatusCode);
        Assert.False(replies[0].Reply.IsTransient);
    }

    /// <summary>
    /// Returns at once with a list that is normally still empty; the callback adds the reply during
    /// later pumping, so callers must pump before reading it.
    /// </summary>
    private static List<(RestReply Reply, int Thread)> Post(LoopbackTable t, out int mainThread)
    {
        var replies = new List<(RestReply, int)>();
        var owner = new GameObject("RestRunner").AddComponent<Runner>();
        RestCall.Send(owner, RestCall.PostJson(TarvelGlobals.ApiBaseUrl + "/compat/balance", "{}"),
            r => replies.Add((r, Environment.CurrentManagedThreadId)));
        mainThread = Environment.CurrentManagedThreadId;
        return replies;
    }

    private static Task<LoopbackTable> StartAsync() =>
        LoopbackTable.StartAsync("tarvel-restcall", _ => { }, _ => { }, withSession: false, deviceId: "rest-tests");
}
