using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarvel.Server.Http;

/// <summary>Reads a request body as flat text fields, whether it came as a form or as a JSON object.</summary>
internal static class RequestFields
{
    private const int MaxBodyBytes = 64 * 1024;

    public static async Task<Dictionary<string, string>> ReadAsync(HttpRequest request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.HasFormContentType)
        {
            var form = await request.ReadFormAsync();
            foreach (var (k, v) in form) fields[k] = v.ToString();
            return fields;
        }
        using var reader = new StreamReader(request.Body);
        var buffer = new char[MaxBodyBytes];
        int read = await reader.ReadBlockAsync(buffer, 0, buffer.Length);
        string text = new(buffer, 0, read);
        if (string.IsNullOrWhiteSpace(text)) return fields;
        try
        {
            if (JsonNode.Parse(text) is JsonObject o)
                foreach (var (k, v) in o)
                    if (v is JsonValue value) fields[k] = value.TryGetValue(out string? s) ? s : value.ToJsonString();
        }
        catch (JsonException)
        {
            // not JSON: treat as no fields; the endpoint answers 400 for what it misses
        }
        return fields;
    }

    public static string? BearerToken(HttpRequest request)
    {
        string header = request.Headers.Authorization.ToString();
        return header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header[7..].Trim() : null;
    }

    public static Task Json(HttpContext context, int httpStatus, JsonObject body)
    {
        context.Response.StatusCode = httpStatus;
        context.Response.ContentType = "application/json; charset=utf-8";
        return context.Response.WriteAsync(body.ToJsonString());
    }
}
