using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine.Net;

namespace Tarvel.Games.Runtime;

/// <summary>
/// Tolerant reading of the JSON that arrives with socket events. Nothing here throws:
/// unreadable events give none (or an empty object), unreadable tokens the caller's fallback.
/// A missing member and a JSON null both arrive as a null token.
/// </summary>
public static class GamePacketReader
{
    /// <summary>The event's data as a JSON object; none when the event, its data or the object is missing.</summary>
    public static JsonObject? ParseOrNull(SocketIOEvent? socketEvent) => socketEvent?.ParseObject();

    public static JsonObject ParseOrEmpty(SocketIOEvent? socketEvent) => ParseOrNull(socketEvent) ?? new JsonObject();

    /// <summary>The text as a JSON object, or null when it is empty, malformed or not an object.</summary>
    public static JsonObject? ParseOrNull(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            if (JsonNode.Parse(json) is not JsonObject obj) return null;
            // The object model builds its members lazily; touch them here so that a
            // duplicate key fails now and not later in a caller's lookup.
            _ = obj.Count;
            return obj;
        }
        catch (Exception)
        {
            return null;
        }
    }

    public static JsonObject ParseOrEmpty(string? json) => ParseOrNull(json) ?? new JsonObject();

    public static long ReadLong(JsonNode? token, long fallback)
    {
        if (token is not JsonValue value) return fallback;
        var kind = value.GetValueKind();
        if (kind == JsonValueKind.String)
        {
            string text = value.GetValue<string>();
            return long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long parsed) ? parsed : fallback;
        }
        if (kind != JsonValueKind.Number) return fallback;
        string raw = value.ToJsonString();
        if (long.TryParse(raw, NumberStyles.Integer, CultureInfo.InvariantCulture, out long exact)) return exact;
        // A fraction goes to the nearest integer, halves to the even one.
        if (decimal.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out decimal dec))
        {
            decimal rounded = Math.Round(dec, MidpointRounding.ToEven);
            return rounded >= long.MinValue && rounded <= long.MaxValue ? (long)rounded : fallback;
        }
        return fallback;
    }

    public static int ReadInt(JsonNode? token, int fallback)
    {
        string? text = TokenText(token);
        if (text == null) return fallback;
        return int.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out int parsed) ? parsed : fallback;
    }

    /// <summary>The token as a double; the fallback also for "NaN" and "Infinity" texts, which no amount may be.</summary>
    public static double ReadDouble(JsonNode? token, double fallback)
    {
        string? text = TokenText(token);
        if (text == null) return fallback;
        return double.TryParse(text, NumberStyles.Any, CultureInfo.InvariantCulture, out double parsed) && double.IsFinite(parsed)
            ? parsed
            : fallback;
    }

    public static string ReadString(JsonNode? token, string fallback) => TokenText(token) ?? fallback;

    /// <summary>A string token's value without quotes, a number's text, an object's or array's JSON text; null for none.</summary>
    internal static string? TokenText(JsonNode? token)
    {
        if (token == null) return null;
        try
        {
            if (token is JsonValue value && value.GetValueKind() == JsonValueKind.String)
                return value.GetValue<string>();
            return token.ToJsonString();
        }
        catch (Exception)
        {
            return null;
        }
    }
}
