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

    /// <summary>The body as one JSON object whose member names match without regard to case: a JSON object as sent, a
    /// form's or multipart body's fields as texts (a field given more than once as an array of texts). An empty body,
    /// or one that is neither JSON nor claimed to be, is an empty object. Unreadable input (and two names that differ
    /// only in case) throws <see cref="BadInputException"/>, answered 400.</summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request)
    {
        var caseless = new JsonNodeOptions { PropertyNameCaseInsensitive = true };
        var body = new JsonObject(caseless);
        if (request.HasFormContentType)
        {
            IFormCollection form;
            try
            {
                form = await request.ReadFormAsync();
            }
            catch (Exception e) when (e is InvalidDataException or (IOException and not BadHttpRequestException) && !request.HttpContext.RequestAborted.IsCancellationRequested)
            {
                throw new BadInputException("BAD_FORM", "The form could not be read");
            }
            foreach (var (k, v) in form)
            {
                JsonNode value = v.Count == 1 ? JsonValue.Create(v.ToString()) : new JsonArray(v.Select(x => (JsonNode?)JsonValue.Create(x ?? "")).ToArray());
                if (!body.TryAdd(k, value)) throw new BadInputException("BAD_FORM", "The form names a field twice");
            }
            return body;
        }
        using var reader = new StreamReader(request.Body);
        string text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
        if (string.IsNullOrWhiteSpace(text)) return body;
        bool saysJson = request.ContentType?.Contains("json", StringComparison.OrdinalIgnoreCase) == true;
        string trimmed = text.TrimStart();
        if (!saysJson && !trimmed.StartsWith('{') && !trimmed.StartsWith('[')) return body;
        try
        {
            if (JsonNode.Parse(text, caseless, Strict) is not JsonObject o) throw new BadInputException("BAD_JSON", "The body must be a JSON object");
            // Objects are read lazily: reading them all here turns a name repeated in another case into a refusal now,
            // not into a fault where a game first looks at it.
            Walk(o);
            return o;
        }
        catch (JsonException)
        {
            throw new BadInputException("BAD_JSON", "The body is not valid JSON (or repeats a key)");
        }
        catch (ArgumentException)
        {
            throw new BadInputException("BAD_JSON", "The body repeats a key");
        }

        static void Walk(JsonNode? node)
        {
            if (node is JsonObject obj)
                foreach (var (_, child) in obj) Walk(child);
            else if (node is JsonArray array)
                foreach (var child in array) Walk(child);
        }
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
