/*
 * Covers when the session sends session:authenticate, how it retries, what success sets off and
 * how the session id is read from the token. The timing tests step the engine clock to just short
 * of an interval, pump real time to show that nothing goes out, then step the remainder. What was
 * sent is judged from the server's traffic log through the harness. The token claim tests call
 * ReadTokenSessionId directly and need no server.
 */
using System.Text;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Networking;
using Tarvel.Server.Testing;

namespace Tarvel.Client.Tests.Session;

public class SessionAuthenticationTests
{
    [Fact]
    public async Task Nothing_is_sent_without_a_token_then_the_exact_body_goes_out_on_the_first_frame_after_one_is_stored()
    {
        await using var h = await SessionHarness.StartAsync();
        h.ConnectAndSettle();
        h.PumpFor(100);
        Assert.Empty(h.SentOf("session:authenticate"));
        Assert.False(h.Session.IsAuthenticated);

        // Taken before the token exists, so the later search covers only what the sign-in causes.
        var mark = h.Mark();
        var token = await h.SignInAsync();
        // Must be stored before the next frame, because that frame builds the body, which is
        // expected to carry "dev-7".
        PlayerPrefs.SetString("device_id", "dev-7");
        h.Pump();
        Assert.True(h.WaitSent("session:authenticate", 1, mark));
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated));

        var sent = h.Sent(mark).Where(e => e.Event == "session:authenticate").ToList();
        Assert.Single(sent);
        // The server's log masks the token itself; order and members are what is checked here.
        Assert.Equal("{\"protocolVersion\":2,\"accessToken\":\"<redacted>\",\"deviceId\":\"dev-7\"}", sent[0].Data);
        Assert.Equal(TarvelSocketSession.ReadTokenSessionId(token), h.Session.SessionId);
        Assert.NotEqual("", h.Session.SessionId);
    }

    [Fact]
    public async Task A_refused_token_is_retried_on_the_next_frame_once_then_every_three_seconds_each_refusal_raising_an_error()
    {
        await using var h = await SessionHarness.StartAsync();
        PlayerPrefs.SetString("auth_token", "not.a-valid.token");
        h.ConnectAndSettle();

        // The connect sends one; its refusal ends the attempt and the retry loop fires at once.
        Assert.True(h.WaitSent("session:authenticate", 2));
        // Both refusals have to be in before the clock moves, since the three-second wait is
        // measured from a settled state.
        Assert.True(h.PumpUntil(() => h.Errors.Count >= 2));
        h.PumpFor(100);
        Assert.Equal(2, h.SentOf("session:authenticate").Count);

        // 2.9 s is just under the interval; PumpFor then gives a wrongly sent message real time to
        // reach the server without moving the clock. The 0.1 s step below completes the 3 s.
        h.Pump(2.9);
        h.PumpFor(150);
        Assert.Equal(2, h.SentOf("session:authenticate").Count);

        h.Pump(0.1);
        Assert.True(h.WaitSent("session:authenticate", 3));
        h.Pump(3.0);
        Assert.True(h.WaitSent("session:authenticate", 4));
        Assert.True(h.PumpUntil(() => h.Errors.Count >= 4));
        Assert.All(h.Errors, e => Assert.Equal("The access token is not valid", e));
        Assert.False(h.Session.IsAuthenticated);
    }

    [Fact]
    public async Task A_silent_server_gets_the_authentication_again_only_after_five_seconds()
    {
        await using var h = await SessionHarness.StartAsync();
        // Swallows the first two answers, so attempts one and two look unanswered and the third,
        // ten engine seconds in, succeeds.
        h.Test.AddEmitRule(new EmitRule("session:authenticated", Withhold: true, Count: 2));
        await h.SignInAsync();
        h.ConnectAndSettle();
        Assert.True(h.WaitSent("session:authenticate", 1));

        h.Pump(4.9);
        h.PumpFor(150);
        Assert.Single(h.SentOf("session:authenticate"));

        h.Pump(0.1);
        Assert.True(h.WaitSent("session:authenticate", 2));
        h.Pump(4.9);
        h.PumpFor(100);
        Assert.Equal(2, h.SentOf("session:authenticate").Count);
        h.Pump(0.1);
        Assert.True(h.WaitSent("session:authenticate", 3));
        Assert.True(h.PumpUntil(() => h.Session.IsAuthenticated));
    }

    [Fact]
    public async Task Success_sends_the_pending_registration_before_authenticated_handlers_run_and_a_throwing_handler_stops_no_one()
    {
        await using var h = await SessionHarness.StartAsync();
        using var log = Log.Capture();
        var order = new List<string>();
        // Subscribed ahead of the recording handler, so that one runs only if the exception is
        // contained per handler.
        h.Session.Authenticated += () => throw new InvalidOperationException("broken handler");
        h.Session.Authenticated += () =>
        {
            order.Add("authenticated");
            // The probe leaves a mark in the server's log at the moment the handler ran, which
            // lets its place be compared with game:register.
            h.Session.Transport!.Emit("probe", "{}");
        };
        h.Session.GameRegistered += _ => throw new InvalidOperationException("broken registered handler");
        // Called before there is a token or a connection, so the registration has to wait until
        // authentication succeeds.
        h.Session.RegisterGame("test");

        var token = await h.SignInAsync();
        h.ConnectAndSettle();
        Assert.True(h.PumpUntil(() => h.Session.IsGameRegistered));
        Assert.Equal(["authenticated"], order);
        Assert.True(h.WaitSent("probe", 1));

        var names = h.Sent().Select(e => e.Event).ToList();
        // IndexOf gives -1 for a missing name, which would also pass here; the earlier waits for
        // the registration and for the probe establish that both names are present.
        Assert.True(names.IndexOf("game:register") < names.IndexOf("probe"), string.Join(",", names));
        Assert.Equal(["test"], h.Registered);
        Assert.True(log.Contains("[Session] A Authenticated handler threw InvalidOperationException"));
        Assert.True(log.Contains("[Session] A GameRegistered handler threw InvalidOperationException"));
        Assert.DoesNotContain(log.Messages, m => m.Contains(token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers blank text, a token without dots, a middle part with a character outside the base64
    /// alphabet, and valid JSON lacking the claim. Each must give an empty string rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("   ", "")]
    [InlineData("onlyone", "")]
    [InlineData("a.not-base64!.c", "")]
    [InlineData("a.e30.c", "")] // {} has no sessionId
    public void The_token_claim_of_malformed_tokens_is_empty(string token, string expected) =>
        Assert.Equal(expected, TarvelSocketSession.ReadTokenSessionId(token));

    [Theory]
    [InlineData("{\"sessionId\":\"s-1\"}")]
    [InlineData("{\"sessionId\":\"abc\",\"x\":1}")]   // length 2 mod 4 after encoding
    [InlineData("{\"sessionId\":\"abcd-?\"}")]
    public void The_token_claim_is_read_from_base64_Url_with_or_without_padding(string claims)
    {
        // Builds the URL-safe form without padding. The first claim is 19 bytes, which encodes to
        // 28 characters ending in "==" and leaves 26 after trimming, so the reader has to restore
        // the padding.
        var part = Convert.ToBase64String(Encoding.UTF8.GetBytes(claims)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var expected = (string)JsonNode.Parse(claims)!["sessionId"]!;
        Assert.Equal(expected, TarvelSocketSession.ReadTokenSessionId("h." + part + ".sig"));
    }

    /// <summary>
    /// "abcde" has five characters. After one full group of four, a single character holds only 6
    /// bits, less than a byte, so no padding can make it valid.
    /// </summary>
    [Fact]
    public void A_token_part_of_length_one_modulo_four_has_no_claim() =>
        Assert.Equal("", TarvelSocketSession.ReadTokenSessionId("h.abcde.sig"));
}
