/*
 * Sends hand-built HTTP/1.1 bytes over a plain TCP socket, so that malformed input reaches the
 * service exactly as written. Post or an inline string builds the request, SendRawAsync writes it
 * and reads until the server closes the connection, and the tests compare the status and error
 * code. Requests must carry Connection: close, or the read would wait on an open socket.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>Requests no HTTP client would send still get the JSON error shape.</summary>
public class RawRequestTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    /// <summary>
    /// Parses the reply by position: in "HTTP/1.1 400" the status digits start at index 9, and the
    /// body starts four characters past the start of the blank line's break. An empty body gives
    /// null.
    /// </summary>
    static async Task<(int Status, JsonNode? Body)> SendRawAsync(TestCloud cloud, byte[] request)
    {
        var uri = new Uri(cloud.Host.BaseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        await using var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        using var reader = new MemoryStream();
        await stream.CopyToAsync(reader);
        var text = Encoding.UTF8.GetString(reader.ToArray());
        var status = int.Parse(text.AsSpan(9, 3));
        var body = text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..];
        // A chunked body opens with a size line and closes with a zero-length chunk, so the text
        // is cut from after its first line break to its last brace. This works for a JSON object
        // sent in one chunk.
        if (text.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase)) body = body[(body.IndexOf("\r\n", StringComparison.Ordinal) + 2)..(body.LastIndexOf('}') + 1)];
        return (status, body.Length == 0 ? null : JsonNode.Parse(body));
    }

    /// <summary>
    /// The body stays a byte array because passing it through a string would replace the invalid
    /// bytes; Content-Length counts those bytes.
    /// </summary>
    static byte[] Post(string path, string token, byte[] body) =>
        [.. Encoding.ASCII.GetBytes($"POST {path} HTTP/1.1\r\nHost: x\r\nAuthorization: Bearer {token}\r\nContent-Type: application/json\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];

    [Theory, SqliteStore, PostgresStore]
    public async Task Invalid_utf8_in_a_string_is_a_json_error_not_a_fault(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte.
        byte[] body = [.. "{\"data\":{\"name\":\""u8.ToArray(), 0xC3, 0x28, .. "\"}}"u8.ToArray()];
        var (status, json) = await SendRawAsync(cloud, Post("/v1/functions/newUser", p.Token, body));
        Assert.Equal((400, "invalid_json"), (status, json?["error"]?["code"]?.GetValue<string>()));
        var refresh = await SendRawAsync(cloud, Post("/v1/auth/refresh", p.Token, [.. "{\"refreshToken\":\""u8.ToArray(), 0xFF, 0xFE, .. "\"}"u8.ToArray()]));
        Assert.Equal((400, "invalid_json"), (refresh.Status, refresh.Body?["error"]?["code"]?.GetValue<string>()));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_nul_in_the_path_is_a_json_error(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        foreach (var path in new[] { "/v1/db/Users/a%00b", "/v1/storage/users/a%00b/images/avatar.png" })
        {
            var (status, json) = await SendRawAsync(cloud, Encoding.ASCII.GetBytes($"GET {path} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            Assert.Equal((400, "invalid_path"), (status, json?["error"]?["code"]?.GetValue<string>()));
        }
        // The service goes on answering on fresh connections.
        Assert.Equal(200, (await cloud.Api.GetAsync("v1/health", null)).Code);
    }
}
