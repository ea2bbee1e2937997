using System.Collections;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Legacy.Shared;

/// <summary>How a form of the older tables ended: <see cref="Ok"/> only when the reply's JSON "status" is 200.</summary>
public readonly record struct LegacyFormReply(bool Ok, JsonObject? Body, string Error, bool Transient)
{
    /// <summary>A number under "data" (the win of "/user/Winamount", the balance of the delete), or none.</summary>
    public double? DataNumber(string key) => Body.Path("data", key).TryGetDouble(out double v) && double.IsFinite(v) ? v : null;
}

/// <summary>
/// The older tables' REST forms through the session's REST call: the bearer token (the server answers only for the
/// token's player), 15 s time-out, the player and game as form fields. A reply counts only when its JSON "status" is
/// 200; anything else is a failure with the reason logged.
/// </summary>
public static class LegacyForms
{
    public const string WinAmountPath = "/user/Winamount";
    public const string DeleteWinAmountPath = "/user/DeletePreviousWinamount";
    public const string PivoraPreviousBetsPath = "/user/pivora";
    public const string PlayerOfflinePath = "/user/SetplayerOffline";

    /// <summary>The untaken win of the game's room: data "Winamount".</summary>
    public static IEnumerator WinAmount(string gameId, Action<LegacyFormReply> done) =>
        Post(WinAmountPath, done, ("playerId", LegacyPlayer.ServerId), ("game_id", gameId));

    /// <summary>Credits the untaken win and clears it (data "balance": the balance after).</summary>
    public static IEnumerator DeleteWinAmount(string gameId, Action<LegacyFormReply> done) =>
        Post(DeleteWinAmountPath, done, ("playerId", LegacyPlayer.ServerId), ("game_id", gameId));

    /// <summary>The number wheel's previous stakes.</summary>
    public static IEnumerator PivoraPreviousBets(Action<LegacyFormReply> done) =>
        Post(PivoraPreviousBetsPath, done, ("playerId", LegacyPlayer.ServerId));

    /// <summary>The presence notice at quit.</summary>
    public static IEnumerator SetPlayerOffline(Action<LegacyFormReply> done) =>
        Post(PlayerOfflinePath, done, ("email", LegacyPlayer.ServerId));

    /// <summary>Any form of these paths; <paramref name="done"/> runs on the main thread (never after its owner's
    /// routine was stopped).</summary>
    public static IEnumerator Post(string path, Action<LegacyFormReply> done, params (string Name, string Value)[] fields)
    {
        var request = HttpRequest.PostForm(TarvelGlobals.ApiBaseUrl + path, fields).WithStoredBearer();
        LegacyFormReply reply = default;
        yield return RestCall.Call(request, r => reply = Read(path, r));
        done(reply);
    }

    private static LegacyFormReply Read(string path, RestReply r)
    {
        var body = Json.ParseObject(r.Body);
        if (body != null && body["status"].TryGetInt32(out int status) && status == 200)
            return new LegacyFormReply(true, body, "", false);
        string why = body == null ? (r.IsSuccess ? "an unreadable reply" : r.ErrorText) : "status " + body.GetString("status", "none");
        Log.Warn("[Legacy] " + path + " did not succeed: " + why);
        return new LegacyFormReply(false, body, why, r.IsTransient);
    }
}
