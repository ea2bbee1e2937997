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
