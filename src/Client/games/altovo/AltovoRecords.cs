using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;
using Tarvel.Engine.Net;
using Tarvel.Session;

namespace Tarvel.Games.Altovo;

/// <summary>Fills a plain record from a JSON object by exact field name. A missing field keeps its default; a value
/// that does not fit the field (4.5 for an int, a text for a number) keeps the default and is logged once per read.</summary>
internal readonly struct RecordReader(JsonObject source, string recordName)
{
    public JsonObject Source => source;

    public string? Text(string key, string? fallback = null)
    {
        if (!source.TryGetPropertyValue(key, out var node) || node is null) return fallback;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        Misfit(key, node);
        return fallback;
    }

    public int Int(string key, int fallback = 0)
    {
        if (!source.TryGetPropertyValue(key, out var node) || node is null) return fallback;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d)
            && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue) return (int)d;
        Misfit(key, node);
        return fallback;
    }

    public long Long(string key, long fallback = 0)
    {
        if (!source.TryGetPropertyValue(key, out var node) || node is null) return fallback;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue(out long l)) return l;
            if (v.TryGetValue(out double d) && d == Math.Floor(d) && Math.Abs(d) < 9e18) return (long)d;
        }
        Misfit(key, node);
        return fallback;
    }

    public double Double(string key, double fallback = 0)
    {
        if (!source.TryGetPropertyValue(key, out var node) || node is null) return fallback;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) && double.IsFinite(d)) return d;
        Misfit(key, node);
        return fallback;
    }

    public float Float(string key, float fallback = 0) => (float)Double(key, fallback);

    public JsonObject? Object(string key)
    {
        if (!source.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonObject o) return o;
        Misfit(key, node);
        return null;
    }

    public JsonArray? Array(string key)
    {
        if (!source.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonArray a) return a;
        Misfit(key, node);
        return null;
    }

    private void Misfit(string key, JsonNode node) =>
        // Per frame from a misbehaving peer: the first of each field, then a count a minute.
        Log.Damped(LogLevel.Warn, "[Altovo] " + recordName + "." + key + " does not fit",
            "[Altovo] " + recordName + "." + key + " does not fit its field (" + node.GetValueKind() + "); keeping the default.");
}

/// <summary>The crash game's wire records: what the server sends, read by field name, and what the client sends.</summary>
public sealed partial class AltovoRoundController
{
    public sealed class RoundState
    {
        public string? roundId;
        public string? phase;
        public float multiplier;
        public int remainingSeconds;
        public int gametimer;
        public int result;
        public long serverTime;
        public long phaseStartedAt;
        public float phaseElapsedSeconds;
        public List<string> previousWins = new();
        public List<PlayerState> ownBets = new();
        /// <summary>The object it was read from (the round mirror reads it once more, for what every table shares).</summary>
        public JsonObject Record = new();

        internal static RoundState Read(JsonObject o)
        {
            var r = new RecordReader(o, nameof(RoundState));
            var s = new RoundState
            {
                Record = o,
                roundId = r.Text("roundId"),
                phase = r.Text("phase"),
                multiplier = r.Float("multiplier"),
                remainingSeconds = r.Int("remainingSeconds"),
                gametimer = r.Int("gametimer"),
                result = r.Int("result"),
                serverTime = r.Long("serverTime"),
                phaseStartedAt = r.Long("phaseStartedAt"),
                phaseElapsedSeconds = r.Float("phaseElapsedSeconds"),
            };
            if (r.Array("previousWins") is { } wins)
                foreach (var w in wins)
                    if (w is JsonValue v && v.GetValueKind() == JsonValueKind.String) s.previousWins.Add(v.GetValue<string>());
            if (r.Array("ownBets") is { } bets)
                foreach (var b in bets)
                    if (b is JsonObject bo) s.ownBets.Add(PlayerState.Read(bo));
            return s;
        }
    }

    public sealed class PlayerState
    {
        public string? betId;
        public string? panelId;
        public double amount;
        public string? status;
        public double winAmount;

        internal static PlayerState Read(JsonObject o)
        {
            var r = new RecordReader(o, nameof(PlayerState));
            return new PlayerState
            {
                betId = r.Text("betId"), panelId = r.Text("panelId"), amount = r.Double("amount"),
                status = r.Text("status"), winAmount = r.Double("winAmount"),
            };
        }
    }

    public sealed class Response
    {
        public int status;
        public string? message;
        public ResponseData? data;

        internal static Response Read(JsonObject o)
        {
            var r = new RecordReader(o, nameof(Response));
            return new Response
            {
                status = r.Int("status"), message = r.Text("message"),
                data = r.Object("data") is { } d ? ResponseData.Read(d) : null,
            };
        }
    }

    public sealed class ResponseData
    {
        public string? betId;
        public string? panelId;
        public double multiplier;
        public double winAmount;

        internal static ResponseData Read(JsonObject o)
        {
            var r = new RecordReader(o, nameof(ResponseData));
            return new ResponseData
            {
                betId = r.Text("betId"), panelId = r.Text("panelId"), multiplier = r.Double("multiplier"), winAmount = r.Double("winAmount"),
            };
        }
    }

    public sealed class HeightPayload
    {
        public string? h;
        public string? height;

        internal static HeightPayload Read(JsonObject o)
        {
            var r = new RecordReader(o, nameof(HeightPayload));
            return new HeightPayload { h = Loose(o, "h"), height = Loose(o, "height") };
        }

        // The multiplier text may come as a JSON string or as a number written in the text.
        private static string? Loose(JsonObject o, string key) => o[key] switch
        {
            JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
            JsonValue v when v.GetValueKind() == JsonValueKind.Number => v.ToJsonString(),
            _ => null,
        };
    }

