/*
 * Maps GET, PUT and DELETE on a path to the file store. Each request needs a valid caller, and the
 * path is split into segments before the verb is looked at. Reads go straight to the store, while
 * writes and deletes must first pass the ownership test and then the stricter caller check.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Files;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Http;

/// <summary>The file store over HTTP: any player reads, a player writes only its own folder.</summary>
public static class StorageRoutes
{
    public static void MapStorage(this WebApplication app, CloudContext cloud)
    {
        app.MapMethods("/v1/storage/{**path}", ["GET", "PUT", "DELETE"], async (HttpContext ctx, string? path) =>
        {
            var caller = ctx.Caller(cloud);
            var segments = FileStore.ParsePath(path);
            var ct = ctx.RequestAborted;
            // With caller abc, users/abc/images/avatar.png is its own,
            // users/abcd/images/avatar.png is not, because whole segments are compared.
            var own = segments.Length >= 2 && segments[0] == "users" && segments[1] == caller.Uid;
            switch (ctx.Request.Method)
            {
                case "GET":
                    var bytes = await cloud.Files.GetAsync(segments, ct) ?? throw CloudException.NotFound("No object at this path.");
                    ctx.Response.ContentType = "application/octet-stream";
                    ctx.Response.ContentLength = bytes.Length;
                    await ctx.Response.Body.WriteAsync(bytes, ct);
                    return;
                case "PUT":
                    // The three path tests run from general to exact, so that a run under levels
                    // gets its own hint; only users/<own id>/images/avatar.png passes them all.
                    // They need no body, so a wrong path is refused before any upload is read.
                    if (!own || segments.Length < 3) throw CloudException.Denied("A player writes only under users/<own id>/.");
                    if (segments is [_, _, "levels", _]) throw CloudException.Denied("A run is stored together with its time: call submitRun.");
                    if (segments is not [_, _, "images", "avatar.png"]) throw CloudException.Denied("A player's folder holds only its runs and images/avatar.png.");
                    await ctx.WritingCallerAsync(cloud);
                    var body = await Body.ReadBytesAsync(ctx.Request, FileStore.MaxObjectBytes, ct);
                    // Problem returns null for an acceptable image, otherwise the text sent to the
                    // caller; nothing is stored until it has passed.
                    if (AvatarCheck.Problem(body) is { } problem) throw CloudException.BadRequest("invalid_file", problem);
                    await cloud.Files.PutAsync(segments, body, null, ct);
                    await JsonAnswer.WriteAsync(ctx, new JsonObject { ["ok"] = true, ["size"] = body.Length });
                    return;
                default:
                    // Only DELETE reaches this branch, as the route maps no other verb. The limits
                    // on levels and images above apply to PUT alone.
                    if (!own) throw CloudException.Denied("A player deletes only under users/<own id>/.");
                    await ctx.WritingCallerAsync(cloud);
                    await cloud.Files.DeleteAsync(segments, ct);
                    await JsonAnswer.OkAsync(ctx);
                    return;
            }
        });
    }
}
