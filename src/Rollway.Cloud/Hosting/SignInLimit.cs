using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Hosting;

/// <summary>The built-in rate limiter on the sign-in routes: a fixed window per calling address.</summary>
public static class SignInLimit
{
    public const string Policy = "signin";

    /// <summary>Runs the limiter only where the sign-in routes live, so reads and writes never pass through it.</summary>
    public static void UseSignInLimit(this WebApplication app) =>
        app.UseWhen(ctx => ctx.Request.Path.StartsWithSegments("/v1/auth") || ctx.Request.Path.StartsWithSegments("/v1/platform"), signIn => signIn.UseRateLimiter());

    public static IServiceCollection AddSignInLimit(this IServiceCollection services, int perMinute) =>
        services.AddRateLimiter(limiter =>
        {
            limiter.OnRejected = (rejected, ct) => new ValueTask(ErrorWriter.WriteAsync(rejected.HttpContext,
                StatusCodes.Status429TooManyRequests, "too_many_requests", "Too many sign-ins from this address; try again in a minute.",
                rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : TimeSpan.FromMinutes(1)));
            limiter.AddPolicy(Policy, ctx => perMinute <= 0
                ? RateLimitPartition.GetNoLimiter("off")
                : RateLimitPartition.GetFixedWindowLimiter(ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = perMinute,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                }));
        });
}
