using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Session;

/// <summary>
/// The rules every REST call of the client shares: the stored bearer token, one time-out on the engine's real-time
/// clock (so a test that steps the clock decides when a call gives up), which failures are worth a retry, and an
/// answer handed back on the main thread. The lobby, the wallet-less tables (Bingo, Lumdrix) and the older games'
/// forms all go through it.
/// </summary>
public static class RestCall
{
    public const float TimeoutSeconds = 15f;

    // Calls sent and not yet ended, per engine (tests wait for none before a clock moves).
    private static readonly EngineLocal<System.Runtime.CompilerServices.StrongBox<int>> inFlight = new(() => new(0));

    /// <summary>Calls of this engine sent through <see cref="SendAndWait"/> that have not ended yet.</summary>
    public static int InFlight => Volatile.Read(ref inFlight.Value.Value);

    /// <summary>A JSON POST with the stored bearer token when there is one.</summary>
    public static HttpRequest PostJson(string url, string json) => HttpRequest.PostJson(url, json).WithStoredBearer();

    /// <summary>Adds the stored bearer token when there is one; without one the request carries no "Authorization".</summary>
    public static HttpRequest WithStoredBearer(this HttpRequest request)
    {
        string token = TarvelGlobals.AuthToken;
        return string.IsNullOrWhiteSpace(token) ? request : request.WithBearer(token);
    }

    /// <summary>Sends the request and waits until it ends or the time-out passes; a time-out aborts it.
    /// Returns through <paramref name="timedOut"/> whether the time-out ended it.</summary>
    public static IEnumerator SendAndWait(HttpRequest request, Action<bool> timedOut)
    {
        // The transport's own limit is a backstop; the engine clock decides, so tests can step it.
        request.WithTimeout(TimeoutSeconds + 5);
        var counted = inFlight.Value;
        Interlocked.Increment(ref counted.Value);
        try
        {
            request.Send();
            float deadline = Time.RealtimeSinceStartup + TimeoutSeconds;
            while (!request.IsDone)
            {
                if (Time.RealtimeSinceStartup >= deadline)
                {
                    request.Abort();
                    timedOut(true);
                    yield break;
                }
                yield return null;
            }
        }
        finally
        {
            Interlocked.Decrement(ref counted.Value);
        }
        timedOut(request.TimedOut);
    }

    /// <summary>
    /// Sends the request from a routine of <paramref name="owner"/> and calls <paramref name="completed"/> on the main
    /// thread with the ended call. The request is disposed afterwards; stopping the routine or destroying the owner
    /// aborts it and the callback never runs.
    /// </summary>
    public static Routine Send(Behaviour owner, HttpRequest request, Action<RestReply> completed)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return owner.StartRoutine(SendRoutine(request, completed));
    }

    /// <summary>The same as <see cref="Send"/> as a routine body a caller's own routine can yield.</summary>
    public static IEnumerator Call(HttpRequest request, Action<RestReply> completed)
    {
        using (request)
        {
            bool timedOut = false;
            yield return SendAndWait(request, t => timedOut = t);
            completed(new RestReply(request.Result, request.StatusCode, request.Text, request.Error, timedOut));
        }
    }

    private static IEnumerator SendRoutine(HttpRequest request, Action<RestReply> completed) => Call(request, completed);

    /// <summary>A failure worth sending again: no HTTP status reached (refused, reset, unreachable, timed out) or a
    /// gateway's 502, 503 or 504. Everything else, a reply that could not be read included, is final.</summary>
    public static bool IsTransient(HttpResult result, int statusCode, bool timedOut)
    {
        if (timedOut) return true;
        if (result == HttpResult.ConnectionError && statusCode == 0) return true;
        return result == HttpResult.ProtocolError && statusCode is 502 or 503 or 504;
    }

    /// <summary>Error text of an ended request, never the token.</summary>
    public static string ErrorText(HttpRequest request, bool timedOut) => ErrorText(request.Error, request.StatusCode, timedOut);

    public static string ErrorText(string error, int statusCode, bool timedOut)
    {
        if (timedOut) return "Request timeout";
        if (!string.IsNullOrEmpty(error)) return Log.Redact(error);
        return "HTTP/1.1 " + statusCode;
    }
}

/// <summary>How one REST call ended, read on the main thread.</summary>
public readonly record struct RestReply(HttpResult Result, int StatusCode, string Body, string Error, bool TimedOut)
{
    /// <summary>The transfer completed and the status is from 200 to 299.</summary>
    public bool IsSuccess => !TimedOut && Result == HttpResult.Success && StatusCode is >= 200 and <= 299;

    /// <summary>See <see cref="RestCall.IsTransient"/>.</summary>
    public bool IsTransient => !IsSuccess && RestCall.IsTransient(Result, StatusCode, TimedOut);

    /// <summary>The transport's error text ("Request timeout" for a time-out); "" on success.</summary>
    public string ErrorText => IsSuccess ? "" : RestCall.ErrorText(Error, StatusCode, TimedOut);
}
