using System.Text;
using System.Text.Json;

namespace Tarvel.Engine.Net;

/// <summary>Engine.IO 3 / Socket.IO 2 framing: one packet per WebSocket text message.</summary>
internal static class SocketIOFrames
{
    // Engine.IO packet types.
    public const byte Open = (byte)'0';
    public const byte Close = (byte)'1';
    public const byte Ping = (byte)'2';
    public const byte Pong = (byte)'3';
    public const byte Message = (byte)'4';
    public const byte Upgrade = (byte)'5';
    public const byte Noop = (byte)'6';

    // Socket.IO packet types inside an Engine.IO message.
    public const byte SioConnect = (byte)'0';
    public const byte SioDisconnect = (byte)'1';
    public const byte SioEvent = (byte)'2';
    public const byte SioAck = (byte)'3';
    public const byte SioError = (byte)'4';
    public const byte SioBinaryEvent = (byte)'5';
    public const byte SioBinaryAck = (byte)'6';

    /// <summary>Builds 42["name",data]; data must already be one JSON value, or null for none.</summary>
    public static string EventFrame(string name, string? jsonData)
    {
        var quoted = Json.Quote(name);
        return jsonData is null
            ? string.Concat("42[", quoted, "]")
            : string.Concat("42[", quoted, ",", jsonData, "]");
    }

    /// <summary>True when a Socket.IO packet body (after its type byte) addresses the default namespace.</summary>
    public static bool IsDefaultNamespace(ReadOnlySpan<byte> afterType, out int consumed)
    {
        consumed = 0;
        if (afterType.IsEmpty || afterType[0] != (byte)'/') return true;
        var comma = afterType.IndexOf((byte)',');
        var ns = comma < 0 ? afterType : afterType[..comma];
        consumed = comma < 0 ? afterType.Length : comma + 1;
        return ns.Length == 1; // just "/"
    }

    /// <summary>
    /// Parses the body of an event packet (what follows "42", namespace already removed):
    /// an optional ack id, then ["name", args...]. Gives the name and the first argument's raw text.
    /// </summary>
    public static bool TryParseEvent(ReadOnlySpan<byte> body, NameCache names, out string name, out string rawData, out string error)
    {
        var ok = TryParseEvent(body, names, out name, out var rawStart, out var rawLength, out error);
        rawData = ok ? Encoding.UTF8.GetString(body.Slice(rawStart, rawLength)) : "";
        return ok;
    }

    /// <summary>
    /// As above, but gives where the first argument lies in the body (length 0 when there is none),
    /// so the receive path copies its bytes instead of building a string for every event.
    /// </summary>
    public static bool TryParseEvent(ReadOnlySpan<byte> body, NameCache names, out string name, out int rawStart, out int rawLength, out string error)
    {
        name = "";
        rawStart = 0;
        rawLength = 0;
        error = "";
        var i = 0;
        while (i < body.Length && body[i] >= (byte)'0' && body[i] <= (byte)'9') i++; // ack id: not answered
        var json = body[i..];
        if (json.IsEmpty || json[0] != (byte)'[') { error = "event without an argument array"; return false; }
        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 128 });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartArray) { error = "event without an argument array"; return false; }
            if (!reader.Read() || reader.TokenType != JsonTokenType.String) { error = "event name is not a string"; return false; }
            name = reader.ValueIsEscaped ? reader.GetString() ?? "" : names.Get(reader.ValueSpan);
            if (name.Length == 0) { error = "empty event name"; return false; }
            if (!reader.Read()) { error = "truncated event"; return false; }
            if (reader.TokenType != JsonTokenType.EndArray)
            {
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                rawStart = i + start;
                rawLength = (int)reader.BytesConsumed - start;
                // Further arguments are allowed and ignored.
                while (true)
                {
                    if (!reader.Read()) { error = "truncated event"; return false; }
                    if (reader.TokenType == JsonTokenType.EndArray) break;
                    reader.Skip();
                }
            }
            if (reader.Read()) { error = "text after the event array"; return false; }
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            rawStart = rawLength = 0;
            return false;
        }
    }

    /// <summary>
    /// Reads pingInterval and pingTimeout (milliseconds) from the open packet's JSON.
    /// Missing or unreadable values give 0.
    /// </summary>
    public static bool TryParseOpen(ReadOnlySpan<byte> json, out double pingIntervalMs, out double pingTimeoutMs)
    {
        pingIntervalMs = 0;
        pingTimeoutMs = 0;
        try
        {
            using var doc = JsonDocument.Parse(json.ToArray());
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            if (doc.RootElement.TryGetProperty("pingInterval", out var pi) && pi.ValueKind == JsonValueKind.Number && pi.TryGetDouble(out var a) && double.IsFinite(a) && a > 0) pingIntervalMs = a;
            if (doc.RootElement.TryGetProperty("pingTimeout", out var pt) && pt.ValueKind == JsonValueKind.Number && pt.TryGetDouble(out var b) && double.IsFinite(b) && b > 0) pingTimeoutMs = b;
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Printable start of a frame for log lines (frames can be long; never log them whole).</summary>
    public static string Preview(ReadOnlySpan<byte> frame)
    {
        var n = Math.Min(frame.Length, 80);
        var s = Encoding.UTF8.GetString(frame[..n]);
        return frame.Length > n ? s + "…" : s;
    }
}

/// <summary>
/// Event names repeat endlessly; keep one string per name so the receive path does not
/// allocate a new name for every event. Used by the receive thread only.
/// </summary>
internal sealed class NameCache
{
    private const int Capacity = 256;
    private const int Slots = 512; // open addressing, at most half full
    private readonly byte[]?[] keys = new byte[Slots][];
    private readonly string[] values = new string[Slots];
    private int count;

    public string Get(ReadOnlySpan<byte> utf8)
    {
        var slot = Hash(utf8) & (Slots - 1);
        while (keys[slot] is { } key)
        {
            if (utf8.SequenceEqual(key)) return values[slot];
            slot = (slot + 1) & (Slots - 1);
        }
        var s = Encoding.UTF8.GetString(utf8);
        if (count < Capacity)
        {
            keys[slot] = utf8.ToArray();
            values[slot] = s;
            count++;
        }
        return s;
    }

    private static int Hash(ReadOnlySpan<byte> utf8)
    {
        // FNV-1a: names are short, and this runs for every event.
        var h = 2166136261u;
        foreach (var b in utf8) h = (h ^ b) * 16777619u;
        return (int)(h ^ (h >> 15));
    }
}

/// <summary>
/// Storage for the raw arguments of received events: small arguments are copied side by side into
/// shared blocks, so an event costs one copy of its bytes and no array of its own. A block is
/// never reused; it goes when the last event that points into it goes. Used by one receive loop.
/// </summary>
internal sealed class RawBlocks
{
    private const int BlockSize = 16 * 1024;
    private const int OwnArrayFrom = 2 * 1024; // larger arguments get an exact array, so one kept event never pins much
    private byte[] block = [];
    private int used;

    public ReadOnlyMemory<byte> Copy(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return ReadOnlyMemory<byte>.Empty;
        if (bytes.Length >= OwnArrayFrom) return bytes.ToArray();
        if (block.Length - used < bytes.Length)
        {
            block = GC.AllocateUninitializedArray<byte>(BlockSize);
            used = 0;
        }
        var start = used;
        bytes.CopyTo(block.AsSpan(start));
        used += bytes.Length;
        return new ReadOnlyMemory<byte>(block, start, bytes.Length);
    }
}
