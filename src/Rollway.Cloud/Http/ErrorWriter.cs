/*
 * Builds the body {"error":{"code":...,"message":...}} for the error middleware, and maps bare
 * status numbers to code strings, which RejectionRewriter uses as well.
 */
using System.Text.Json;

namespace Rollway.Cloud.Http;

/// <summary>Writes the one error shape every refusal uses.</summary>
public static class ErrorWriter
{
    /// <param name="retryAfter">Sent as Retry-After in whole seconds, rounded up so a caller that waits it is let in.</param>
    public static async Task WriteAsync(HttpContext context, int status, string code, string message, TimeSpan? retryAfter = null)
    {
        // Once the headers are out the status cannot change, and a second JSON body would only
        // corrupt the first answer.
        if (context.Response.HasStarted) return;
        // Drops headers a handler had already set, such as a Content-Length for another body. It
        // also resets the status, so it must come first.
        context.Response.Clear();
        context.Response.StatusCode = status;
        // A wait of 2.1 s is sent as 3, and zero as 1.
        if (retryAfter is { } wait)
            context.Response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        context.Response.ContentType = "application/json; charset=utf-8";
        await using var writer = new Utf8JsonWriter(context.Response.Body);
        writer.WriteStartObject();
        writer.WriteStartObject("error");
        writer.WriteString("code", code);
        writer.WriteString("message", message);
        writer.WriteEndObject();
        writer.WriteEndObject();
        await writer.FlushAsync();
    }

    /// <summary>
    /// Exact numbers come first, then the ranges: 503 gives "internal", 429 gives "error".
    /// </summary>
    public static string CodeForStatus(int status) => status switch
    {
        400 => "bad_request",
        401 => "unauthenticated",
        403 => "permission_denied",
        404 => "not_found",
        405 => "method_not_allowed",
        413 => "payload_too_large",
        415 => "unsupported_media_type",
        _ when status >= 500 => "internal",
        _ => "error",
    };
}
