using System.Diagnostics;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Http;

/// <summary>One structured line per request: method, path, status, time, caller id. Never headers, bodies or query values.</summary>
public static class RequestLog
{
    public static void UseRequestLog(this WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Rollway.Cloud.Requests");
        // A log set to drop the lines (the load tool's, or a quieter level) costs the requests nothing.
        if (!log.IsEnabled(LogLevel.Information)) return;
        app.Use(async (context, next) =>
        {
            var started = Stopwatch.GetTimestamp();
            try
            {
                await next();
            }
            finally
            {
                var ms = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var uid = context.Items.TryGetValue("uid", out var u) ? u as string : null;
                log.Request(context.Request.Method, context.Request.Path.Value, context.Response.StatusCode, ms, uid ?? "-");
            }
        });
    }
}
