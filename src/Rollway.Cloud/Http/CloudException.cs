namespace Rollway.Cloud.Http;

/// <summary>A refusal that reaches the caller as a JSON error with a status code.</summary>
public sealed class CloudException(int status, string code, string message) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    /// <summary>Sent as Retry-After with a 429, in whole seconds.</summary>
    public TimeSpan? RetryAfter { get; init; }

    public static CloudException BadRequest(string code, string message) => new(400, code, message);
    public static CloudException Denied(string message = "This operation is not allowed.") => new(403, "permission_denied", message);
    public static CloudException Unauthenticated(string code, string message) => new(401, code, message);
    public static CloudException NotFound(string message = "Not found.") => new(404, "not_found", message);
    public static CloudException TooLarge(long limit) => new(413, "payload_too_large", $"The body is larger than {limit} bytes.");
    public static CloudException Argument(string message) => new(400, "invalid_argument", message);
}
