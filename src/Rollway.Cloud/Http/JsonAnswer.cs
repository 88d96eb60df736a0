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

    public static Task OkAsync(HttpContext context) => WriteAsync(context, new JsonObject { ["ok"] = true });
}
