using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Tarvel.Server.Auth;
using Tarvel.Server.Limits;
using Tarvel.Server.Store;

namespace Tarvel.Server.Accounts;

/// <summary>An answer in the account reply form: "status" (200 = done), "message", and the transfer and the acting
/// player's balance when there is one.</summary>
public sealed record TransferReply(int Status, string Message, TransferRecord? Transfer, long BalanceMinor)
{
    public bool Ok => Status == 200;
    /// <summary>A machine-readable reason beside the message, for refusals that need one.</summary>
    public string? Code { get; init; }
    /// <summary>How long to wait before answering (a failed PIN after a few others).</summary>
    public TimeSpan Delay { get; init; }
}

/// <summary>Point transfers between players: a send debits the sender at once and waits for the receiver; accept
/// credits the receiver, reject and cancel refund the sender. The counterpart is told through <see cref="AccountChanged"/>.</summary>
public sealed partial class TransferService
{
    private readonly IGameStore store;
    private readonly IServerClock clock;
    private readonly Action<string> log;
    private readonly AttemptGuard? guard;

    /// <summary>Raised with the player whose account data changed (balance or transfer lists) and a small description.</summary>
    public event Action<string, JsonObject>? AccountChanged;

    public TransferService(IGameStore store, IServerClock clock, Action<string> log, AttemptGuard? guard = null)
    {
        this.guard = guard;
        this.store = store;
        this.clock = clock;
        this.log = log;
    }

    /// <summary>Transfer ids are letters, digits, '-' and '_', at most 64 characters.</summary>
    public static bool IsValidTransferId(string? id) =>
        id is { Length: > 0 and <= 64 } && !id.AsSpan().ContainsAnyExcept(TransferIdChars);

    // A plain set, not a pattern: the pattern engine would be loaded into the app for this one check (and a pattern's
    // end anchor also lets a trailing line break through).
    private static readonly System.Buffers.SearchValues<char> TransferIdChars =
        System.Buffers.SearchValues.Create("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789_-");

    /// <summary>The 8-digit id from "QZ12345678", "qz12345678" or "12345678" (one prefix, blanks around allowed).</summary>
    public static string ReceiverId(string? raw)
    {
        string id = (raw ?? "").Trim();
        if (id.StartsWith("QZ", StringComparison.OrdinalIgnoreCase)) id = id[2..];
        return id.Trim();
    }

    /// <summary>
    /// Changes the transfer PIN: the current one must match (its failures count like a wrong PIN on a send, lock-out
    /// included) and the new one is four ASCII digits, kept as a hash.
    /// </summary>
    public TransferReply ChangePin(string player, string? currentPin, string? newPin)
    {
        long balance = store.GetBalance(player) ?? 0;
        string next = (newPin ?? "").Trim();
        if (next.Length != 4 || !next.All(char.IsAsciiDigit)) return new TransferReply(400, "Enter a 4-digit PIN", null, balance);
        var record = store.GetPlayer(player);
        if (record is null) return new TransferReply(401, "Please log in again", null, 0);
        if (guard?.LockedFor(AttemptGuard.Pin, player) is { } left)
            return new TransferReply(429, AttemptGuard.Message(left), null, balance) { Code = "TOO_MANY_ATTEMPTS" };
        string current = (currentPin ?? "").Trim();
        if (current.Length == 0 || current.Length > 64 || !PasswordHasher.Verify(current, record.PinHash))
        {
            var failure = guard?.Fail(AttemptGuard.Pin, player);
            if (failure is { LockedOut: true })
                return new TransferReply(429, AttemptGuard.Message(failure.Remaining), null, balance) { Code = "TOO_MANY_ATTEMPTS", Delay = failure.Delay };
            return new TransferReply(403, "Invalid PIN", null, balance) { Delay = failure?.Delay ?? TimeSpan.Zero };
        }
        guard?.Succeed(AttemptGuard.Pin, player);
        store.SetPinHash(player, PasswordHasher.Hash(next));
        log("[Transfers] Player " + player + " changed the transfer PIN");
        return new TransferReply(200, "PIN changed", null, balance);
    }

