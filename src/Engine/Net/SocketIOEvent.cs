using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tarvel.Engine.Net;

/// <summary>
/// One event as a listener sees it: its name and the first argument that came with it.
/// The argument is kept as raw JSON text and only turned into nodes when asked for,
/// so events nobody reads in detail cost little.
/// </summary>
public sealed class SocketIOEvent
{
    private JsonNode? data;
    private bool parsed;

    public SocketIOEvent(string name, string rawData)
    {
        Name = name;
        RawData = rawData ?? "";
    }

    /// <summary>The event name ("connect", "disconnect", "open", "close", "error" for the transport's own).</summary>
    public string Name { get; }

    /// <summary>The first argument as compact JSON text as it came from the server; "" when there was none.</summary>
    public string RawData { get; }

    public bool HasData => RawData.Length > 0;

    /// <summary>The first argument as a node (null when absent or a JSON null). Parsed once, on first use.</summary>
    public JsonNode? Data
    {
        get
        {
            if (!parsed)
            {
                data = Json.Parse(RawData);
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
            if (RawData.Length == 0) return "";
            if (RawData[0] == '"' && Data is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
            return RawData;
        }
    }

    /// <summary>The payload as a JSON object, also when the server sent the object as a string; null otherwise.</summary>
    public JsonObject? DataObject => Data as JsonObject ?? (RawData.Length > 0 && RawData[0] == '"' ? Json.ParseObject(Text) : null);

    public override string ToString() => RawData.Length == 0 ? Name : Name + " " + RawData;
}
