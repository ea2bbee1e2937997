using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Games.Lumdrix.Runtime;

// The two REST calls: GET "/state" and POST "/command" under the API base + "/user/games/lumdrix", both with the
// stored bearer token and the 15 s time-out every REST call of the client has (the session's helper).
public sealed partial class LumdrixScript
{
    public const string StateFailedMessage = "Could not refresh Lumdrix state.";
    public const string CommandFailedMessage = "Lumdrix command failed.";

    // Bumped by every command: a state asked for before a command's answer is older than that answer.
    private int commandGeneration;
    private int httpInFlight, stateCallsAnswered;

    /// <summary>REST calls sent and not yet ended (tests wait for 0 before a clock moves).</summary>
    public int HttpInFlight => httpInFlight;

    /// <summary>State calls that ended (answered, failed or timed out).</summary>
    public int StateCallsAnswered => stateCallsAnswered;

    /// <summary>The base address, read anew on each call.</summary>
    public static string HttpBaseUrl => TarvelGlobals.ApiBaseUrl + "/user/games/lumdrix";

    /// <summary>The transfer succeeded and the HTTP status is from 200 to 299.</summary>
    public static bool HttpSuccess(RestReply reply) => reply.IsSuccess;

    /// <summary>One state call: the body's "data" object (else the body) goes to <see cref="ApplyState"/>. A failed
    /// call, or a body whose "status" is there and is not 200, changes nothing but the message; a state asked for
    /// before a command's answer came is dropped (it is older than that answer).</summary>
    public IEnumerator RequestHttpState() => RequestHttpState(null);

    /// <summary>The same; <paramref name="keepMessage"/> (a failure's reason) stays in the message line after the state.</summary>
    private IEnumerator RequestHttpState(string? keepMessage)
    {
        int generation = commandGeneration;
        RestReply reply = default;
        httpInFlight++;
        try
        {
            yield return RestCall.Call(HttpRequest.Get(HttpBaseUrl + "/state").WithStoredBearer(), r => reply = r);
        }
        finally
        {
            httpInFlight--;
        }
        stateCallsAnswered++;
        if (!HttpSuccess(reply))
        {
            Log.Warn("[Lumdrix] state failed (" + reply.StatusCode.ToString(CultureInfo.InvariantCulture) + "): " + reply.ErrorText);
            SetMessage(StateFailedMessage);
            yield break;
        }
        var body = SafeObject(reply.Body);
        if (body == null) yield break;
        if (body["status"] != null && StatusOf(body) != 200)
        {
            Log.Warn("[Lumdrix] state refused: " + Log.Redact(body.ToJsonString()));
            SetMessage(StateFailedMessage);
            yield break;
        }
        if (generation != commandGeneration)
        {
            Log.Debug("[Lumdrix] a state older than the last command's answer was dropped");
            yield break;
        }
        ApplyState(body["data"] as JsonObject ?? body);
        if (keepMessage != null) SetMessage(keepMessage);
    }

    /// <summary>
    /// One command call. The caller has set <see cref="commandPending"/>; it is cleared on every outcome except a spin
    /// that starts the reveal, whose end clears it. A failure (no answer within 15 s, no 2xx, no object, a "status" that
    /// is not 200) releases the stake, unlocks the controls, shows the reason and asks for the state once.
    /// </summary>
    public IEnumerator SendHttpCommand(string command, JsonObject payload)
    {
        commandGeneration++;
        string requestId = "lumdrix-" + command + "-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
        var request = new JsonObject { ["command"] = command, ["payload"] = payload, ["requestId"] = requestId };
        RestReply reply = default;
        httpInFlight++;
        try
        {
            yield return RestCall.Call(RestCall.PostJson(HttpBaseUrl + "/command", request.ToJsonString()), r => reply = r);
        }
        finally
        {
            httpInFlight--;
        }
        commandGeneration++;

        var body = SafeObject(reply.Body);
        if (body == null || !HttpSuccess(reply) || StatusOf(body) != 200)
        {
            Fail(command, reply, body);
            yield break;
        }

        var data = body["data"] as JsonObject;
        var state = data?["state"] as JsonObject;
        string expected = command switch { "spin" => "spin-result", "take-win" => "win-taken", "double-up" => "double-up-result", _ => "" };
        var eventPayload = expected.Length > 0 ? FindHttpEventPayload(data, expected) : null;
        var play = data?["commandResult"] as JsonObject ?? eventPayload ?? state?["play"] as JsonObject;

        decimal startBalance = walletBalance;
        decimal payout = pendingWin;

        if (command == "spin" && play != null)
        {
            // The stake is committed first, so the state below already shows the balance the server debited.
            CommitStake(play);
            if (state != null) ApplyState(state);
            if (revealRoutine != null) StopRoutine(revealRoutine);
            revealRoutine = StartRoutine(RevealSpin(play));
            yield break;
        }

        if (state != null) ApplyState(state);
        switch (command)
        {
            case "take-win":
                StartTake(play, startBalance, payout);
                break;
            case "spin":
                // Accepted, but the answer shows no play: the stake is the server's now; the wallet and the state tell.
                commandPending = false;
                awaitingSpinReveal = false;
                link.Stakes.Commit(BetId, null);
                RefreshWallet("lumdrix-spin-missing-balance");
                Log.Warn("[Lumdrix] spin answered without a play record");
                StartRoutine(RequestHttpState());
                break;
            default:
                commandPending = false;
                if (command == "double-up" && play != null) ShowDoubleUpOutcome(play);
                break;
        }
    }