    public TransferReply Send(string fromPlayer, string? rawReceiver, string? rawPoints, string? pin, string? requestId)
    {
        long balance = store.GetBalance(fromPlayer) ?? 0;
        if (!long.TryParse((rawPoints ?? "").Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long points)
            || points < 1 || points > 1_000_000_000)
            return new TransferReply(400, "Invalid amount", null, balance);
        if (string.IsNullOrWhiteSpace(pin)) return new TransferReply(400, "Enter a 4-digit PIN", null, balance);
        string receiver = ReceiverId(rawReceiver);
        if (receiver.Length == 0) return new TransferReply(400, "Enter an 8-digit QZ ID", null, balance);
        var sender = store.GetPlayer(fromPlayer);
        if (sender is null) return new TransferReply(401, "Please log in again", null, 0);
        if (guard?.LockedFor(AttemptGuard.Pin, fromPlayer) is { } left)
            return new TransferReply(429, AttemptGuard.Message(left), null, balance) { Code = "TOO_MANY_ATTEMPTS" };
        if (pin.Trim().Length > 64 || !PasswordHasher.Verify(pin.Trim(), sender.PinHash))
        {
            var failure = guard?.Fail(AttemptGuard.Pin, fromPlayer);
            if (failure is { LockedOut: true })
                return new TransferReply(429, AttemptGuard.Message(failure.Remaining), null, balance) { Code = "TOO_MANY_ATTEMPTS", Delay = failure.Delay };
            return new TransferReply(403, "Invalid PIN", null, balance) { Delay = failure?.Delay ?? TimeSpan.Zero };
        }
        guard?.Succeed(AttemptGuard.Pin, fromPlayer);
        if (receiver == fromPlayer) return new TransferReply(400, "You cannot send points to yourself", null, balance);
        if (store.GetPlayer(receiver) is null) return new TransferReply(404, "Receiver not found", null, balance);

        var result = store.CreateTransfer(fromPlayer, receiver, Money.FromWholePoints(points), requestId, clock.UtcNowMs);
        switch (result.Outcome)
        {
            case TransferOutcome.Applied:
                log("[Transfers] " + result.Transfer!.TransferId + ": " + fromPlayer + " sent " + points + " to " + receiver);
                AccountChanged?.Invoke(receiver, Change("transfer-received", result.Transfer));
                return new TransferReply(200, "Point Transfer successfully", result.Transfer, result.BalanceMinor);
            case TransferOutcome.Duplicate:
                return new TransferReply(200, "Point Transfer successfully", result.Transfer, result.BalanceMinor);
            case TransferOutcome.RequestIdReused:
                return new TransferReply(409, RequestIds.ReusedMessage, null, result.BalanceMinor) { Code = RequestIds.ReusedCode };
            case TransferOutcome.InsufficientFunds:
                return new TransferReply(400, "Insufficient balance", null, result.BalanceMinor);
            case TransferOutcome.UnknownPlayer:
                return new TransferReply(404, "Receiver not found", null, balance);
            default:
                return new TransferReply(400, "Invalid amount", null, result.BalanceMinor);
        }
    }

    public TransferReply Resolve(string actingPlayer, string? transferId, TransferAction action)
    {
        long balance = store.GetBalance(actingPlayer) ?? 0;
        if (!IsValidTransferId(transferId)) return new TransferReply(400, "Invalid transfer id", null, balance);
        var result = store.ResolveTransfer(transferId!, actingPlayer, action, clock.UtcNowMs);
        string verb = action switch { TransferAction.Accept => "accepted", TransferAction.Reject => "rejected", _ => "cancelled" };
        switch (result.Outcome)
        {
            case TransferOutcome.Applied:
            {
                var t = result.Transfer!;
                log("[Transfers] " + t.TransferId + " " + verb + " by " + actingPlayer);
                string other = actingPlayer == t.FromPlayer ? t.ToPlayer : t.FromPlayer;
                AccountChanged?.Invoke(other, Change("transfer-" + verb, t));
                return new TransferReply(200, "Transfer " + verb, t, result.BalanceMinor);
            }
            case TransferOutcome.AlreadyResolved:
                return new TransferReply(409, "This transfer was already " + result.Transfer!.Status, result.Transfer, result.BalanceMinor);
            case TransferOutcome.Forbidden:
                return new TransferReply(403, action == TransferAction.Cancel ? "Only the sender can cancel this transfer" : "Only the receiver can answer this transfer",
                    null, result.BalanceMinor);
            default:
                return new TransferReply(404, "Transfer not found", null, result.BalanceMinor);
        }
    }

    /// <summary>{"incoming": [...], "outgoing": [...]}: the player's pending transfers, oldest first.</summary>
    public JsonObject PendingLists(string playerId)
    {
        var incoming = new JsonArray();
        var outgoing = new JsonArray();
        foreach (var t in store.GetPendingTransfers(playerId))
        {
            if (t.ToPlayer == playerId) incoming.Add(ToJson(t));
            if (t.FromPlayer == playerId) outgoing.Add(ToJson(t));
        }
        return new JsonObject { ["incoming"] = incoming, ["outgoing"] = outgoing };
    }

    /// <summary>One transfer as the lists show it; "createdAt" is UTC in "dd/MM/yyyy, HH:mm:ss".</summary>
    public static JsonObject ToJson(TransferRecord t) => new()
    {
        ["id"] = t.TransferId,
        ["from"] = "QZ" + t.FromPlayer,
        ["to"] = "QZ" + t.ToPlayer,
        ["point"] = t.AmountMinor / Money.MinorPerPoint,
        ["status"] = t.Status,
        ["createdAt"] = DateTimeOffset.FromUnixTimeMilliseconds(t.CreatedAtMs).UtcDateTime.ToString("dd/MM/yyyy, HH:mm:ss", CultureInfo.InvariantCulture),
    };

    private static JsonObject Change(string reason, TransferRecord t) => new()
    {
        ["reason"] = reason,
        ["transferId"] = t.TransferId,
    };
}
