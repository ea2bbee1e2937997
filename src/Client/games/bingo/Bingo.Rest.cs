using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Games.Bingo.Runtime;

// The four REST calls of the table and their records. Requests are written compactly with their members in a fixed
// order; replies are read with member names in any letter case, missing members at their defaults and unknown ones
// ignored. Balances are read as doubles: a balance of 16 777 217 points must not come back as 16 777 216.

/// <summary>{"qzId"}: the balance and take calls.</summary>
public sealed record BingoQzRequest(string QzId)
{
    public string ToJson() => new JsonObject { ["qzId"] = QzId }.ToJsonString();
}

/// <summary>{"qzId", "target_bet" (the six slot amounts), "roundId"}.</summary>
public sealed record BingoBetRequest(string QzId, IReadOnlyList<int> TargetBet, string RoundId)
{
    public string ToJson()
    {
        var bets = new JsonArray();
        foreach (int amount in TargetBet) bets.Add(amount);
        return new JsonObject { ["qzId"] = QzId, ["target_bet"] = bets, ["roundId"] = RoundId }.ToJsonString();
    }
}

/// <summary>{"qzId", "double_Up": "small" or "big"}.</summary>
public sealed record BingoDoubleUpRequest(string QzId, string DoubleUp)
{
    public string ToJson() => new JsonObject { ["qzId"] = QzId, ["double_Up"] = DoubleUp }.ToJsonString();
}

/// <summary>The player's last round as the server keeps it.</summary>
public sealed record BingoPersistedRound(IReadOnlyList<int> Bets, IReadOnlyList<int> Drawn, int Multiplier, IReadOnlyList<string> WinningCells)
{
    public static BingoPersistedRound From(JsonObject o) => new(
        BingoJson.Ints(o, "bets").Select(b => Math.Max(0, b)).ToArray(),
        BingoJson.Ints(o, "drawn"),
        BingoJson.Int(o, "multiplier"),
        BingoJson.Texts(o, "winning_cells"));
}

/// <summary>The balance call's and the take call's reply: the balance, the waiting win and the last round.</summary>
public sealed record BingoBalanceResponse(double Point, int WinAmount, BingoPersistedRound? Round)
{
    public static BingoBalanceResponse From(JsonObject o) => new(
        Math.Max(0, BingoJson.Double(o, "point")),
        Math.Max(0, BingoJson.Int(o, "win_amount")),
        BingoJson.Member(o, "round") is JsonObject r ? BingoPersistedRound.From(r) : null);
}

/// <summary>The round's result: the five drawn numbers and the double flag, the win, the balance after the stake,
/// the winning cells.</summary>
public sealed record BingoBetPlacedData(IReadOnlyList<int> Bingo, int WinAmount, double Point, IReadOnlyList<string> WinningCells)
{
    public static BingoBetPlacedData From(JsonObject o) => new(
        BingoJson.Ints(o, "bingo"),
        Math.Max(0, BingoJson.Int(o, "win_amount")),
        Math.Max(0, BingoJson.Double(o, "point")),
        BingoJson.Texts(o, "winning_cells"));
}

public sealed record BingoBetPlacedResponse(BingoBetPlacedData? Data)
{
    public static BingoBetPlacedResponse From(JsonObject o) =>
        new(BingoJson.Member(o, "data") is JsonObject d ? BingoBetPlacedData.From(d) : null);
}

public sealed record BingoDoubleUpData(int DoubleUpNumber, int WinAmount)
{
    public static BingoDoubleUpData From(JsonObject o) =>
        new(BingoJson.Int(o, "double_up_number"), Math.Max(0, BingoJson.Int(o, "win_amount")));
}

public sealed record BingoDoubleUpResponse(BingoDoubleUpData? Data)
{
    public static BingoDoubleUpResponse From(JsonObject o) =>
        new(BingoJson.Member(o, "data") is JsonObject d ? BingoDoubleUpData.From(d) : null);
}

public sealed record BingoErrorResponse(string Message)
{
    public static BingoErrorResponse From(JsonObject o) => new(BingoJson.Text(o, "message"));
}

/// <summary>Tolerant reading of the replies: member names in any letter case; a member of the wrong kind reads as
/// its default.</summary>
public static class BingoJson
{
    /// <summary>The body as a JSON object, or none (empty, not JSON, or not an object).</summary>
    public static JsonObject? ParseObject(string? body)
    {
        if (string.IsNullOrWhiteSpace(body)) return null;
        try { return JsonNode.Parse(body) as JsonObject; }
        catch (JsonException) { return null; }
    }