    private void CommitStake(JsonObject play)
    {
        if (TryDecimalValue(play, "balance", out decimal balance)) link.Stakes.Commit(BetId, (double)balance);
        else
        {
            link.Stakes.Commit(BetId, null);
            RefreshWallet("lumdrix-spin-missing-balance");
        }
    }

    private void StartTake(JsonObject? play, decimal startBalance, decimal payout)
    {
        bool hasBalance = play != null && TryDecimalValue(play, "balance", out _);
        decimal balance = play != null ? DecimalValue(play, "balance") : 0;
        if (payout <= 0) payout = play != null ? DecimalValue(play, "finalPayout") : 0;
        if (!hasBalance) RefreshWallet("lumdrix-take-missing-balance");
        commandPending = false;
        decimal target = hasBalance ? balance : startBalance + Math.Max(0, payout);
        AnimateTakeTransfer(startBalance, target, payout, hasBalance);
        PlayResultAudio(takeSound);
        if (takeTransferActive) SetMessage("Adding winnings to balance...");
    }

    private void ShowDoubleUpOutcome(JsonObject play)
    {
        string outcome = "";
        if (play["doubleUpHistory"] is JsonArray { Count: > 0 } history && history[^1] is JsonObject last
            && last["outcome"] is JsonValue v && v.TryGetValue(out string? text))
            outcome = text;
        if (outcome == "win") PlayResultAudio(winSound);
        else if (outcome == "lose") PlayResultAudio(loseSound);
        SetMessage(outcome switch { "win" => "Double Up won.", "push" => "Card 7 - amount unchanged.", _ => "Double Up lost." });
    }

    private void Fail(string command, RestReply reply, JsonObject? body)
    {
        link.Stakes.Release(BetId);
        commandPending = false;
        awaitingSpinReveal = false;
        string reason = body?["message"] is JsonValue m && m.TryGetValue(out string? text) && !string.IsNullOrWhiteSpace(text) ? text : CommandFailedMessage;
        Log.Warn(string.Format(CultureInfo.InvariantCulture, "[Lumdrix] {0} failed ({1}): {2}", command, reply.StatusCode,
            reply.TimedOut || body == null ? reply.ErrorText.Length > 0 ? reply.ErrorText : reason : reason));
        SetMessage(reason);
        // An answer that never came may still have been played: the wallet and the state say what the server holds.
        if (body == null) RefreshWallet("lumdrix-command-unanswered");
        StartRoutine(RequestHttpState(reason));
    }

    /// <summary>Asks the wallet for the server's balance (an answer that carried none).</summary>
    private static void RefreshWallet(string reason)
    {
        Log.Info("[Lumdrix] wallet refresh: " + reason);
        BalanceService.Instance?.Refresh(reason);
    }

    /// <summary>The "payload" object of the first entry of "events" whose packet names <paramref name="expectedEvent"/>
    /// exactly; none when that payload is not an object, when no entry names it, or without an "events" array.</summary>
    public static JsonObject? FindHttpEventPayload(JsonObject? data, string expectedEvent)
    {
        if (data?["events"] is not JsonArray events) return null;
        foreach (var entry in events)
        {
            if (entry?["packet"] is not JsonObject packet) continue;
            if (packet["event"] is not JsonValue v || !v.TryGetValue(out string? name)) continue;
            if (string.Equals(name, expectedEvent, StringComparison.Ordinal)) return packet["payload"] as JsonObject;
        }
        return null;
    }

    /// <summary>A member read as a decimal from its JSON number or from a text holding a number (exponents included);
    /// 0 when missing or not a number.</summary>
    public static decimal DecimalValue(JsonObject? o, string member) => TryDecimalValue(o, member, out decimal d) ? d : 0;

    public static bool TryDecimalValue(JsonObject? o, string member, out decimal value)
    {
        value = 0;
        if (o?[member] is not JsonValue v) return false;
        string text;
        if (v.TryGetValue(out string? s)) text = s;
        else if (v.GetValueKind() == JsonValueKind.Number) text = v.ToJsonString();
        else return false;
        return decimal.TryParse(text.Trim(), NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The body as an object, or none (empty, not JSON, or another JSON value).</summary>
    public static JsonObject? SafeObject(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            return JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The envelope's "status" as an integer (a number or a text holding one); -1 when it is neither.</summary>
    private static int StatusOf(JsonObject body) =>
        TryDecimalValue(body, "status", out decimal d) && d == decimal.Truncate(d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : -1;
}
