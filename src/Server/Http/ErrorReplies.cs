/*
 * Wraps the inner HTTP pipeline in one delegate that settles the correlation id, checks the
 * declared body length and turns whatever the inner handlers throw into a reply. Around picks the
 * status and code for each kind of exception, and Problem writes the response for all of them.
 * Handlers further in can therefore throw and leave the reply to this layer. The correlation id
 * comes first because the reply header, the problem body and the log line all use it.
 */
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Tarvel.Server.Limits;

namespace Tarvel.Server.Http;

/// <summary>Input the server will not read: answered 400 with <see cref="Exception.Message"/> as the message.</summary>
public sealed class BadInputException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}

/// <summary>The outermost HTTP layer: refuses oversized bodies with 413, answers unreadable input with 400 and any other
/// fault with 500, each as problem details with a correlation id, and logs every fault with its route.</summary>
internal static class ErrorReplies
{
    public const string CorrelationHeader = "X-Correlation-Id";

    public static RequestDelegate Around(RequestDelegate next, ServerLimits limits, Action<string> log)
    {
        return async context =>
        {
            string correlation = context.Request.Headers[CorrelationHeader].ToString();
            // The id goes into a response header and the log, so one that fails the check (limit
            // 64) gives way to the framework's own identifier.
            if (!RequestIds.IsValid(correlation, 64)) correlation = context.TraceIdentifier;
            context.Response.Headers[CorrelationHeader] = correlation;
            // ContentLength is null for a chunked body and the comparison is then false, so such a
            // body is refused only once reading it raises the 413 caught below. A length of
            // exactly the limit passes.
            if (context.Request.ContentLength > limits.MaxRequestBodyBytes)
            {
                await Problem(context, 413, "PAYLOAD_TOO_LARGE", "The request body is larger than " + limits.MaxRequestBodyBytes + " bytes", correlation);
                return;
            }
            try
            {
                await next(context);
            }
            catch (BadInputException e)
            {
                await Problem(context, 400, e.Code, e.Message, correlation);
            }
            catch (BadHttpRequestException e) when (e.StatusCode == 413)
            {
                await Problem(context, 413, "PAYLOAD_TOO_LARGE", "The request body is larger than " + limits.MaxRequestBodyBytes + " bytes", correlation);
            }
            catch (BadHttpRequestException e)
            {
                // A client-error status chosen by the framework is kept, such as 408; anything
                // outside 400 to 499 becomes 400.
                await Problem(context, e.StatusCode is >= 400 and < 500 ? e.StatusCode : 400, "BAD_REQUEST", "The request could not be read", correlation);
            }
            catch (InvalidDataException)
            {
                // Form limits and broken multipart bodies.
                await Problem(context, 400, "BAD_FORM", "The form could not be read", correlation);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The caller went away; nothing to answer.
            }
            catch (Exception e)
            {
                // Logged before the reply is tried, because Problem writes nothing when the
                // response has already started.
                log("[Http] Unhandled " + e.GetType().Name + " on " + context.Request.Method + " " + (context.Request.Path.Value ?? "") + " (correlation " + correlation + "): " + e);
                await Problem(context, 500, "SERVER_ERROR", "The request could not be processed", correlation);
            }
        };
    }

    /// <summary>An RFC 9457 problem, with "code" and "message" beside it for callers that read those.</summary>
    public static async Task Problem(HttpContext context, int status, string code, string message, string? correlation = null)
    {
        // Once the headers are sent, Clear throws and the status can no longer change, so a late
        // fault leaves the partial response as it is.
        if (context.Response.HasStarted) return;
        context.Response.Clear();
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/problem+json; charset=utf-8";
        // Clear has also removed the header that Around set, so it is put back here.
        if (correlation is not null) context.Response.Headers[CorrelationHeader] = correlation;
        var body = new JsonObject
        {
            ["type"] = "about:blank",
            ["title"] = Title(status),
            ["status"] = status,
            ["detail"] = message,
            ["code"] = code,
            ["message"] = message,
        };
        if (correlation is not null) body["correlationId"] = correlation;
        await context.Response.WriteAsync(body.ToJsonString());
    }

    private static string Title(int status) => status switch
    {
        400 => "Bad Request",
        409 => "Conflict",
        413 => "Content Too Large",
        429 => "Too Many Requests",
        _ => "Internal Server Error",
    };
}