    public static JsonNode? Member(JsonObject o, string name)
    {
        if (o.TryGetPropertyValue(name, out var exact)) return exact;
        foreach (var (key, value) in o)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return value;
        return null;
    }

    public static bool Has(JsonObject o, string name)
    {
        if (o.ContainsKey(name)) return true;
        foreach (var (key, _) in o)
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    public static double Double(JsonObject o, string name) => AsDouble(Member(o, name)) ?? 0;

    public static int Int(JsonObject o, string name) => AsInt(Member(o, name));

    public static string Text(JsonObject o, string name) =>
        Member(o, name) is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    public static int[] Ints(JsonObject o, string name) =>
        Member(o, name) is JsonArray a ? a.Select(AsInt).ToArray() : [];

    public static string[] Texts(JsonObject o, string name) =>
        Member(o, name) is JsonArray a
            ? a.OfType<JsonValue>().Where(v => v.GetValueKind() == JsonValueKind.String).Select(v => v.GetValue<string>()).ToArray()
            : [];

    /// <summary>A finite number, or none for anything else (a text, null, a missing member).</summary>
    public static double? AsDouble(JsonNode? node)
    {
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.Number) return null;
        double d = v.GetValue<double>();
        return double.IsFinite(d) ? d : null;
    }

    private static int AsInt(JsonNode? node)
    {
        if (AsDouble(node) is not double d) return 0;
        d = Math.Round(d, MidpointRounding.ToEven);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}

public sealed partial class Bingo
{
    public const string BalancePath = "/bingoGetBalance";
    public const string BetsPath = "/bingoBetsPlaced";
    public const string DoubleUpPath = "/bingoDoubleUp";
    public const string TakePath = "/bingoTakeAmount";

    /// <summary>The REST base followed by "/user" (the base is the lobby's MAINURL, read here from the session's globals,
    /// below the games).</summary>
    public static string BingoBaseUrl => TarvelGlobals.ApiBaseUrl + "/user";

    /// <summary>The player's server identity ("QZ" and the player id), trimmed; "" when there is none.</summary>
    public static string PlayerQzId => NormalizePlayerId(TarvelGlobals.ServerPlayerId);

    public static string NormalizePlayerId(string? value) => string.IsNullOrWhiteSpace(value) ? "" : value.Trim();

    /// <summary>A JSON POST of the payload, with the stored bearer token when there is one. The 15 s time-out is the
    /// shared REST rule's (<see cref="RestCall.SendAndWait"/>).</summary>
    public static HttpRequest CreateJsonPost(string url, string payloadJson) => RestCall.PostJson(url, payloadJson);

    public static bool IsRequestSuccessful(RestReply reply) => reply.IsSuccess;

    /// <summary>A connection failure (no status reached, a time-out included) or a 502, 503 or 504.</summary>
    public static bool IsTransientRequestFailure(RestReply reply) => reply.IsTransient;

    /// <summary>The error text of a failed call: the server's non-blank "message" when the body carries one, else the
    /// transport's error text, else "Request failed.".</summary>
    public static string ReadServerMessage(RestReply reply)
    {
        string text = TransportError(reply);
        if (BingoJson.ParseObject(reply.Body) is { } body && BingoErrorResponse.From(body).Message is { } m && !string.IsNullOrWhiteSpace(m))
            return m;
        return text;
    }

    /// <summary>The transport's own error text ("Request timeout" for a time-out), "Request failed." when it has none.</summary>
    public static string TransportError(RestReply reply)
    {
        if (reply.TimedOut) return "Request timeout";
        return string.IsNullOrWhiteSpace(reply.Error) ? "Request failed." : Tarvel.Engine.Log.Redact(reply.Error);
    }

    /// <summary>The balance of a bet or take reply: "point" in the reply's own place ("data" for a bet, the root for a
    /// take), else in the other; none when neither has it (or it is not a number).</summary>
    public static double? ReadReplyBalance(JsonObject root, bool betReply)
    {
        var data = BingoJson.Member(root, "data") as JsonObject;
        JsonObject? own = betReply ? data : root, other = betReply ? root : data;
        double? read = null;
        if (own != null && BingoJson.Has(own, "point")) read = BingoJson.AsDouble(BingoJson.Member(own, "point"));
        if (read == null && other != null && BingoJson.Has(other, "point")) read = BingoJson.AsDouble(BingoJson.Member(other, "point"));
        return read is double d ? Math.Max(0, d) : null;
    }

    /// <summary>"bingo-" and a new GUID as 32 lower-case hexadecimal digits.</summary>
    public static string NewRoundId() => "bingo-" + Guid.NewGuid().ToString("N", CultureInfo.InvariantCulture);
}
