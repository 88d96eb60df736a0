using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Http;

public static class JsonAnswer
{
    public static async Task WriteAsync(HttpContext context, JsonNode? body, int status = 200)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(body is null ? "null" : body.ToJsonString(), context.RequestAborted);
    }

    /// <summary>Answers JSON text that is already well formed (as the store keeps it).</summary>
    public static async Task WriteTextAsync(HttpContext context, string json)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(json, context.RequestAborted);
    }

    /// <summary>Answers a query as [{"key": k, "value": v}, ...], each value stored JSON text copied as it is.</summary>
    public static async Task WriteRowsAsync(HttpContext context, List<KeyValuePair<string, string>> rows)
    {
        context.Response.StatusCode = 200;
        context.Response.ContentType = "application/json; charset=utf-8";
        await using (var w = new Utf8JsonWriter(context.Response.BodyWriter))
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
        await context.Response.BodyWriter.FlushAsync(context.RequestAborted);
    }

    public static Task OkAsync(HttpContext context) => WriteAsync(context, new JsonObject { ["ok"] = true });
}
