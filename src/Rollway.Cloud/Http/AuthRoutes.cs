using System.Text.Json.Nodes;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Http;

/// <summary>Sign-in routes: guests, token refresh, the games-platform stand-in and its code exchange.</summary>
public static class AuthRoutes
{
    public static void MapAuth(this WebApplication app, CloudContext cloud)
    {
        app.MapPost("/v1/auth/anonymous", async (HttpContext ctx) =>
        {
            await Body.ReadBytesAsync(ctx.Request, Body.AuthLimit, ctx.RequestAborted);
            await JsonAnswer.WriteAsync(ctx, await cloud.Accounts.AnonymousAsync(ctx.Address(), ctx.RequestAborted));
        }).RequireRateLimiting(SignInLimit.Policy);

        app.MapPost("/v1/auth/refresh", async (HttpContext ctx) =>
        {
            var body = await Body.ReadObjectAsync(ctx.Request, Body.AuthLimit, ctx.RequestAborted);
            var token = Json.GetString(body, "refreshToken") ?? throw CloudException.Argument("\"refreshToken\" must be a text.");
            await JsonAnswer.WriteAsync(ctx, await cloud.Accounts.RefreshAsync(token, ctx.RequestAborted));
        });

        app.MapPost("/v1/platform/signin", async (HttpContext ctx) =>
        {
            var body = await Body.ReadObjectAsync(ctx.Request, Body.AuthLimit, ctx.RequestAborted);
            var name = Json.GetString(body, "name") ?? throw CloudException.Argument("\"name\" must be a text.");
            var password = Json.GetString(body, "password") ?? throw CloudException.Argument("\"password\" must be a text.");
            // "create": true only makes a new player, false only signs an existing one in; absent does either.
            bool? create = body["create"] switch
            {
                null => null,
                JsonValue v when v.TryGetValue<bool>(out var b) => b,
                _ => throw CloudException.Argument("\"create\" must be true or false."),
            };
            await JsonAnswer.WriteAsync(ctx, await cloud.Accounts.PlatformSignInAsync(name, password, create, ctx.Address(), ctx.RequestAborted));
        }).RequireRateLimiting(SignInLimit.Policy);

        app.MapPost("/v1/auth/platform", async (HttpContext ctx) =>
        {
            var body = await Body.ReadObjectAsync(ctx.Request, Body.AuthLimit, ctx.RequestAborted);
            var code = Json.GetString(body, "serverAuthCode") ?? throw CloudException.Argument("\"serverAuthCode\" must be a text.");
            await JsonAnswer.WriteAsync(ctx, await cloud.Accounts.PlatformExchangeAsync(code, ctx.RequestAborted));
        }).RequireRateLimiting(SignInLimit.Policy);
    }

    /// <summary>The calling address, as the sign-in limit partitions it.</summary>
    static string Address(this HttpContext ctx) => ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// The caller of a request that changes something: besides a valid token, its account must
    /// still be open (a guest account closes when it is linked into a platform account).
    /// </summary>
    public static async Task<Accounts.Caller> WritingCallerAsync(this HttpContext ctx, CloudContext cloud)
    {
        var caller = ctx.Caller(cloud);
        var account = await cloud.Store.GetAccountAsync(caller.Uid, ctx.RequestAborted);
        if (account is null || account.Closed) throw CloudException.Unauthenticated("invalid_token", "This account is closed.");
        return caller;
    }

    /// <summary>The caller of a request; also noted for the request log line (the id, never the token).</summary>
    public static Accounts.Caller Caller(this HttpContext ctx, CloudContext cloud)
    {
        var caller = cloud.Accounts.Authenticate(ctx);
        ctx.Items["uid"] = caller.Uid;
        return caller;
    }
}
