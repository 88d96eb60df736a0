/*
 * Runs a named server function for a POST: the caller is checked, the name looked up, the body
 * read, and the function called under the conflict retry, its result going out as JSON.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Functions;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Http;

public static class FunctionRoutes
{
    public static void MapFunctions(this WebApplication app, CloudContext cloud)
    {
        app.MapPost("/v1/functions/{name}", async (HttpContext ctx, string name) =>
        {
            // A function that only reads asks of its caller what a board read does: a valid token.
            var caller = ServerFunctions.OnlyRead.Contains(name) ? ctx.Caller(cloud) : await ctx.WritingCallerAsync(cloud);
            if (!ServerFunctions.All.TryGetValue(name, out var function)) throw CloudException.NotFound($"There is no server function '{name}'.");
            // Read after the lookup, as the size limit depends on the function's name.
            var body = await Body.ReadObjectAsync(ctx.Request, ServerFunctions.BodyLimit(name), ctx.RequestAborted);
            // A missing "data" and an explicit null both become an empty object.
            var data = body["data"] switch
            {
                null => new JsonObject(),
                JsonObject o => o,
                _ => throw CloudException.Argument("\"data\" must be an object."),
            };
            var call = new FunctionCall(cloud, caller, data, ctx.RequestAborted);
            // A conflict runs the function again with the same call object, so a function must not
            // rely on changing its data.
            var result = await Data.Retry.OnConflictAsync(() => function(call), ctx.RequestAborted);
            await JsonAnswer.WriteAsync(ctx, result.ToJson());
        });
    }
}
