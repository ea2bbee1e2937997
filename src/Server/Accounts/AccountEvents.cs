/*
 * Connects raw socket events to the account and transfer services, and pushes account changes out
 * to players. A handler first finds the socket's live player through Who; all but sign-out then
 * refuse a payload that names someone else. The work goes to AccountService, TransferService or
 * the store, and Reply wraps the answer. No player state is kept here, so the session is checked
 * afresh on each request.
 */
using System.Text.Json.Nodes;
using System.Threading.RateLimiting;
using Tarvel.Server.Auth;
using Tarvel.Server.Limits;
using Tarvel.Server.Realtime;
using Tarvel.Server.Store;

namespace Tarvel.Server.Accounts;

/// <summary>The account requests on the raw socket: "OnUserProfile", "OnAcceptPoints", "OnRejectPoints", "OnLogout",
/// "OnChangePassword". The player is always the socket's authenticated one; a request naming another player is
/// refused. Replies go to the asking socket only, under the request's own event name.</summary>
public sealed class AccountEvents
{
    /// <summary>
    /// Applies to the old and the new password, and bounds what is handed to the hasher.
    /// </summary>
    private const int MaxPasswordLength = 128;
    private readonly AccountService accounts;
    private readonly TransferService transfers;
    private readonly IGameStore store;
    private readonly Action<string> log;

    /// <summary>
    /// Counts password changes per remote address. When null, only the per-player guard limits
    /// attempts.
    /// </summary>
    private readonly PartitionedRateLimiter<string>? addressLimiter;

    public AccountEvents(AccountService accounts, TransferService transfers, IGameStore store, Action<string> log,
        PartitionedRateLimiter<string>? addressLimiter = null)
    {
        this.addressLimiter = addressLimiter;
        this.accounts = accounts;
        this.transfers = transfers;
        this.store = store;
        this.log = log;
    }

    /// <summary>
    /// Call once per hub: the AccountChanged subscription is never removed, so a second call would
    /// push each change twice.
    /// </summary>
    public void Register(SocketHub hub)
    {
        hub.OnRawEvent("OnUserProfile", (socket, _, data, reply) => reply("OnUserProfile", Profile(socket, data)));
        hub.OnRawEvent("OnAcceptPoints", (socket, _, data, reply) => reply("OnAcceptPoints", Answer(socket, data, TransferAction.Accept)));
        hub.OnRawEvent("OnRejectPoints", (socket, _, data, reply) => reply("OnRejectPoints", Answer(socket, data, TransferAction.Reject)));
        hub.OnRawEvent("OnChangePassword", (socket, player, data, reply) =>
        {
            var (answer, delay) = ChangePassword(socket, data);
            // Only the answer waits. The attempt is already judged and counted, and the handler
            // returns without blocking for the delay.
            if (delay <= TimeSpan.Zero) reply("OnChangePassword", answer);
            else _ = Task.Delay(delay).ContinueWith(_ => reply("OnChangePassword", answer), TaskScheduler.Default);
        });
        hub.OnRawEvent("OnLogout", (socket, _, _, reply) =>
        {
            // Answered (its ack too), though the client only needs the "session:revoked" that follows.
            reply("OnLogout", Logout(socket) ? Reply(200, "Signed out") : NotSignedIn());
        });
        // TransferService raises this for the counterpart, not the acting player: when a receiver
        // accepts, the sender gets "transfer-accepted". The fields are added to the event's own
        // object, which other subscribers share.
        transfers.AccountChanged += (player, change) =>
        {
            change["gameId"] = "";
            change["playerId"] = "QZ" + player;
            change["balance"] = Money.ToPoints(store.GetBalance(player) ?? 0);
            hub.SendToPlayer(player, "OnAccountDataChanged", change);
        };
    }

    /// <summary>The socket's player while its session is live.</summary>
    private AuthenticatedPlayer? Who(ClientSocket socket)
    {
        // Both ids come from one snapshot, so they belong to the same reading of the socket.
        var snap = socket.Snapshot();
        if (snap.PlayerId is null || snap.SessionId is null) return null;
        // CheckSession also refuses expired sessions and blocked players. ExpiresAtMs is set to 0
        // here, so do not rely on it in the result.
        return accounts.CheckSession(snap.SessionId) == AuthFailure.None ? new AuthenticatedPlayer(snap.PlayerId, snap.SessionId, 0) : null;
    }

    /// <summary>True when the request names no player or the socket's own (with or without "QZ").</summary>
    private static bool NamesSelf(JsonObject data, string player, params string[] keys)
    {
        foreach (var key in keys)
        {
            // A missing key, null, object or array counts as naming nobody.
            if (data[key] is not JsonValue v) continue;
            // Numbers are accepted as well as strings: 12345678, "12345678" and "qz12345678" all
            // become "12345678". One mismatch among the keys is enough to refuse.
            string claimed = TransferService.ReceiverId(v.TryGetValue(out string? s) ? s : v.ToJsonString());
            if (claimed.Length > 0 && claimed != player) return false;
        }
        return true;
    }

    /// <summary>
    /// "error" repeats the message for any status but 200, and "data" is an object even when empty.
    /// A JSON node can have only one parent, so the object passed in must not already belong to
    /// another.
    /// </summary>
    private static JsonObject Reply(int status, string message, JsonObject? data = null) => new()
    {
        ["status"] = status,
        ["message"] = message,
        ["error"] = status == 200 ? "" : message,
        ["data"] = data ?? new JsonObject(),
    };

