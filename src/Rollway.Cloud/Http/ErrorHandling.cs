using Microsoft.AspNetCore.Diagnostics;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Http;

/// <summary>Turns every failure into the JSON error shape: refusals, framework rejections and faults.</summary>
public static class ErrorHandling
{
    public static void UseCloudErrors(this WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            try
            {
                await next();
                // Framework answers without a body (unmatched route, wrong method) get the JSON shape too.
                var response = context.Response;
                if (response.StatusCode >= 400 && !response.HasStarted && response.ContentLength is null && string.IsNullOrEmpty(response.ContentType))
                    await ErrorWriter.WriteAsync(context, response.StatusCode, ErrorWriter.CodeForStatus(response.StatusCode), MessageFor(response.StatusCode));
            }
            catch (CloudException e)
            {
                await ErrorWriter.WriteAsync(context, e.Status, e.Code, e.Message, e.RetryAfter);
            }
            catch (BadHttpRequestException e)
            {
                var status = e.StatusCode is >= 400 and < 600 ? e.StatusCode : 400;
                await ErrorWriter.WriteAsync(context, status, ErrorWriter.CodeForStatus(status), "The request could not be read.");
            }
            catch (Npgsql.NpgsqlException e) when (e.Message.Contains("pool", StringComparison.OrdinalIgnoreCase) && e.InnerException is TimeoutException or null)
            {
                // Every pooled connection stayed busy: the caller may try again shortly.
                await ErrorWriter.WriteAsync(context, 503, "unavailable", "The service is busy; try again in a moment.");
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The caller went away; nothing to answer.
            }
            catch (Exception e)
            {
                var log = context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Rollway.Cloud");
                // Only the exception type and message: bodies and headers never reach the log.
                log.Fault(context.Request.Method, context.Request.Path.Value, e.GetType().Name, e.Message);
                await ErrorWriter.WriteAsync(context, 500, "internal", "The service met an internal fault; nothing was changed.");
            }
        });
    }

    static string MessageFor(int status) => status switch
    {
        404 => "No such route.",
        405 => "This route does not take that method.",
        _ => "The request was refused.",
    };
}
