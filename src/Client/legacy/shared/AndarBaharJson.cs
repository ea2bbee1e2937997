using System.Text.Json;
using System.Text.Json.Serialization;
using Tarvel.Engine;
using Tarvel.Engine.Net;

namespace AndarBahar.Utility;

/// <summary>The older Andar Bahar's payload reader.</summary>
public static class Fuction
{
    /// <summary>The payload's JSON text read into a <typeparamref name="T"/>; on any failure the reason is logged and
    /// nothing is returned (the handler that asked ignores the event).</summary>
    public static T? GetObjectOfType<T>(string? json) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json ?? "", Json.ReadOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException or InvalidOperationException)
        {
            Log.Warn("[Legacy AB] " + e.Message);
            return null;
        }
    }

    public static T? GetObjectOfType<T>(SocketIOEvent e) where T : class => GetObjectOfType<T>(e.RawData);
}

/// <summary>A reader converter for text members: null stays null, a string loses every NUL character, any other token
/// is refused with "Unexpected token type: " and its kind. Writing is not supported.</summary>
public sealed class NullCharacterConverter : JsonConverter<string>
{
    public override bool HandleNull => true;

    public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString()!.Replace("\0", "", StringComparison.Ordinal),
        _ => throw new JsonException("Unexpected token type: " + reader.TokenType),
    };

    public override void Write(Utf8JsonWriter writer, string value, JsonSerializerOptions options) =>
        throw new NotSupportedException("NullCharacterConverter only reads.");
}
