/*
 * Gives the tests a thin HTTP client for the service. Every helper goes through SendAsync, which
 * turns a response into an Answer without judging its status, so tests can also examine refusals.
 * The helpers that sign in, create a profile or read the database assert OK themselves, because
 * their callers need the result. The sign-in helpers return a Player, whose token the other calls
 * then take.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Tests.Support;

public sealed record Player(string Uid, string Token, string RefreshToken);

public sealed record Answer(HttpStatusCode Status, JsonNode? Body, string Text, TimeSpan? RetryAfter = null)
{
    public int Code => (int)Status;
    /// <summary>
    /// Reads the code from a body shaped like {"error":{"code":"not_found"}}; any other shape gives
    /// null instead of throwing.
    /// </summary>
    public string? ErrorCode => Body is JsonObject o && o["error"] is JsonObject e ? e["code"]?.GetValue<string>() : null;
    public JsonNode? Result => Body?["result"];
    /// <summary>
    /// Holds only for a JSON true: a missing result, the text "true" or the number 1 all give
    /// false.
    /// </summary>
    public bool IsTrue => Result is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.True;
}

/// <summary>Plain HTTP calls to the service, as any client would make them.</summary>
public sealed class Api(string baseUrl) : IDisposable
{
    /// <summary>
    /// The slash added to the base address lets paths such as v1/health be given without a leading
    /// one.
    /// </summary>
    public HttpClient Http { get; } = new() { BaseAddress = new Uri(baseUrl + "/"), Timeout = TimeSpan.FromSeconds(60) };

    public async Task<Answer> SendAsync(HttpMethod method, string path, string? token = null, string? json = null, byte[]? bytes = null)
    {
        using var req = new HttpRequestMessage(method, path);
        if (token is not null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null) req.Content = new StringContent(json, Encoding.UTF8, "application/json");
        // Set after the JSON content, so bytes win if a caller passes both.
        if (bytes is not null) req.Content = new ByteArrayContent(bytes) { Headers = { ContentType = new MediaTypeHeaderValue("application/octet-stream") } };
        using var res = await Http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        JsonNode? body = null;
        // Body stays null for an empty answer, another content type and the JSON literal null
        // alike; Text tells them apart.
        if (res.Content.Headers.ContentType?.MediaType == "application/json") body = text.Length == 0 ? null : JsonNode.Parse(text);
        // Delta is filled only when Retry-After is given in seconds; the date form leaves it null.
        return new Answer(res.StatusCode, body, text, res.Headers.RetryAfter?.Delta);
    }

    public Task<Answer> GetAsync(string path, string? token) => SendAsync(HttpMethod.Get, path, token);
    public Task<Answer> PutAsync(string path, string? token, string json) => SendAsync(HttpMethod.Put, path, token, json);
    public Task<Answer> PatchAsync(string path, string? token, string json) => SendAsync(HttpMethod.Patch, path, token, json);
    public Task<Answer> DeleteAsync(string path, string? token) => SendAsync(HttpMethod.Delete, path, token);

    /// <summary>
    /// Null data sends an empty object with no data key. Otherwise the data becomes a child of the
    /// new object, and as a JsonNode can have only one parent, each call needs a fresh JsonObject.
    /// </summary>
    public Task<Answer> CallAsync(string name, string? token, JsonObject? data) =>
        SendAsync(HttpMethod.Post, "v1/functions/" + name, token, data is null ? "{}" : new JsonObject { ["data"] = data }.ToJsonString());

    /// <summary>
    /// Makes an account with tokens but no profile; NewPlayerAsync adds that by calling newUser.
    /// </summary>
    public async Task<Player> GuestAsync()
    {
        var a = await SendAsync(HttpMethod.Post, "v1/auth/anonymous", json: "{}");
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return new Player(a.Body!["uid"]!.GetValue<string>(), a.Body["idToken"]!.GetValue<string>(), a.Body["refreshToken"]!.GetValue<string>());
    }

    /// <summary>A guest with a stored starter profile.</summary>
    public async Task<Player> NewPlayerAsync(string name = "Tester")
    {
        var p = await GuestAsync();
        var a = await CallAsync("newUser", p.Token, new JsonObject { ["name"] = name });
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return p;
    }

    /// <summary>
    /// Signs in in two steps: name and password yield a serverAuthCode, which is then exchanged for
    /// the service's own tokens.
    /// </summary>
    public async Task<Player> PlatformAsync(string name, string password = "secret-pass")
    {
        var s = await SendAsync(HttpMethod.Post, "v1/platform/signin", json: new JsonObject { ["name"] = name, ["password"] = password }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, s.Status);
        var a = await SendAsync(HttpMethod.Post, "v1/auth/platform", json: new JsonObject { ["serverAuthCode"] = s.Body!["serverAuthCode"]!.GetValue<string>() }.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return new Player(a.Body!["uid"]!.GetValue<string>(), a.Body["idToken"]!.GetValue<string>(), a.Body["refreshToken"]!.GetValue<string>());
    }

    /// <summary>
    /// A path with nothing stored also answers OK, so absence shows as a null result and not as a
    /// failed assertion.
    /// </summary>
    public async Task<JsonNode?> ReadAsync(string path, Player p)
    {
        var a = await GetAsync("v1/db/" + path, p.Token);
        Assert.Equal(HttpStatusCode.OK, a.Status);
        return a.Body;
    }

    public void Dispose() => Http.Dispose();
}

public static class ApiExtensions
{
    public static async Task SetTimeForRaceAsync(this Api api, Player p, string level, double time)
    {
        // The body is the bare number as JSON. The invariant culture keeps 16.5 from being written
        // as 16,5 on a machine with another locale.
        await api.PutAsync($"v1/db/Users/{p.Uid}/LevelsHighscores/{level}", p.Token, time.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
