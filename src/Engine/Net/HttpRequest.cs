using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tarvel.Engine.Net;

/// <summary>How a request ended.</summary>
public enum HttpResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,
    /// <summary>A reply with a status from 200 to 299.</summary>
    Success,
    /// <summary>No reply: refused, unreachable, reset, time-out, or a refused address.</summary>
    ConnectionError,
    /// <summary>A reply with any other status; its body is still there.</summary>
    ProtocolError,
    /// <summary>The reply came but could not be used (unreadable body, undecodable image).</summary>
    DataProcessingError,
    /// <summary>Stopped by its owner; nothing of it is ever applied.</summary>
    Aborted,
}

/// <summary>
/// One HTTP request that a routine can wait on: <c>using var r = HttpRequest.PostJson(url, json); yield return r.Send();</c>
/// The exchange runs off the main thread; its result becomes visible once <see cref="IsDone"/> is true, which the
/// routine sees on the main thread. Stopping the routine (or destroying its owner) disposes the request through the
/// <c>using</c>: the exchange is cancelled and its reply is never read.
/// Certificates are always validated; plain http is refused for anything but a loopback host.
/// </summary>
public class HttpRequest : CustomYieldInstruction, IDisposable
{
    private static readonly Lazy<HttpClient> SharedClient = new(CreateClient);

    private readonly List<KeyValuePair<string, string>> headers = new();
    private readonly CancellationTokenSource cts = new();
    private HttpContent? content;
    private string contentText = "";
    private string? contentType;
    private Task? running;
    private volatile bool done;
    private volatile bool disposed;

    public HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public static HttpRequest Get(string url) => new("GET", url);
    public static HttpRequest Post(string url) => new("POST", url);

    /// <summary>POST with a JSON text body ("Content-Type: application/json", UTF-8, the bytes exactly as given).</summary>
    public static HttpRequest PostJson(string url, string json) => new HttpRequest("POST", url).WithJson(json);

    /// <summary>POST with a URL-encoded form body, fields in the order given.</summary>
    public static HttpRequest PostForm(string url, params (string Name, string Value)[] fields) => new HttpRequest("POST", url).WithForm(fields);

    public string Method { get; }
    public string Url { get; }

    /// <summary>Seconds before the exchange is given up (a connection error "Request timeout"); 0 = no limit.</summary>
    public double TimeoutSeconds { get; set; }

    // ---- result (read once IsDone) -----------------------------------------------

    public bool IsDone => done;
    public override bool KeepWaiting => !done;
    public HttpResult Result { get; private set; }
    /// <summary>The HTTP status of the reply; 0 when there was none.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The reply body as bytes (empty when there was no reply).</summary>
    public byte[] Bytes { get; private set; } = [];
    /// <summary>The reply body as UTF-8 text.</summary>
    public string Text => text ??= Encoding.UTF8.GetString(Bytes);
    private string? text;
    /// <summary>What went wrong, "" on success. Never holds the request's headers or body.</summary>
    public string Error { get; private set; } = "";
    public bool TimedOut { get; private set; }
    public bool IsSuccess => Result == HttpResult.Success;
    public bool IsHttpSuccess => StatusCode is >= 200 and <= 299;
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = new Dictionary<string, string>();

    // ---- building ----------------------------------------------------------------

    public HttpRequest WithHeader(string name, string value)
    {
        EnsureNotSent();
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>"Authorization: Bearer &lt;token&gt;". The token is never logged.</summary>
    public HttpRequest WithBearer(string token) => WithHeader("Authorization", "Bearer " + token);

    public HttpRequest WithTimeout(double seconds)
    {
        TimeoutSeconds = seconds;
        return this;
    }

    public HttpRequest WithJson(string json)
    {
        EnsureNotSent();
        contentText = json;
        contentType = "application/json";
        return this;
    }

    public HttpRequest WithForm(IEnumerable<(string Name, string Value)> fields)
    {
        EnsureNotSent();
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        contentText = sb.ToString();
        contentType = "application/x-www-form-urlencoded";
        return this;
    }

    /// <summary>A raw body with a content type of the caller's choice.</summary>
    public HttpRequest WithBody(byte[] body, string mediaType)
    {
        EnsureNotSent();
        content = new ByteArrayContent(body);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(mediaType);
        contentType = null;
        return this;
    }

    private void EnsureNotSent()
    {
        if (running != null) throw new InvalidOperationException("[Http] The request was already sent.");
    }

    // ---- running -----------------------------------------------------------------

    /// <summary>Starts the exchange (once) and returns this request for the routine to yield.</summary>
    public HttpRequest Send()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (running != null) return this;
        if (contentType != null)
        {
            content = new ByteArrayContent(Encoding.UTF8.GetBytes(contentText));
            content.Headers.ContentType = new MediaTypeHeaderValue(contentType);
        }
        running = Task.Run(RunAsync);
        return this;
    }

