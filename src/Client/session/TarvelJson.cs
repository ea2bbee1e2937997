using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tarvel.Engine;

namespace Tarvel.Networking;

/// <summary>JSON text of small request records for the session and the raw socket helpers.</summary>
public static class TarvelJson
{
    /// <summary>
    /// The library's serialisation of the value; a value the library sees as an empty
    /// object (a record made of public fields, say) is written from its public members instead.
    /// </summary>
    public static string Serialize(object? value)
    {
        if (value == null) return "{}";
        string text;
        try
        {
            text = JsonSerializer.Serialize(value, value.GetType());
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or JsonException or ArgumentException)
        {
            Log.Warn("[Session] JSON serialisation fell back to public members: " + ex.GetType().Name);
            text = "{}";
        }
        if (!string.Equals(text, "{}", StringComparison.Ordinal)) return text;
        return FromMembers(value).ToJsonString();
    }

    private static JsonObject FromMembers(object value)
    {
        var result = new JsonObject();
        var type = value.GetType();
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || property.GetIndexParameters().Length > 0 || property.GetMethod is not { IsPublic: true }) continue;
            if (result.ContainsKey(property.Name)) continue;
            object? member;
            try { member = property.GetValue(value); }
            catch (Exception) { continue; }
            result[property.Name] = ToNode(member);
        }
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (result.ContainsKey(field.Name)) continue;
            result[field.Name] = ToNode(field.GetValue(value));
        }
        return result;
    }

    private static JsonNode? ToNode(object? member)
    {
        if (member == null) return null;
        try
        {
            return JsonSerializer.SerializeToNode(member, member.GetType());
        }
        catch (Exception ex) when (ex is NotSupportedException or InvalidOperationException or JsonException or ArgumentException)
        {
            return null;
        }
    }
}
