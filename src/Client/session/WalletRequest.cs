using Tarvel.Engine.Net;

namespace Tarvel.Session;

/// <summary>
/// One wallet POST of "{}" with the bearer token, polled from the main thread. The caller keeps
/// the time-out on the engine clock; <see cref="Dispose"/> aborts the exchange so no reply is read.
/// </summary>
internal sealed class WalletRequest : IDisposable
{
    // Counted per engine; the count this request was added to (it may be released off the engine's flow).
    private static readonly Tarvel.Engine.EngineLocal<System.Runtime.CompilerServices.StrongBox<int>> liveCount = new(() => new(0));
    private readonly System.Runtime.CompilerServices.StrongBox<int> counted = liveCount.Value;
    private readonly HttpRequest request;
    private bool disposed;

    private WalletRequest(string url, string token)
    {
        request = HttpRequest.PostJson(url, "{}").WithBearer(token);
        Interlocked.Increment(ref counted.Value);
        request.Send();
    }

    /// <summary>Requests created and not yet released (the wallet keeps this at one at most).</summary>
    public static int LiveCount => Volatile.Read(ref liveCount.Value.Value);

    public static WalletRequest PostEmptyJson(string url, string token) => new(url, token);

    public bool IsDone => request.IsDone;
    public int StatusCode => request.StatusCode;
    public string Error => request.Error;
    public string Text => request.Text;
    public bool Succeeded => request.IsDone && request.IsHttpSuccess && request.Result == HttpResult.Success;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        request.Dispose();
        Interlocked.Decrement(ref counted.Value);
    }
}
