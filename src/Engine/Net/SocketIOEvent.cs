using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Engine.Net;

/// <summary>
/// One event as a listener sees it: its name and the first argument that came with it.
/// The argument is kept as raw JSON (UTF-8 as received) and only turned into text or nodes
/// when asked for, so events nobody reads in detail cost little.
/// </summary>
public sealed class SocketIOEvent
{
    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow, MaxDepth = 128 };

    private readonly ReadOnlyMemory<byte> utf8;
    private string? raw;
    private JsonNode? data;
    private bool parsed;

    public SocketIOEvent(string name, string rawData)
    {
        Name = name;
        raw = rawData ?? "";
    }

    /// <summary>An event whose argument is one JSON value already checked by the receive path, as UTF-8.</summary>
    internal SocketIOEvent(string name, ReadOnlyMemory<byte> rawUtf8)
    {
        Name = name;
        utf8 = rawUtf8;
        if (rawUtf8.IsEmpty) raw = "";
    }

    /// <summary>The event name ("connect", "disconnect", "open", "close", "error" for the transport's own).</summary>
    public string Name { get; }

    /// <summary>The first argument as compact JSON text as it came from the server; "" when there was none.</summary>
    public string RawData => raw ??= Encoding.UTF8.GetString(utf8.Span);

    public bool HasData => raw is null ? !utf8.IsEmpty : raw.Length > 0;

    /// <summary>Whether <see cref="Data"/> was built for this event (a listener that reads only fields leaves it unbuilt).</summary>
    public bool IsDataParsed => parsed;

    /// <summary>The first argument as a node (null when absent or a JSON null). Parsed once, on first use.</summary>
    public JsonNode? Data
    {
        get
        {
            if (!parsed)
            {
                data = raw is null ? ParseUtf8(utf8.Span) : Json.Parse(raw);
                parsed = true;
            }
            return data;
        }
    }

    /// <summary>
    /// The payload as text: a string argument gives its value (servers often send JSON
    /// that they stringified first), any other argument its JSON text, no argument "".
    /// </summary>
    public string Text
    {
        get
        {
            if (!HasData) return "";
            if (StartsWithQuote && Data is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            return RawData;
        }
    }

    /// <summary>The payload as a JSON object, also when the server sent the object as a string; null otherwise.</summary>
    public JsonObject? DataObject => Data as JsonObject ?? (StartsWithQuote ? Json.ParseObject(Text) : null);

    /// <summary>
    /// The argument as an object tree of its own, new on each call (the caller may change it), parsed from the received
    /// bytes; an object the server sent as a string is parsed from that string. Null when there is no argument, it is
    /// not an object or it is unreadable (a repeated key included: the members are built here, not in a later lookup).
    /// </summary>
    public JsonObject? ParseObject()
    {
        if (!HasData) return null;
        try
        {
            var node = raw is null && !StartsWithQuote ? JsonNode.Parse(utf8.Span) : JsonNode.Parse(Text);
            if (node is not JsonObject obj) return null;
            _ = obj.Count;
            return obj;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    // ---- fields read straight from the received bytes ------------------------------------------------------
    // A listener that only needs a few fields of an object argument reads them here: no node tree, no text,
    // nothing allocated for numbers and booleans. An argument sent as stringified JSON, or an event made from
    // text, reads through the nodes instead (same answers, more allocation).

    /// <summary>A top-level number of the object argument (numeric text accepted, as <see cref="Json.TryGetDouble"/> does).</summary>
    public bool TryGetDouble(string field, out double value)
    {
        value = 0;
        if (!Readable) return DataObject?[field].TryGetDouble(out value) == true;
        if (!Find(field, out var reader)) return false;
        switch (reader.TokenType)
        {
            case JsonTokenType.Number:
                if (!reader.TryGetDouble(out var d) || !double.IsFinite(d)) return false;
                value = d;
                return true;
            case JsonTokenType.String:
                return Json.TryParseNumber(reader.GetString(), out value);
            default:
                return false;
        }
    }

    /// <summary>A top-level whole number of the object argument; fractions and values out of range are refused.</summary>
    public bool TryGetInt64(string field, out long value)
    {
        value = 0;
        if (!Readable) return DataObject?[field].TryGetInt64(out value) == true;
        if (!Find(field, out var reader)) return false;
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var l)) { value = l; return true; }
        if (!TryGetDouble(field, out var d)) return false;
        if (d != Math.Floor(d) || d < -9.2233720368547758E18 || d >= 9.2233720368547758E18) return false;
        value = (long)d;
        return true;
    }

    /// <summary>A top-level string of the object argument (the string is the one allocation).</summary>
    public bool TryGetString(string field, out string? value)
    {
        value = null;
        if (!Readable)
        {
            if (DataObject?[field] is JsonValue v && v.GetValueKind() == JsonValueKind.String) { value = v.GetValue<string>(); return true; }
            return false;
        }
        if (!Find(field, out var reader) || reader.TokenType != JsonTokenType.String) return false;
        value = reader.GetString();
        return true;
    }

    /// <summary>A top-level true or false of the object argument.</summary>
    public bool TryGetBoolean(string field, out bool value)
    {
        value = false;
        if (!Readable)
        {
            if (DataObject?[field] is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) { value = v.GetValue<bool>(); return true; }
            return false;
        }
        if (!Find(field, out var reader) || reader.TokenType is not (JsonTokenType.True or JsonTokenType.False)) return false;
        value = reader.GetBoolean();
        return true;
    }

    /// <summary>Whether the argument is an object held as received bytes (else the node path answers).</summary>
    private bool Readable => raw is null && !utf8.IsEmpty && utf8.Span[0] == (byte)'{';

    /// <summary>Positions a reader on the value of the first top-level property named <paramref name="field"/>.</summary>
    private bool Find(string field, out Utf8JsonReader reader)
    {
        reader = new Utf8JsonReader(utf8.Span, new JsonReaderOptions { MaxDepth = DocOptions.MaxDepth });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return false;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var match = reader.ValueTextEquals(field);
                if (!reader.Read()) return false;
                if (match) return true;
                reader.Skip();
            }
        }
        catch (JsonException) { }
        return false;
    }

    public override string ToString() => HasData ? Name + " " + RawData : Name;

    private bool StartsWithQuote => raw is null ? !utf8.IsEmpty && utf8.Span[0] == (byte)'"' : raw.Length > 0 && raw[0] == '"';

    private static JsonNode? ParseUtf8(ReadOnlySpan<byte> json)
    {
        if (json.IsEmpty) return null;
        try { return JsonNode.Parse(json, NodeOptions, DocOptions); }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }
}