    public sealed record BetPayload(string playerId, string panelId, float points, float autoCashoutAt);
    public sealed record CashoutPayload(string playerId, string panelId, string betId, float multiplier);
    public sealed record AutoCashoutPayload(string panelId, string betId, float multiplier);
    public sealed record RegisterPayload(string playerId, string gameId, string token);

    private static readonly string[] StopKeys = ["phase", "roundId", "status", "message"];
    private static readonly string[] WrapperKeys = ["payload", "live", "data"];

    /// <summary>The payload unwrapped: objects without any of the round or reply keys are opened through "payload", else
    /// "live", else "data", until one of those keys shows or no wrapper is left.</summary>
    internal static JsonObject? Unwrap(SocketIOEvent? e, out bool failed)
    {
        failed = false;
        if (e is null || !e.HasData) return null;
        try
        {
            var o = UnwrapText(e.Text);
            if (o is not null) return o;
            Log.Damped(LogLevel.Warn, "Altovo payload parse failed", "Altovo payload parse failed: the payload is not a JSON object");
        }
        catch (JsonException ex)
        {
            Log.Damped(LogLevel.Warn, "Altovo payload parse failed", "Altovo payload parse failed: " + ex.Message);
        }
        failed = true;
        return null;
    }

    /// <summary>The unwrapping of <see cref="Unwrap"/> on JSON text; null when the value reached is not an object.</summary>
    internal static JsonObject? UnwrapText(string text)
    {
        var node = JsonNode.Parse(text);
        for (int depth = 0; depth < 64 && node is JsonObject o && !StopKeys.Any(o.ContainsKey); depth++)
        {
            string? wrapper = WrapperKeys.FirstOrDefault(o.ContainsKey);
            if (wrapper is null || o[wrapper] is not JsonObject inner) break;
            node = inner;
        }
        return node as JsonObject;
    }

    /// <summary>The unwrapped payload read as the record, or none (logged).</summary>
    public static T? SafeParse<T>(SocketIOEvent? e) where T : class
    {
        var o = Unwrap(e, out _);
        if (o is null) return null;
        try
        {
            object record = typeof(T) == typeof(RoundState) ? RoundState.Read(o)
                : typeof(T) == typeof(Response) ? Response.Read(o)
                : typeof(T) == typeof(HeightPayload) ? HeightPayload.Read(o)
                : typeof(T) == typeof(PlayerState) ? PlayerState.Read(o)
                : throw new NotSupportedException(typeof(T).Name);
            return (T)record;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or FormatException)
        {
            Log.Damped(LogLevel.Warn, "Altovo payload parse failed", "Altovo payload parse failed: " + ex.Message);
            return null;
        }
    }

    private const NumberStyles MultiplierStyles = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite
        | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;

    internal static bool TryParseFloat(string? text, out float value) =>
        float.TryParse(text, MultiplierStyles, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>A flight message's multiplier: "h", else "height", else "multiplier" above 0, of the unwrapped message.</summary>
    public static float ParseMultiplier(string? json, float fallback)
    {
        if (string.IsNullOrEmpty(json)) return fallback;
        JsonObject? o;
        try
        {
            // Unwrapped as every other message is, so a tick inside "payload" or "data" is read too.
            o = UnwrapText(json);
        }
        catch (JsonException)
        {
            return fallback;
        }
        if (o is null) return fallback;
        var height = HeightPayload.Read(o);
        if (TryParseFloat(height.h, out var h)) return h;
        if (TryParseFloat(height.height, out var hh)) return hh;
        var state = RoundState.Read(o);
        return state.multiplier > 0 ? state.multiplier : fallback;
    }

    private static readonly string[] BalanceKeys = ["balance", "point", "coins", "chip_balance"];
    private static readonly string[] BalanceWrappers = ["data", "payload", "live"];

    /// <summary>The balance a reply carries: the first balance key of a level (a JSON null there ends the search), down
    /// through "data", "payload" or "live", at most five levels deep.</summary>
    public static bool TryReadResponseBalance(SocketIOEvent? e, out double balance)
    {
        balance = 0;
        if (e is null || !e.HasData) return false;
        try
        {
            var node = JsonNode.Parse(e.Text);
            if (node is not JsonObject level) throw new FormatException("the reply is not a JSON object");
            for (int depth = 0; depth < 5; depth++)
            {
                string? key = BalanceKeys.FirstOrDefault(level.ContainsKey);
                // A null (or a value that is not a number) there counts as none: the next level down is looked at.
                if (key is not null && level[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double amount)
                    && double.IsFinite(amount))
                {
                    balance = Math.Max(0, amount);
                    return true;
                }
                string? wrapper = BalanceWrappers.FirstOrDefault(level.ContainsKey);
                if (wrapper is null || level[wrapper] is not JsonObject inner) return false;
                level = inner;
            }
            return false;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            Log.Damped(LogLevel.Warn, "Altovo balance payload parse failed", "Altovo balance payload parse failed: " + ex.Message);
            return false;
        }
    }

    /// <summary>The player id bets carry: the stored id trimmed, a leading "QZ" (any case) cut once, upper-cased.</summary>
    public static string BetPlayerId(string? stored)
    {
        var id = (stored ?? "").Trim();
        if (id.Length == 0) return "";
        if (id.StartsWith("QZ", StringComparison.OrdinalIgnoreCase)) id = id[2..];
        return id.ToUpperInvariant();
    }

    public static string PlayerId => BetPlayerId(ClientPrefs.GetString(ClientPrefs.PlayerId));
}
