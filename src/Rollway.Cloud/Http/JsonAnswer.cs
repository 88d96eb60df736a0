using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Http;

/// <summary>
/// JSON answers, each with its Content-Length and written straight into the response's pipe: no
/// chunked framing, and no copy of the text between the store's answer and the socket.
/// </summary>
public static class JsonAnswer
{
    const string JsonType = "application/json; charset=utf-8";

    public static async Task WriteAsync(HttpContext context, JsonNode? body, int status = 200)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        await using (var w = new Utf8JsonWriter(buffer))
        {
            if (body is null) w.WriteNullValue();
            else body.WriteTo(w);
        }
        await WriteBytesAsync(context, buffer.WrittenMemory, status);
    }

    /// <summary>Answers JSON text that is already well formed (as the store keeps it).</summary>
    public static async Task WriteTextAsync(HttpContext context, string json)
    {
        var response = context.Response;
        response.StatusCode = 200;
        response.ContentType = JsonType;
        response.ContentLength = Encoding.UTF8.GetByteCount(json);
        Encoding.UTF8.GetBytes(json, response.BodyWriter);
        await response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    /// <summary>Answers bytes of JSON made before (a kept query answer).</summary>
    public static async Task WriteBytesAsync(HttpContext context, ReadOnlyMemory<byte> json, int status = 200)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonType;
        response.ContentLength = json.Length;
        await response.BodyWriter.WriteAsync(json, context.RequestAborted);
    }

    /// <summary>A query's answer as [{"key": k, "value": v}, ...], each value stored JSON text copied as it is.</summary>
    public static byte[] Rows(List<KeyValuePair<string, string>> rows)
    {
        var size = 2;
        foreach (var (key, json) in rows) size += key.Length + json.Length + 24;
        var buffer = new ArrayBufferWriter<byte>(size);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var (key, json) in rows)
            {
                w.WriteStartObject();
                w.WriteString("key", key);
                w.WritePropertyName("value");
                // The store holds only text the service wrote itself; checking it again would cost a parse.
                w.WriteRawValue(json, skipInputValidation: true);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static Task OkAsync(HttpContext context) => WriteBytesAsync(context, Ok);

    static readonly ReadOnlyMemory<byte> Ok = "{\"ok\":true}"u8.ToArray();
}
