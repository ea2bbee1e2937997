/*
 * Sends real HTTP requests to a loopback server and checks the result, status, text and error each
 * one ends with. Tests about routines, callbacks and ownership also boot a headless engine, whose
 * frames they must step by hand while the network runs in real time. The others create no host and
 * simply wait for IsDone, so a request has to finish without engine frames. A request's outcome is
 * read only after IsDone, or after its routine or callback has run.
 */
using System.Diagnostics;
using System.Text;
using Tarvel.Engine.Hosting;
using Tarvel.Engine.Net;

namespace Tarvel.Engine.Tests.Net;

[FlowPerTest]
public class HttpRequestTests
{
    /// <summary>A behaviour that runs routines for the tests.</summary>
    public sealed class Owner : Behaviour { }

    /// <summary>
    /// The caller owns the returned host and must dispose it. One frame is run after the owner is
    /// added, so tests start with an engine that has already stepped with it.
    /// </summary>
    private static (HeadlessHost host, Owner owner) Engine()
    {
        var host = new HeadlessHost();
        host.Boot();
        var owner = new GameObject("owner").AddComponent<Owner>();
        host.Step();
        return (host, owner);
    }

    /// <summary>Frames on the hand-stepped clock while the network works in real time.</summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, double timeoutSeconds = 5)
    {
        // The limit is measured in real time, because the host's clock moves only when stepped and
        // says nothing about the network. The condition is tested first, so no frame runs if it
        // already holds, and the short sleep gives the network time between frames.
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > timeoutSeconds) Assert.Fail("timed out");
            host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// The journal line is reached only if the routine is resumed after the send. An empty journal
    /// therefore proves that a stopped routine never saw a reply. The values are read inside the
    /// using block, before the request is disposed.
    /// </summary>
    private static System.Collections.IEnumerator Await(HttpRequest request, List<string> journal)
    {
        using (request)
        {
            yield return request.Send();
            journal.Add($"{request.Result} {request.StatusCode} {request.Text}");
        }
    }

    [Theory]
    [InlineData(200, "ok ₹", HttpResult.Success)]
    [InlineData(204, "", HttpResult.Success)]
    [InlineData(401, "{\"message\":\"no\"}", HttpResult.ProtocolError)]
    [InlineData(500, "boom", HttpResult.ProtocolError)]
    public void Status_and_body_are_handed_back_to_the_routine(int status, string body, HttpResult result)
    {
        using var server = new LoopbackHttpServer(_ => new(status, body));
        var (host, owner) = Engine();
        // A deconstructed variable cannot be declared with using, so the host gets a second name
        // that disposes it at the end of the test.
        using var _ = host;
        var journal = new List<string>();
        var routine = owner.StartRoutine(Await(HttpRequest.Get(server.Url("/x")), journal));
        StepUntil(host, () => routine.IsDone);
        // An error status still hands over its body: the 401 row must read "ProtocolError 401"
        // followed by the JSON the server sent.
        Assert.Equal([$"{result} {status} {body}"], journal);
    }

