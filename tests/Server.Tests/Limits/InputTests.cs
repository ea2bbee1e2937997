/*
 * Sends HTTP requests that are malformed, too large, or hold unwanted characters to a test server
 * and checks the error contract: status, code, message, problem media type and correlation id. The
 * theories take their cases from static tables; a case names a kind of input, the test builds the
 * content for it, and SendAsync posts it and returns status, parsed body and response together.
 * Other tests force a fault to inspect the log, or write a row straight into the database to see
 * how a stored name is shown. Each test case starts its own server, so no state passes between
 * them.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace Tarvel.Server.Tests.Limits;

public class InputTests
{
    /// <summary>
    /// Yields an empty object when the answer is valid JSON but not an object, so a later look-up
    /// of "code" gives null and fails an assertion instead of a cast. Text that is not JSON at all
    /// throws here. The response is handed back undisposed because the caller still reads its
    /// headers.
    /// </summary>
    private static async Task<(int Status, JsonObject Body, HttpResponseMessage Response)> SendAsync(TestServer t, string path, HttpContent content, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        // A client that waits for "100 Continue" reads the early 413 instead of losing it to the cut-off upload.
        request.Headers.ExpectContinue = true;
        if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var response = await t.Http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return ((int)response.StatusCode, JsonNode.Parse(text) as JsonObject ?? new JsonObject(), response);
    }

    private static HttpContent JsonBody(string json) => new StringContent(json, Encoding.UTF8, "application/json");

    /// <summary>
    /// The body goes out exactly as written, so the caller must supply the delimiters and CRLF line
    /// ends itself, using the same boundary that is passed for the header.
    /// </summary>
    private static HttpContent Multipart(string boundary, string body)
    {
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse("multipart/form-data; boundary=" + boundary);
        return content;
    }

    /// <summary>
    /// Content that declares no length. HttpClient then sends it with chunked transfer encoding, so
    /// the server cannot refuse it from a Content-Length header and has to count the bytes as they
    /// arrive.
    /// </summary>
    private sealed class Chunked(byte[] bytes) : HttpContent
    {
        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(bytes).AsTask();

        protected override bool TryComputeLength(out long length)
        {
            length = -1;
            return false;
        }
    }

    /// <summary>
    /// Columns are path, kind of input, HTTP status and error code. The kind must match an arm of
    /// the switch in the test; "huge-chunked" has no arm of its own and is served by the default
    /// one, so a misspelt kind would silently send the chunked body.
    /// </summary>
    public static TheoryData<string, string, int, string> BadInputs => new()
    {
        { "/api/auth/login", "duplicate-key", 400, "BAD_JSON" },
        { "/api/auth/login", "broken-json", 400, "BAD_JSON" },
        { "/api/auth/login", "json-array", 400, "BAD_JSON" },
        { "/api/auth/login", "huge-form-field", 413, "PAYLOAD_TOO_LARGE" },
        { "/api/auth/login", "broken-multipart", 400, "BAD_FORM" },
        { "/api/auth/login", "huge-json", 413, "PAYLOAD_TOO_LARGE" },
        { "/api/auth/login", "huge-chunked", 413, "PAYLOAD_TOO_LARGE" },
        { "/api/user/transfers/send", "huge-json", 413, "PAYLOAD_TOO_LARGE" },
        { "/api/user/safe", "duplicate-key", 400, "BAD_JSON" },
        { "/api/user/profile/update", "broken-multipart", 400, "BAD_FORM" },
        { "/api/auth/signUp", "huge-chunked", 413, "PAYLOAD_TOO_LARGE" },
        { "/Backend_code/pindra/WebServices/forgotPassword", "duplicate-key", 400, "BAD_JSON" },
        { "/api/compat/balance", "huge-json", 413, "PAYLOAD_TOO_LARGE" },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task Input_the_server_cannot_read_answers400_or413_with_a_message_never_a_silent500(string path, string input, int status, string code)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        // The "json-array" text is well-formed JSON and is refused only for not being an object.
        // The broken multipart body stops at "--Xy", so its closing delimiter never comes. The
        // large bodies hold 200 * 1024 = 204,800 filler characters as JSON and 5,242,880 as a form
        // field.
        HttpContent content = input switch
        {
            "duplicate-key" => JsonBody("""{"email":"10000001","email":"10000002","password":"demo1234"}"""),
            "broken-json" => JsonBody("""{"email":"10000001","password":"""),
            "json-array" => JsonBody("""["email","10000001"]"""),
            "huge-form-field" => TestServer.Form(("email", TestServer.Player1), ("password", new string('p', 5 * 1024 * 1024))),
            "broken-multipart" => Multipart("XyZ", "--XyZ\r\nContent-Disposition: form-data; name=\"email\"\r\n\r\n10000001\r\n--Xy"),
            "huge-json" => JsonBody("{\"email\":\"" + new string('e', 200 * 1024) + "\"}"),
            _ => new Chunked(Encoding.UTF8.GetBytes("{\"email\":\"" + new string('e', 200 * 1024) + "\"}")),
        };
        var (http, body, response) = await SendAsync(t, path, content, token);
        Assert.Equal(status, http);
        Assert.Equal(code, (string?)body["code"]);
        Assert.False(string.IsNullOrEmpty((string?)body["message"]));
        Assert.Equal("application/problem+json", response.Content.Headers.ContentType?.MediaType);
        Assert.True(response.Headers.Contains("X-Correlation-Id"));
        // The server still answers afterwards.
        Assert.Equal(200, (await t.BalanceAsync(token)).Http);
    }

    [Fact]
    public async Task An_unhandled_fault_answers500_problem_details_and_is_logged_with_route_and_correlation_id()
    {
        // The log callback can be called from server threads while the test runs, hence a
        // concurrent queue.
        var lines = new ConcurrentQueue<string>();
        await using var t = await TestServer.StartAsync(o => o.Log = lines.Enqueue);
        using var request = new HttpRequestMessage(HttpMethod.Post, "/__test/throw");
        request.Headers.Add("X-Correlation-Id", "corr-42");
        using var response = await t.Http.SendAsync(request);
        Assert.Equal(500, (int)response.StatusCode);
        var body = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
        Assert.Equal(("SERVER_ERROR", "corr-42"), ((string?)body["code"], (string?)body["correlationId"]));
        // Single also fails when the fault is logged twice, so one fault must give exactly one
        // such line.
        var line = Assert.Single(lines, l => l.StartsWith("[Http] Unhandled", StringComparison.Ordinal));
        Assert.Contains("POST /__test/throw", line);
        Assert.Contains("correlation corr-42", line);
        Assert.Contains("forced fault", line);
    }

    [Fact]
    public async Task A_body_under_the_limit_is_read()
    {
        await using var t = await TestServer.StartAsync();
        // The padding alone is 61,440 bytes, and the sign-in must still succeed with the unknown
        // "pad" field present. The "status" in the body is a string here, unlike the numeric HTTP
        // status.
        var (http, body, _) = await SendAsync(t, "/api/auth/login",
            JsonBody("{\"email\":\"10000001\",\"password\":\"demo1234\",\"pad\":\"" + new string(' ', 60 * 1024) + "\"}"));
        Assert.Equal(200, http);
        Assert.Equal("200", (string?)body["status"]);
    }

    /// <summary>
    /// The accepted names include non-Latin letters and an emoji, which is a surrogate pair in
    /// UTF-16, so a check that refuses surrogates would break them. The refused ones hold a
    /// bidirectional control, a zero-width character, a byte order mark, a control character or a
    /// paragraph separator.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Ana María", true },
        { "玩家一号", true },
        { "Lucky 🍀", true },
        { "evil\u202Egnp.exe", false },
        { "zero\u200Bwidth", false },
        { "join\u200Der", false },
        { "iso\u2066late", false },
        { "bom\uFEFF", false },
        { "bell\u0007", false },
        { "two\nlines", false },
        { "para\u2029graph", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Names_with_control_or_formatting_characters_are_refused(string name, bool accepted)
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        var (http, body) = await t.PostAsync("/api/user/profile/update", TestServer.Form(("name", name)), token);
        Assert.Equal(accepted ? 200 : 400, http);
        // Reading the ranking back shows whether the name was really stored, so a refusal that
        // still saved the name would fail.
        var rank = await t.PostAsync("/api/user/rank", JsonBody("{}"), token);
        var names = ((JsonArray)rank.Body["response"]!["data"]!).Select(r => (string)r!["username"]!).ToList();
        Assert.Equal(accepted, names.Contains(name));
        Assert.NotNull(body);
    }

    [Fact]
    public async Task A_name_stored_before_the_check_is_shown_stripped()
    {
        await using var t = await TestServer.StartAsync();
        string token = await t.TokenAsync();
        // Writes past the server's own name check through a second connection to the live database
        // file. The two formatting characters must vanish on reading: "Ro", "go" and "ue" join to
        // "Rogoue".
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(t.DataDirectory, LocalGameServer.DatabaseFileName)))
        {
            db.Open();
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO side_profiles (player_id, name, profile_id) VALUES ('10000001', $n, 0)";
            cmd.Parameters.AddWithValue("$n", "Ro\u202Ego\u200Bue");
            cmd.ExecuteNonQuery();
        }
        var rank = await t.PostAsync("/api/user/rank", JsonBody("{}"), token);
        Assert.Contains(((JsonArray)rank.Body["response"]!["data"]!), r => (string?)r!["username"] == "Rogoue");
    }
}
