using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tarvel.Server.Http;

/// <summary>Reads a request body as flat text fields, whether it came as a form or as a JSON object.</summary>
internal static class RequestFields
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false, MaxDepth = 32 };

    /// <summary>The body's fields. A body the server cannot read (broken JSON, a repeated key, a broken form) throws
    /// <see cref="BadInputException"/>, answered 400; one past the body limit is answered 413 before it gets here.</summary>
    /// <summary>The text of a "{name}" segment of the matched route ("" when the route has none).</summary>
    public static string RouteValue(HttpContext context, string name) => context.Request.RouteValues[name] as string ?? "";

    public static async Task<Dictionary<string, string>> ReadAsync(HttpRequest request)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        if (request.HasFormContentType)
        {
            IFormCollection form;
            try
            {
                form = await request.ReadFormAsync();
            }
            catch (Exception e) when (e is InvalidDataException or (IOException and not BadHttpRequestException) && !request.HttpContext.RequestAborted.IsCancellationRequested)
            {
                // A broken multipart body or a form past its limits.
                throw new BadInputException("BAD_FORM", "The form could not be read");
            }
            foreach (var (k, v) in form) fields[k] = v.ToString();
            return fields;
        }
        using var reader = new StreamReader(request.Body);
        string text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
        if (string.IsNullOrWhiteSpace(text)) return fields;
        bool saysJson = request.ContentType?.Contains("json", StringComparison.OrdinalIgnoreCase) == true;
        string trimmed = text.TrimStart();
        if (!saysJson && !trimmed.StartsWith('{') && !trimmed.StartsWith('['))
            return fields; // not JSON and not claimed to be: no fields; the endpoint answers for what it misses
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: Strict);
        }
        catch (JsonException)
        {
            throw new BadInputException("BAD_JSON", "The body is not valid JSON (or repeats a key)");
        }
        catch (ArgumentException)
        {
            throw new BadInputException("BAD_JSON", "The body repeats a key");
        }
        if (node is not JsonObject o) throw new BadInputException("BAD_JSON", "The body must be a JSON object");
        foreach (var (k, v) in o)
            if (v is JsonValue value) fields[k] = value.TryGetValue(out string? s) ? s : value.ToJsonString();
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
