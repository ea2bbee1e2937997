using System.Text.Json.Nodes;
using Tarvel.Server.Auth;
using Tarvel.Server.Realtime;
using Tarvel.Server.Store;

namespace Tarvel.Server.Accounts;

/// <summary>The account requests on the raw socket: "OnUserProfile", "OnAcceptPoints", "OnRejectPoints", "OnLogout",
/// "OnChangePassword". The player is always the socket's authenticated one; a request naming another player is
/// refused. Replies go to the asking socket only, under the request's own event name.</summary>
public sealed class AccountEvents
{
    private const int MaxPasswordLength = 128;
    private readonly AccountService accounts;
    private readonly TransferService transfers;
    private readonly IGameStore store;
    private readonly Action<string> log;

    public AccountEvents(AccountService accounts, TransferService transfers, IGameStore store, Action<string> log)
    {
        this.accounts = accounts;
        this.transfers = transfers;
        this.store = store;
        this.log = log;
    }

    public void Register(SocketHub hub)
    {
        hub.OnRawEvent("OnUserProfile", (socket, _, data, reply) => reply("OnUserProfile", Profile(socket, data)));
        hub.OnRawEvent("OnAcceptPoints", (socket, _, data, reply) => reply("OnAcceptPoints", Answer(socket, data, TransferAction.Accept)));
        hub.OnRawEvent("OnRejectPoints", (socket, _, data, reply) => reply("OnRejectPoints", Answer(socket, data, TransferAction.Reject)));
        hub.OnRawEvent("OnChangePassword", (socket, _, data, reply) => reply("OnChangePassword", ChangePassword(socket, data)));
        hub.OnRawEvent("OnLogout", (socket, _, _, _) => Logout(socket));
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
        var snap = socket.Snapshot();
        if (snap.PlayerId is null || snap.SessionId is null) return null;
        return accounts.CheckSession(snap.SessionId) == AuthFailure.None ? new AuthenticatedPlayer(snap.PlayerId, snap.SessionId, 0) : null;
    }

    /// <summary>True when the request names no player or the socket's own (with or without "QZ").</summary>
    private static bool NamesSelf(JsonObject data, string player, params string[] keys)
    {
        foreach (var key in keys)
        {
            if (data[key] is not JsonValue v) continue;
            string claimed = TransferService.ReceiverId(v.TryGetValue(out string? s) ? s : v.ToJsonString());
            if (claimed.Length > 0 && claimed != player) return false;
        }
        return true;
    }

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
        reply["playerId"] = "QZ" + who.PlayerId;
        return reply;
    }

    private JsonObject Answer(ClientSocket socket, JsonObject data, TransferAction action)
    {
        var who = Who(socket);
        if (who is null) return NotSignedIn();
        if (!NamesSelf(data, who.PlayerId, "playerId")) return Reply(403, "The request names another player");
        string? id = data["notifyId"] is JsonValue v ? (v.TryGetValue(out string? s) ? s : v.ToJsonString()) : null;
        var result = transfers.Resolve(who.PlayerId, id, action);
        var body = new JsonObject { ["balance"] = Money.ToPoints(result.BalanceMinor) };
        if (result.Transfer is not null) body["transfer"] = TransferService.ToJson(result.Transfer);
        var reply = Reply(result.Status, result.Message, body);
        reply["playerId"] = "QZ" + who.PlayerId;
        return reply;
    }

    private void Logout(ClientSocket socket)
    {
        var who = Who(socket);
        if (who is null) return;
        log("[Auth] Player " + who.PlayerId + " signed out over the socket");
        accounts.EndSession(who);
    }

    private JsonObject ChangePassword(ClientSocket socket, JsonObject data)
    {
        var who = Who(socket);
        if (who is null) return NotSignedIn();
        if (!NamesSelf(data, who.PlayerId, "user_id", "playerId")) return Reply(403, "The request names another player");
        string? oldPassword = Text(data, "old_password");
        string? newPassword = Text(data, "new_password");
        var player = store.GetPlayer(who.PlayerId);
        if (player is null) return NotSignedIn();
        if (string.IsNullOrEmpty(oldPassword) || !PasswordHasher.Verify(oldPassword, player.PasswordHash))
        {
            log("[Auth] Password change for " + who.PlayerId + " refused: wrong old password");
            return Reply(401, "Old password is incorrect");
        }
        if (string.IsNullOrWhiteSpace(newPassword)) return Reply(400, "New password must not be empty");
        if (newPassword.Length > MaxPasswordLength) return Reply(400, "New password is too long");
        store.SetPasswordHash(who.PlayerId, PasswordHasher.Hash(newPassword));
        log("[Auth] Password changed for " + who.PlayerId);
        return Reply(200, "Password changed successfully");
    }

    private static string? Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue(out string? s) ? s : null;
}
