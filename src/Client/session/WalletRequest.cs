using System.Net.Http.Headers;
using System.Text;

namespace Tarvel.Session;

/// <summary>
/// One POST of "{}" with a bearer token, polled from the main thread. The time-out, when
/// wanted, is kept by the caller on the engine clock; <see cref="Abort"/> cancels the transfer.
/// </summary>
internal sealed class WalletRequest : IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource cancel = new();
    private readonly Task task;
    private volatile bool done;
    private bool disposed;

    public int StatusCode { get; private set; }
    public string Error { get; private set; } = "";
    public string Text { get; private set; } = "";
    public bool IsDone => done;
    public bool Succeeded => done && Error.Length == 0 && StatusCode >= 200 && StatusCode <= 299;

    private WalletRequest(string url, string token)
    {
        task = Run(url, token);
    }

    public static WalletRequest PostEmptyJson(string url, string token) => new(url, token);

    private async Task Run(string url, string token)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { Error = "Invalid address"; return; }
            if (!IsAllowed(uri)) { Error = "Plain http is only allowed for a loopback host"; return; }
            using var message = new HttpRequestMessage(HttpMethod.Post, uri);
            message.Content = new ByteArrayContent(Encoding.UTF8.GetBytes("{}"));
            message.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            Text = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Error = "HTTP/1.1 " + StatusCode + " " + response.ReasonPhrase;
        }
        catch (OperationCanceledException)
        {
            Error = "Request aborted";
        }
        catch (Exception ex)
        {
            Error = ex.Message;
        }
        finally
        {
            done = true;
        }
    }

    // The token must never leave the machine unencrypted.
    private static bool IsAllowed(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);

    /// <summary>Ends the transfer now; <see cref="IsDone"/> turns true once the network layer has let go.</summary>
    public void Abort()
    {
        if (disposed) return;
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (disposed) return;
        Abort();
        disposed = true;
        // The task still finishes in the background; the token source is released when it has.
        task.ContinueWith(static (_, state) => ((CancellationTokenSource)state!).Dispose(), cancel, TaskScheduler.Default);
    }
}
