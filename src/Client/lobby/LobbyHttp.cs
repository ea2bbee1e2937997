using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace Tarvel.Lobby;

/// <summary>Shared rules of the lobby's requests: one time-out on the engine's real-time clock, and the stored-token header.</summary>
internal static class LobbyHttp
{
    public const float TimeoutSeconds = 15f;

    /// <summary>Sends the request and waits until it ends or the time-out passes; a time-out aborts it.
    /// Returns through <paramref name="timedOut"/> whether the time-out ended it.</summary>
    public static IEnumerator SendAndWait(HttpRequest request, Action<bool> timedOut)
    {
        // The transport's own limit is a backstop; the engine clock decides, so tests can step it.
        request.WithTimeout(TimeoutSeconds + 5);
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
        timedOut(false);
    }

    /// <summary>Adds the stored bearer token when there is one.</summary>
    public static HttpRequest WithStoredBearer(this HttpRequest request)
    {
        string token = TarvelGlobals.AuthToken;
        return string.IsNullOrWhiteSpace(token) ? request : request.WithBearer(token);
    }

    /// <summary>The player id as the backend's forms take it: every "QZ" removed, trimmed.</summary>
    public static string FormPlayerId(string? raw) => (raw ?? "").Replace("QZ", "", StringComparison.Ordinal).Trim();

    public static string StoredFormPlayerId() => FormPlayerId(PlayerPrefs.GetString("email", ""));

    /// <summary>Error text of an ended request, never the token.</summary>
    public static string ErrorText(HttpRequest request, bool timedOut)
    {
        if (timedOut) return "Request timeout";
        if (!string.IsNullOrEmpty(request.Error)) return Log.Redact(request.Error);
        return "HTTP/1.1 " + request.StatusCode;
    }
}