    private static JsonObject NotSignedIn() => Reply(401, "Please log in again");

    private JsonObject Profile(ClientSocket socket, JsonObject data)
    {
        var who = Who(socket);
        if (who is null) return NotSignedIn();
        if (!NamesSelf(data, who.PlayerId, "playerId", "user_id")) return Reply(403, "This profile belongs to another player");
        var balance = Money.ToPoints(store.GetBalance(who.PlayerId) ?? 0);
        var reply = Reply(200, "OK", new JsonObject
        {
            ["coins"] = balance,
            ["playerId"] = "QZ" + who.PlayerId,
            ["user_id"] = who.PlayerId,
            ["qzId"] = "QZ" + who.PlayerId,
        });
        // The id is repeated beside "data", as in Answer; refusals do not carry it.
        reply["playerId"] = "QZ" + who.PlayerId;
        return reply;
    }

    private JsonObject Answer(ClientSocket socket, JsonObject data, TransferAction action)
    {
        var who = Who(socket);
        if (who is null) return NotSignedIn();
        if (!NamesSelf(data, who.PlayerId, "playerId")) return Reply(403, "The request names another player");
        // A numeric id is turned into its text. A missing one stays null, which Resolve answers
        // with 400.
        string? id = data["notifyId"] is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : null;
        var result = transfers.Resolve(who.PlayerId, id, action);
        var body = new JsonObject { ["balance"] = Money.ToPoints(result.BalanceMinor) };
        // Present also when the transfer was already resolved: a second accept gets 409 with the
        // transfer and the current balance.
        if (result.Transfer is not null) body["transfer"] = TransferService.ToJson(result.Transfer);
        var reply = Reply(result.Status, result.Message, body);
        reply["playerId"] = "QZ" + who.PlayerId;
        return reply;
    }

    /// <summary>
    /// False means the session was no longer live, so a repeated sign-out is answered with 401.
    /// </summary>
    private bool Logout(ClientSocket socket)
    {
        var who = Who(socket);
        if (who is null) return false;
        log("[Auth] Player " + who.PlayerId + " signed out over the socket");
        accounts.EndSession(who);
        return true;
    }

    /// <summary>
    /// Returns the answer with the time to hold it back; only a wrong old password can give a delay
    /// above zero. The limits are checked before any hashing.
    /// </summary>
    private (JsonObject Reply, TimeSpan Delay) ChangePassword(ClientSocket socket, JsonObject data)
    {
        var who = Who(socket);
        if (who is null) return (NotSignedIn(), TimeSpan.Zero);
        if (!NamesSelf(data, who.PlayerId, "user_id", "playerId")) return (Reply(403, "The request names another player"), TimeSpan.Zero);
        string? oldPassword = Text(data, "old_password");
        string? newPassword = Text(data, "new_password");
        var player = store.GetPlayer(who.PlayerId);
        if (player is null) return (NotSignedIn(), TimeSpan.Zero);
        var guard = accounts.Guard;
        if (addressLimiter is not null)
        {
            // Each attempt asks for a permit, whether or not the password is right. The minute in
            // the message is fixed, not taken from the lease.
            using var lease = addressLimiter.AttemptAcquire(socket.Connection.RemoteAddress);
            if (!lease.IsAcquired) return (Reply(429, AttemptGuard.Message(TimeSpan.FromMinutes(1))), TimeSpan.Zero);
        }
        // The count is shared with Login, which uses the same guard key, so failures in either
        // place lock both. While locked, even the correct old password is refused.
        if (guard.LockedFor(AttemptGuard.Password, who.PlayerId) is { } left) return (Reply(429, AttemptGuard.Message(left)), TimeSpan.Zero);
        // An empty or over-long old password skips the hash check but still counts as a failed
        // attempt.
        if (string.IsNullOrEmpty(oldPassword) || oldPassword.Length > MaxPasswordLength || !PasswordHasher.Verify(oldPassword, player.PasswordHash))
        {
            var failure = guard.Fail(AttemptGuard.Password, who.PlayerId);
            return failure.LockedOut
                ? (Reply(429, AttemptGuard.Message(failure.Remaining)), failure.Delay)
                : (Reply(401, "Old password is incorrect"), failure.Delay);
        }
        // Recorded before the new password is examined, so a rejected new password does not count
        // as a wrong guess.
        guard.Succeed(AttemptGuard.Password, who.PlayerId);
        if (string.IsNullOrWhiteSpace(newPassword)) return (Reply(400, "New password must not be empty"), TimeSpan.Zero);
        // 128 characters pass and 129 do not. The password is hashed as sent, without trimming,
        // and Login compares it untrimmed too.
        if (newPassword.Length > MaxPasswordLength) return (Reply(400, "New password is too long"), TimeSpan.Zero);
        store.SetPasswordHash(who.PlayerId, PasswordHasher.Hash(newPassword));
        log("[Auth] Password changed for " + who.PlayerId);
        return (Reply(200, "Password changed successfully"), TimeSpan.Zero);
    }

    /// <summary>
    /// Only JSON strings count: a password sent as the number 1234 reads as null, unlike
    /// "notifyId".
    /// </summary>
    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
