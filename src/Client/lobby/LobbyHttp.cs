using System.Collections;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Lobby;

/// <summary>The lobby's side of the shared REST rules (<see cref="RestCall"/>): the time-out, the stored-token header
/// and the error text, plus the player id as the lobby's forms take it.</summary>
internal static class LobbyHttp
{
    public const float TimeoutSeconds = RestCall.TimeoutSeconds;

    /// <summary>Sends the request and waits until it ends or the time-out passes; a time-out aborts it.</summary>
    public static IEnumerator SendAndWait(HttpRequest request, Action<bool> timedOut) => RestCall.SendAndWait(request, timedOut);

    /// <summary>The player id as the backend's forms take it: every "QZ" removed, trimmed.</summary>
    public static string FormPlayerId(string? raw) => (raw ?? "").Replace("QZ", "", StringComparison.Ordinal).Trim();

    public static string StoredFormPlayerId() => FormPlayerId(PlayerPrefs.GetString("email", ""));

    /// <summary>Error text of an ended request, never the token.</summary>
    public static string ErrorText(HttpRequest request, bool timedOut) => RestCall.ErrorText(request, timedOut);
}
