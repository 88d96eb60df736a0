using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Rollway.Cloud.Client.Tests.Support;

/// <summary>
/// A tiny stand-in service on loopback for answers the real service never gives: unreadable bodies,
/// slow transfers, refused tokens on demand. Every request is counted; a test sets <see cref="Handle"/>
/// to answer as it likes, otherwise the sign-in routes answer with numbered tokens.
/// </summary>
internal sealed class FakeCloud : IAsyncDisposable
{
    private readonly WebApplication _app;
    private int _tokenNumber;
    private int _guestNumber;

    /// <summary>Refresh token → account; clearing it makes the service forget every session.</summary>
    public ConcurrentDictionary<string, string> RefreshTokens { get; } = new();

    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Answers every request when set; returning false falls through to the sign-in routes.</summary>
    public Func<HttpContext, Task<bool>>? Handle { get; set; }

    public int ExpiresIn { get; set; } = 3600;

    public Uri BaseUrl { get; }

    private FakeCloud(WebApplication app)
    {
        _app = app;
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = new Uri(address);
    }

    public static async Task<FakeCloud> StartAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(1)); // open change streams must not hold the stop
        var app = builder.Build();
        FakeCloud? fake = null;
        app.Run(async context =>
        {
            fake!.Requests.Enqueue(context.Request.Method + " " + context.Request.Path + context.Request.QueryString
                + " auth=" + context.Request.Headers.Authorization);
            if (fake.Handle is { } handle && await handle(context)) return;
            await fake.SignInRoutes(context);
        });
        await app.StartAsync();
        fake = new FakeCloud(app);
        return fake;
    }

    private async Task SignInRoutes(HttpContext context)
    {
        var path = context.Request.Path.Value;
        if (context.Request.Method == "POST" && path is "/v1/auth/anonymous" or "/v1/auth/refresh")
        {
            var uid = "guest" + Interlocked.Increment(ref _guestNumber);
            if (path == "/v1/auth/refresh")
            {
                var body = await System.Text.Json.JsonDocument.ParseAsync(context.Request.Body);
                var token = body.RootElement.GetProperty("refreshToken").GetString()!;
                if (!RefreshTokens.TryGetValue(token, out uid!))
                {
                    await Error(context, 401, "invalid_token", "Unknown refresh token.");
                    return;
                }
            }
            var n = Interlocked.Increment(ref _tokenNumber);
            RefreshTokens["refresh" + n] = uid;
            await context.Response.WriteAsJsonAsync(new { uid, idToken = "id" + n, refreshToken = "refresh" + n, expiresIn = ExpiresIn });
            return;
        }
        await Error(context, 404, "not_found", "No such route.");
    }

    public static async Task Error(HttpContext context, int status, string code, string message)
    {
        context.Response.StatusCode = status;
        await context.Response.WriteAsJsonAsync(new { error = new { code, message } });
    }

    public int Count(string prefix) => Requests.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
