using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Engine.Net;

/// <summary>
/// The JSON layer every subsystem uses: tolerant reads on the node model, compact
/// writing that keeps member order, and serialisation of plain records.
/// Nothing here throws on bad input from the wire; lookups report failure instead.
/// </summary>
public static class Json
{
    /// <summary>
    /// Writer options: compact, member order as inserted, non-ASCII text kept as is
    /// (the wire is UTF-8, and "₹" should travel as one character, not as an escape).
    /// </summary>
    public static readonly JsonSerializerOptions WriteOptions = new()
    {
        WriteIndented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        IncludeFields = true,
    };

    /// <summary>
    /// Reader options for records: fields included, numbers accepted from numeric text,
    /// trailing commas and comments refused. No type metadata is ever honoured beyond
    /// the declared target type.
    /// </summary>
    public static readonly JsonSerializerOptions ReadOptions = new()
    {
        IncludeFields = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonWriterOptions CompactWriter = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 128 };

    // ---- parsing ---------------------------------------------------------------

    /// <summary>Parses text into a node; null for blank or malformed text (and for the literal null).</summary>
    public static JsonNode? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonNode.Parse(text, NodeOptions, DocOptions); }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }

    /// <summary>Parses text that must hold a JSON object; null otherwise.</summary>
    public static JsonObject? ParseObject(string? text) => Parse(text) as JsonObject;

    /// <summary>True when the text is exactly one well-formed JSON value.</summary>
    public static bool IsValid(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(text), new JsonReaderOptions { MaxDepth = 128 });
            if (!reader.Read()) return false;
            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException) { return false; }
    }

    // ---- writing ---------------------------------------------------------------

    /// <summary>Compact text of a node; "null" for none.</summary>
    public static string Write(JsonNode? node)
    {
        if (node is null) return "null";
        return node.ToJsonString(WriteOptions);
    }

    /// <summary>Compact text of a record or class (public properties and fields, declaration order).</summary>
    public static string Serialize<T>(T value) => JsonSerializer.Serialize(value, WriteOptions);

    /// <summary>Reads a record from text; false (and default) when the text does not fit.</summary>
    public static bool TryDeserialize<T>(string? text, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(text, ReadOptions);
            return value is not null;
        }
        catch (JsonException) { return false; }
        catch (NotSupportedException) { return false; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Record to node (for building larger messages around a serialised record).</summary>
    public static JsonNode? ToNode<T>(T value) => JsonSerializer.SerializeToNode(value, WriteOptions);

    /// <summary>Writes a string as a JSON string literal (quotes included).</summary>
    public static string Quote(string value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(value.Length + 8);
        using (var w = new Utf8JsonWriter(buffer, CompactWriter)) w.WriteStringValue(value);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    // ---- tolerant lookups ------------------------------------------------------

    /// <summary>
    /// A member counts as present when its key exists, whatever its value (a JSON null included).
    /// Lookups on anything that is not an object find nothing.
    /// </summary>
    public static bool TryGetMember(this JsonNode? node, string key, out JsonNode? value)
    {
        value = null;
        if (node is not JsonObject obj) return false;
        return obj.TryGetPropertyValue(key, out value);
    }

    public static bool Has(this JsonNode? node, string key) => node is JsonObject obj && obj.ContainsKey(key);

    /// <summary>The member's value (null when missing or a JSON null).</summary>
    public static JsonNode? Member(this JsonNode? node, string key) => node.TryGetMember(key, out var v) ? v : null;

    /// <summary>Follows a path of member names; null when any step is missing.</summary>
    public static JsonNode? Path(this JsonNode? node, params string[] keys)
    {
        var current = node;
        foreach (var key in keys)
        {
            if (!current.TryGetMember(key, out current)) return null;
        }
        return current;
    }

    /// <summary>
    /// A number from a JSON number or from numeric text (invariant culture: optional blanks, sign,
    /// decimal point, exponent; ASCII digits only). NaN and infinities are refused in both forms.
    /// </summary>
    public static bool TryGetDouble(this JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                if (v.TryGetValue(out double d)
                    || double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out d))
                {
                    // Numbers beyond double's range read as infinity and are refused.
                    if (!double.IsFinite(d)) return false;
                    value = d;
                    return true;
                }
                return false;
            case JsonValueKind.String:
                return TryParseNumber(v.GetValue<string>(), out value);
            default:
                return false;
        }
    }

    /// <summary>Invariant-culture numeric text to a finite double.</summary>
    public static bool TryParseNumber(string? text, out double value)
    {
        value = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        foreach (var c in text)
        {
            // Only ASCII digits, sign, point, exponent and blanks: "NaN", "Infinity",
            // thousands separators and non-ASCII digits are all refused.
            if (!(c is >= '0' and <= '9' or '+' or '-' or '.' or 'e' or 'E' or ' ' or '\t' or '\r' or '\n')) return false;
        }
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return false;
        if (!double.IsFinite(d)) return false;
        value = d;
        return true;
    }

    /// <summary>A whole number from a number or numeric text; fractions and values out of range are refused.</summary>
    public static bool TryGetInt64(this JsonNode? node, out long value)
    {
        value = 0;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out long l)) { value = l; return true; }
        if (!node.TryGetDouble(out var d)) return false;
        if (d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) return false;
        value = (long)d;
        return true;
    }

    public static bool TryGetInt32(this JsonNode? node, out int value)
    {
        value = 0;
        if (!node.TryGetInt64(out var l) || l < int.MinValue || l > int.MaxValue) return false;
        value = (int)l;
        return true;
    }

    /// <summary>A boolean from true/false, from the texts "true"/"false"/"1"/"0" (any case, trimmed), or from a number (non-zero is true).</summary>
    public static bool TryGetBool(this JsonNode? node, out bool value)
    {
        value = false;
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.True: value = true; return true;
            case JsonValueKind.False: value = false; return true;
            case JsonValueKind.Number:
                if (!node.TryGetDouble(out var d)) return false;
                value = d != 0;
                return true;
            case JsonValueKind.String:
                var s = v.GetValue<string>().Trim();
                if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1") { value = true; return true; }
                if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s == "0") { value = false; return true; }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Text from a JSON string; numbers and booleans give their JSON text (so a numeric id reads as text).
    /// Null, objects and arrays give nothing.
    /// </summary>
    public static bool TryGetString(this JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v) return false;
        switch (v.GetValueKind())
        {
            case JsonValueKind.String: value = v.GetValue<string>(); return true;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                value = v.ToJsonString(); return true;
            default: return false;
        }
    }

    // Member shortcuts: the value of a member, or the fallback when it is missing or unreadable.

    public static string GetString(this JsonNode? node, string key, string fallback = "")
        => node.Member(key).TryGetString(out var s) ? s : fallback;

    public static double GetDouble(this JsonNode? node, string key, double fallback = 0)
        => node.Member(key).TryGetDouble(out var d) ? d : fallback;

    public static long GetInt64(this JsonNode? node, string key, long fallback = 0)
        => node.Member(key).TryGetInt64(out var l) ? l : fallback;

    public static int GetInt32(this JsonNode? node, string key, int fallback = 0)
        => node.Member(key).TryGetInt32(out var i) ? i : fallback;

    public static bool GetBool(this JsonNode? node, string key, bool fallback = false)
        => node.Member(key).TryGetBool(out var b) ? b : fallback;

    public static bool TryGetDouble(this JsonNode? node, string key, out double value) => node.Member(key).TryGetDouble(out value);
    public static bool TryGetInt32(this JsonNode? node, string key, out int value) => node.Member(key).TryGetInt32(out value);
    public static bool TryGetInt64(this JsonNode? node, string key, out long value) => node.Member(key).TryGetInt64(out value);
    public static bool TryGetString(this JsonNode? node, string key, out string value) => node.Member(key).TryGetString(out value);
    public static bool TryGetBool(this JsonNode? node, string key, out bool value) => node.Member(key).TryGetBool(out value);
}
