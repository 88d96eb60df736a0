using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Rollway.Cloud.Client;

/// <summary>Whether a request carries the signed-in player's bearer token.</summary>
internal enum Access { None, IfSignedIn, Required }

/// <summary>A successful HTTP answer: status and body bytes.</summary>
internal sealed record Reply(int Status, byte[] Body);

/// <summary>
/// Sends requests to the service, adds the bearer token, retries once after a refused token,
/// and turns error answers into failed results with the service's code and message.
/// </summary>
internal sealed class CloudTransport : IDisposable
{
    private readonly HttpClient _http;
    private readonly TimeSpan _timeout;

    public CloudTransport(Uri baseUrl, TimeSpan timeout, HttpMessageHandler? handler)
    {
        BaseUrl = baseUrl;
        _timeout = timeout;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = Timeout.InfiniteTimeSpan; // deadlines are per request, the change stream has none
        _http.MaxResponseContentBufferSize = 32 * 1024 * 1024;
    }

    public Uri BaseUrl { get; }

    /// <summary>Set once the auth client exists; gives tokens to requests that need them.</summary>
    public CloudAuth? Auth { get; set; }

    public HttpClient Http => _http;

    public Uri Url(string relative) => new(BaseUrl, relative);

    public static HttpContent JsonBody(string json) =>
        new StringContent(json, Encoding.UTF8, "application/json");

    public Task<CloudResult<Reply>> SendAsync(HttpMethod method, string relative, Func<HttpContent?>? body,
        Access access, CancellationToken ct) => SendAsync(method, Url(relative), body, access, ct);

    public async Task<CloudResult<Reply>> SendAsync(HttpMethod method, Uri url, Func<HttpContent?>? body,
        Access access, CancellationToken ct)
    {
        var first = await SendOnceAsync(method, url, body, access, forceRefresh: false, ct).ConfigureAwait(false);
        // A token can expire between our check and the service's; one fresh token and one retry cover that.
        if (first.Status == (int)HttpStatusCode.Unauthorized && access != Access.None && Auth is { IsSignedIn: true })
            return await SendOnceAsync(method, url, body, access, forceRefresh: true, ct).ConfigureAwait(false);
        return first;
    }

    private async Task<CloudResult<Reply>> SendOnceAsync(HttpMethod method, Uri url, Func<HttpContent?>? body,
        Access access, bool forceRefresh, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, url);
        if (access != Access.None)
        {
            var token = Auth is null
                ? CloudResult<string>.Fail(CloudErrors.NotSignedIn, "No player is signed in.")
                : await Auth.GetTokenAsync(forceRefresh, ct).ConfigureAwait(false);
            if (token.Success) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token.Value);
            else if (access == Access.Required) return token.As<Reply>();
        }
        request.Content = body?.Invoke();

        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(_timeout);
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, deadline.Token)
                .ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync(deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (response.IsSuccessStatusCode) return CloudResult<Reply>.Ok(new Reply(status, bytes));
            return ErrorFrom<Reply>(status, response.ReasonPhrase, bytes);
        }
        catch (Exception ex)
        {
            return Offload.Failure<Reply>(ex, ct);
        }
    }

    /// <summary>Reads the service's error body; an unreadable one still gives a code from the status.</summary>
    public static CloudResult<T> ErrorFrom<T>(int status, string? reason, byte[] body)
    {
        try
        {
            var root = CloudJson.Parse(body);
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("error", out var error)
                && error.ValueKind == JsonValueKind.Object
                && error.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.String)
            {
                var message = error.TryGetProperty("message", out var m) && m.ValueKind == JsonValueKind.String
                    ? m.GetString()! : "";
                return CloudResult<T>.Fail(code.GetString()!, message, status);
            }
        }
        catch (JsonException) { }
        return CloudResult<T>.Fail("http_" + status, string.IsNullOrEmpty(reason) ? "Request failed." : reason, status);
    }

    /// <summary>Sends and parses a JSON answer.</summary>
    public async Task<CloudResult<JsonElement>> SendJsonAsync(HttpMethod method, string relative, string? jsonBody,
        Access access, CancellationToken ct)
    {
        var reply = await SendAsync(method, relative, jsonBody is null ? null : () => JsonBody(jsonBody), access, ct)
            .ConfigureAwait(false);
        if (!reply.Success) return reply.As<JsonElement>();
        try
        {
            return CloudResult<JsonElement>.Ok(CloudJson.Parse(reply.Value!.Body));
        }
        catch (JsonException ex)
        {
            return CloudResult<JsonElement>.Fail(CloudErrors.BadResponse,
                "The cloud service sent unreadable data: " + ex.Message, reply.Value!.Status);
        }
    }

    public void Dispose() => _http.Dispose();
}