    [Fact]
    public void Json_body_bearer_and_headers_arrive_exactly_as_sent()
    {
        using var server = new LoopbackHttpServer(_ => new(200, "{}"));
        var json = "{\"email\":\"QZ12345678\",\"password\":\"p&=ä ₹\",\"n\":1.5}";
        using var request = HttpRequest.PostJson(server.Url("/api/auth/login"), json).WithBearer("tok.en-1").WithHeader("X-Client", "tarvel");
        request.Send();
        // Only waits here; a request that never finishes is caught by the result check that
        // follows.
        SpinWait.SpinUntil(() => request.IsDone, 5000);
        Assert.Equal(HttpResult.Success, request.Result);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("/api/auth/login", seen.Target);
        // Compared as bytes, so a byte order mark or another encoding of ä and ₹ would fail even
        // where the decoded text looks the same.
        Assert.Equal(Encoding.UTF8.GetBytes(json), seen.Body);
        Assert.Equal("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("Bearer tok.en-1", seen.Headers["Authorization"]);
        Assert.Equal("tarvel", seen.Headers["X-Client"]);
    }

    [Fact]
    public void Form_body_arrives_exactly_as_sent_and_an_explicit_content_type_replaces_the_default()
    {
        using var server = new LoopbackHttpServer(_ => new(200, "{}"));
        using var form = HttpRequest.PostForm(server.Url("/api/auth/checklogin"), ("email", "12 34&x=y"), ("device_id", "é/+"));
        form.Send();
        using var empty = HttpRequest.PostJson(server.Url("/api/compat/balance"), "{}").WithHeader("Content-Type", "application/json");
        empty.Send();
        SpinWait.SpinUntil(() => form.IsDone && empty.IsDone, 5000);
        // Both requests are in flight together and may arrive in either order, so they are looked
        // up by target and not by position.
        var requests = server.Requests.ToDictionary(r => r.Target);
        var f = requests["/api/auth/checklogin"];
        // A space must become %20, not a plus sign, and é its two UTF-8 bytes, %C3%A9. The & and =
        // inside the value are escaped, or the server would read an extra field x.
        Assert.Equal("email=12%2034%26x%3Dy&device_id=%C3%A9%2F%2B", f.BodyText);
        Assert.Equal("application/x-www-form-urlencoded", f.Headers["Content-Type"]);
        Assert.False(f.Headers.ContainsKey("Authorization"));
        var b = requests["/api/compat/balance"];
        Assert.Equal("{}", b.BodyText);
        Assert.Equal("2", b.Headers["Content-Length"]);
        Assert.Equal("application/json", b.Headers["Content-Type"]);
    }

    [Fact]
    public void A_request_past_its_time_out_ends_as_a_connection_error()
    {
        using var server = new LoopbackHttpServer(_ => new(200, "late", DelaySeconds: 10));
        using var request = HttpRequest.Get(server.Url("/slow")).WithTimeout(0.3);
        var sw = Stopwatch.StartNew();
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        // The lower bound leaves a little slack under 0.3 s for timer precision. The upper one is
        // far below the server's 10 s delay, so waiting for the reply cannot pass.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.25, 3);
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.True(request.TimedOut);
        // Status 0 means that no reply came, which tells a time-out apart from an error status
        // sent by the server.
        Assert.Equal(0, request.StatusCode);
        Assert.Equal("Request timeout", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void Stopping_the_routine_or_destroying_its_owner_cancels_the_request_and_never_applies_the_reply()
    {
        using var server = new LoopbackHttpServer(_ => new(200, "late", DelaySeconds: 1.0));
        var (host, owner) = Engine();
        using var _ = host;
        var journal = new List<string>();

        var stopped = HttpRequest.Get(server.Url("/a"));
        var routine = owner.StartRoutine(Await(stopped, journal));
        // Waits until the server has seen the request, so that the stop hits one in flight and not
        // one still to be sent.
        StepUntil(host, () => server.Requests.Count == 1);
        owner.StopRoutine(routine);
        // Checked with no frame in between: stopping the routine has to end the request during the
        // call itself.
        Assert.True(stopped.IsDone);
        Assert.Equal(HttpResult.Aborted, stopped.Result);
        StepUntil(host, () => server.ClientGaveUp); // the connection was dropped, not left hanging

        var second = new GameObject("second").AddComponent<Owner>();
        host.Step();
        var called = false;
        var viaRun = HttpRequest.Get(server.Url("/b"));
        viaRun.Run(second, _ => called = true);
        StepUntil(host, () => server.Requests.Count == 2);
        EngineObject.Destroy(second.GameObject);
        // Here a frame is run between destroying the owner and reading the result, unlike after
        // the stop above.
        host.Step();
        Assert.Equal(HttpResult.Aborted, viaRun.Result);
        var sw = Stopwatch.StartNew();
        // Runs for 1.3 s of real time against the server's 1.0 s delay, so a reply wrongly kept
        // alive would have arrived and shown itself in the checks below.
        while (sw.Elapsed.TotalSeconds < 1.3) { host.Step(); Thread.Sleep(5); } // past the held-back reply
        Assert.False(called);
        Assert.Empty(journal);
        Assert.Equal("", viaRun.Text);
    }

    [Fact]
    public void Run_calls_back_on_the_main_thread_with_the_reply()
    {
        using var server = new LoopbackHttpServer(_ => new(201, "made"));
        var (host, owner) = Engine();
        using var _ = host;
        // The test's own thread steps the host, so it is the main thread the callback must run on.
        var main = Environment.CurrentManagedThreadId;
        int? thread = null;
        string body = "";
        HttpRequest.PostJson(server.Url("/c"), "{}").Run(owner, r => { thread = Environment.CurrentManagedThreadId; body = r.Text; });
        StepUntil(host, () => thread != null);
        Assert.Equal(main, thread);
        Assert.Equal("made", body);
    }

    [Theory]
    [InlineData("http://example.com/api", "loopback")]
    [InlineData("http://10.1.2.3/api", "loopback")]
    [InlineData("ftp://127.0.0.1/x", "scheme")]
    [InlineData("not a url", "Invalid URL")]
    public void Refused_addresses_fail_with_a_clear_error_and_send_nothing(string url, string error)
    {
        // Plain http is refused for a public name and for a private network address alike; the
        // other tests show it accepted for loopback. The last two rows fail on the scheme and on
        // parsing. Each must end as a finished request with an error, not as an exception from Get
        // or Send.
        using var request = HttpRequest.Get(url);
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Contains(error, request.Error);
    }

    [Fact]
    public void Nothing_listening_is_a_connection_error_with_status_zero()
    {
        // Binding to port 0 and stopping at once gives a port number on which very likely nothing
        // listens, so the connection is refused quickly.
        var port = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        port.Start();
        var url = $"http://127.0.0.1:{((System.Net.IPEndPoint)port.LocalEndpoint).Port}/";
        port.Stop();
        using var request = HttpRequest.Get(url);
        request.Send();
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, 5000));
        Assert.Equal(HttpResult.ConnectionError, request.Result);
        Assert.Equal(0, request.StatusCode);
        // Only required to be non-empty, because the wording of a refused connection can differ
        // between systems.
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public void Texture_download_decodes_through_the_installed_decoder()
    {
        var png = new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3 };
        using var server = new LoopbackHttpServer(r => r.Target == "/img" ? new(200, "", ContentType: "image/png", Bytes: png) : new(404, "none"));
        // The decoder is static and shared by the whole process, so it is put back in the finally
        // block even when a check fails.
        var previous = TextureRequest.Decoder;
        try
        {
            TextureRequest.Decoder = bytes => bytes.Length > 4 && bytes[1] == 'P' ? new Texture2D(2, 3) : null;
            using var ok = new TextureRequest(server.Url("/img"));
            using var missing = new TextureRequest(server.Url("/gone"));
            ok.Send();
            missing.Send();
            Assert.True(SpinWait.SpinUntil(() => ok.IsDone && missing.IsDone, 5000));
            Assert.Equal(png, ok.Bytes);
            // The decoder made a texture 2 wide and 3 high, so a height of 3 shows that its very
            // result was handed on.
            Assert.Equal(3, ok.Texture!.Height);
            Assert.Null(missing.Texture);
            Assert.Equal(HttpResult.ProtocolError, missing.Result);

            // The reply is still a 200 with the same bytes, and only the decoder now gives
            // nothing. The result must be DataProcessingError, distinct from the ProtocolError of
            // the 404 above.
            TextureRequest.Decoder = _ => null;
            using var garbage = new TextureRequest(server.Url("/img"));
            garbage.Send();
            Assert.True(SpinWait.SpinUntil(() => garbage.IsDone, 5000));
            Assert.Null(garbage.Texture);
            Assert.Equal(HttpResult.DataProcessingError, garbage.Result);
        }
        finally { TextureRequest.Decoder = previous; }
    }
}
