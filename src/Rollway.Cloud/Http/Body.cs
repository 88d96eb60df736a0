using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Http;

/// <summary>Reads request bodies within a size limit and parses JSON strictly.</summary>
public static class Body
{
    public const int JsonLimit = 64 * 1024;
    public const int AuthLimit = 4 * 1024;
    public const int MaxDepth = 64;

    public static async Task<byte[]> ReadBytesAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        var chunk = new byte[16 * 1024];
        if (request.ContentLength is long declared && declared > limit)
        {
            await DrainAsync(request, chunk, declared, ct);
            throw CloudException.TooLarge(limit);
        }
        using var buffer = new MemoryStream();
        while (true)
        {
            var read = await request.Body.ReadAsync(chunk, ct);
            if (read == 0) break;
            if (buffer.Length + read > limit)
            {
                await DrainAsync(request, chunk, null, ct);
                throw CloudException.TooLarge(limit);
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    // Reading the rest of a moderately oversized body lets the caller see the 413 instead of a
    // broken connection; anything beyond the server's own cap is left to the transport.
    const long DrainLimit = 1024 * 1024;

    static async Task DrainAsync(HttpRequest request, byte[] chunk, long? declared, CancellationToken ct)
    {
        if (declared > DrainLimit) return;
        long total = 0;
        try
        {
            int read;
            while (total <= DrainLimit && (read = await request.Body.ReadAsync(chunk, ct)) > 0) total += read;
        }
        catch (BadHttpRequestException) { }
        catch (IOException) { }
    }

    /// <summary>Parses a JSON body; an empty body is JSON null.</summary>
    public static async Task<JsonNode?> ReadJsonAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        var bytes = await ReadBytesAsync(request, limit, ct);
        return Json.Parse(bytes);
    }

    /// <summary>A JSON object body (empty body reads as an empty object).</summary>
    public static async Task<JsonObject> ReadObjectAsync(HttpRequest request, int limit, CancellationToken ct)
    {
        var node = await ReadJsonAsync(request, limit, ct);
        return node switch
        {
            null => new JsonObject(),
            JsonObject o => o,
            _ => throw CloudException.Argument("The body must be a JSON object."),
        };
    }
}

/// <summary>JSON helpers shared by the routes and the stores.</summary>
public static class Json
{
    static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };
    static readonly JsonDocumentOptions DocOptions = new() { MaxDepth = Body.MaxDepth, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    public static JsonNode? Parse(ReadOnlySpan<byte> bytes)
    {
        if (IsBlank(bytes)) return null;
        // Strings are decoded lazily, long after parsing; invalid UTF-8 would surface there as a fault.
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw CloudException.BadRequest("invalid_json", "The body is not valid UTF-8.");
        try
        {
            var node = JsonNode.Parse(bytes, NodeOptions, DocOptions);
            Materialize(node, 0);
            return node;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            throw CloudException.BadRequest("invalid_json", "The body is not valid JSON (or repeats a member name).");
        }
    }

    public static JsonNode? Parse(string text) => Parse(System.Text.Encoding.UTF8.GetBytes(text));

    static bool IsBlank(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes) if (b is not ((byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n')) return false;
        return true;
    }

    // Walking the whole tree forces the lazy nodes to build now, so duplicate names fail here and not later.
    static void Materialize(JsonNode? node, int depth)
    {
        if (depth > Body.MaxDepth) throw new JsonException("too deep");
        switch (node)
        {
            case JsonObject o: foreach (var (_, v) in o) Materialize(v, depth + 1); break;
            case JsonArray a: foreach (var v in a) Materialize(v, depth + 1); break;
        }
    }

    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString();

    public static JsonNode? Clone(JsonNode? node) => node?.DeepClone();

    public static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        // Values built in code hold their own CLR type (int, long, float); parsed ones convert directly.
        if (!v.TryGetValue(out value) && !double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value))
            return false;
        return double.IsFinite(value);
    }

    public static bool TryInt(JsonNode? node, out long value)
    {
        value = 0;
        if (!TryNumber(node, out var d)) return false;
        if (d != Math.Floor(d) || d < long.MinValue || d > long.MaxValue) return false;
        value = (long)d;
        return true;
    }

    public static bool TryString(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v || v.GetValueKind() != JsonValueKind.String) return false;
        value = v.GetValue<string>();
        return true;
    }

    public static bool IsTrue(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    public static string? GetString(JsonObject o, string name) => TryString(o[name], out var s) ? s : null;

    public static long GetInt(JsonObject o, string name) => TryInt(o[name], out var v) ? v : 0;
}