    /// <summary>
    /// Sends the request from a routine of <paramref name="owner"/> and calls <paramref name="onDone"/> on the
    /// main thread when it ends. Destroying or deactivating the owner, or stopping the returned routine,
    /// aborts it and the callback never runs.
    /// </summary>
    public Routine Run(Behaviour owner, Action<HttpRequest> onDone)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.StartRoutine(RunRoutine(onDone));
    }

    private System.Collections.IEnumerator RunRoutine(Action<HttpRequest> onDone)
    {
        using (this)
        {
            yield return Send();
            if (Result != HttpResult.Aborted) Completed(onDone);
        }
    }

    private void Completed(Action<HttpRequest> onDone) => onDone(this);

    /// <summary>Cancels a running exchange; the result becomes <see cref="HttpResult.Aborted"/>.</summary>
    public void Abort()
    {
        if (done) return;
        // Ends at once, so no reply can be read after this call, then lets the exchange unwind.
        Finish(HttpResult.Aborted, 0, [], "aborted", null);
        try { cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Abort();
        if (running == null) content?.Dispose(); // otherwise the exchange disposes it with its message
        GC.SuppressFinalize(this);
    }

    private async Task RunAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish(HttpResult.ConnectionError, 0, [], "Invalid URL", null);
            return;
        }
        var refusal = NetPolicy.Check(uri);
        if (refusal == null && uri.Scheme is not ("http" or "https")) refusal = $"Unsupported address scheme '{uri.Scheme}'.";
        if (refusal != null)
        {
            NetLog.Error("[Http] Request refused: " + refusal);
            Finish(HttpResult.ConnectionError, 0, [], refusal, null);
            return;
        }
        using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : null;
        using var linked = timeout != null ? CancellationTokenSource.CreateLinkedTokenSource(cts.Token, timeout.Token) : null;
        var token = linked?.Token ?? cts.Token;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(Method), uri) { Content = content };
            foreach (var (name, value) in headers)
            {
                if (!message.Headers.TryAddWithoutValidation(name, value))
                {
                    content ??= new ByteArrayContent([]);
                    message.Content = content;
                    content.Headers.Remove(name);
                    content.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await SharedClient.Value.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
            byte[] body;
            try { body = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false); }
            catch (Exception ex) when (ex is not OperationCanceledException)
            {
                Finish(HttpResult.DataProcessingError, (int)response.StatusCode, [], "Unreadable reply body: " + ex.Message, response);
                return;
            }
            var status = (int)response.StatusCode;
            var ok = status is >= 200 and <= 299;
            var result = ok ? HttpResult.Success : HttpResult.ProtocolError;
            Finish(result, status, body, ok ? "" : $"HTTP/1.1 {status} {response.ReasonPhrase}", response);
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            Finish(HttpResult.Aborted, 0, [], "aborted", null);
        }
        catch (OperationCanceledException) when (timeout?.IsCancellationRequested == true && !cts.IsCancellationRequested)
        {
            TimedOut = true;
            Finish(HttpResult.ConnectionError, 0, [], "Request timeout", null);
        }
        catch (HttpRequestException ex)
        {
            Finish(HttpResult.ConnectionError, 0, [], ex.Message, null);
        }
        catch (Exception ex)
        {
            Finish(HttpResult.ConnectionError, 0, [], ex.GetType().Name + ": " + ex.Message, null);
        }
    }

    /// <summary>Marks a successful reply as unusable (for subclasses).</summary>
    protected void FailProcessing(string error)
    {
        Result = HttpResult.DataProcessingError;
        Error = error;
    }

    private readonly object finishGate = new();

    private void Finish(HttpResult result, int status, byte[] body, string error, HttpResponseMessage? response)
    {
        lock (finishGate) FinishLocked(result, status, body, error, response);
    }

    private void FinishLocked(HttpResult result, int status, byte[] body, string error, HttpResponseMessage? response)
    {
        if (done) return;
        Result = result;
        StatusCode = status;
        Bytes = body;
        Error = error;
        if (response != null)
        {
            var h = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var pair in response.Headers) h[pair.Key] = string.Join(", ", pair.Value);
            foreach (var pair in response.Content.Headers) h[pair.Key] = string.Join(", ", pair.Value);
            ResponseHeaders = h;
        }
        done = true; // published last: everything above is visible once IsDone reads true
    }

    private static HttpClient CreateClient()
    {
        // No certificate callback anywhere: the platform's validation always applies.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = TimeSpan.FromSeconds(30),
        };
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

/// <summary>
/// Downloads an image. The bytes arrive like any reply; <see cref="Texture"/> decodes them on first use
/// (on the main thread) through <see cref="Decoder"/>, which the rendering backend provides.
/// </summary>
public sealed class TextureRequest : HttpRequest
{
    private Texture2D? texture;
    private bool decoded;

    public TextureRequest(string url) : base("GET", url) { }

    /// <summary>Turns encoded image bytes (PNG, JPEG…) into a texture, or null when they are not an image.</summary>
    public static Func<byte[], Texture2D?>? Decoder { get; set; }

    /// <summary>The decoded texture; null until done, and when the download or the decoding failed.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!IsDone || Result != HttpResult.Success) return null;
            if (decoded) return texture;
            decoded = true;
            var decoder = Decoder;
            if (decoder == null) { FailProcessing("No image decoder is installed."); return null; }
            try { texture = decoder(Bytes); }
            catch (Exception ex) { texture = null; NetLog.Warn("[Http] Image decoding failed: " + ex.Message); }
            if (texture == null) FailProcessing("The reply is not a readable image.");
            return texture;
        }
    }
}
