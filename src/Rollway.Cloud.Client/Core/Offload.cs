using System.Text.Json;

namespace Rollway.Cloud.Client;

/// <summary>
/// Runs every public operation on the thread pool and turns any exception into a failed result,
/// so the game's main thread never runs network code and never sees an exception from the cloud.
/// </summary>
internal static class Offload
{
    public static Task<CloudResult<T>> Run<T>(Func<Task<CloudResult<T>>> work, CancellationToken ct = default) =>
        Task.Run(async () =>
        {
            try { return await work().ConfigureAwait(false); }
            catch (Exception ex) { return Failure<T>(ex, ct); }
        });

    public static Task<CloudResult> Run(Func<Task<CloudResult>> work, CancellationToken ct = default) =>
        Task.Run(async () =>
        {
            try { return await work().ConfigureAwait(false); }
            catch (Exception ex)
            {
                var failed = Failure<bool>(ex, ct);
                return CloudResult.Fail(failed.ErrorCode, failed.Message, failed.Status);
            }
        });

    /// <summary>Maps an exception to an error code; a cancel by the caller is "cancelled", our own deadline "timeout".</summary>
    public static CloudResult<T> Failure<T>(Exception ex, CancellationToken callerToken) => ex switch
    {
        OperationCanceledException when callerToken.IsCancellationRequested =>
            CloudResult<T>.Fail(CloudErrors.Cancelled, "The operation was cancelled."),
        OperationCanceledException or TimeoutException =>
            CloudResult<T>.Fail(CloudErrors.Timeout, "The cloud service did not answer in time."),
        HttpRequestException http =>
            CloudResult<T>.Fail(CloudErrors.Network, "The cloud service could not be reached: " + http.Message),
        IOException io =>
            CloudResult<T>.Fail(CloudErrors.Network, "The connection to the cloud service broke: " + io.Message),
        JsonException json =>
            CloudResult<T>.Fail(CloudErrors.BadResponse, "The cloud service sent unreadable data: " + json.Message),
        _ => CloudResult<T>.Fail(CloudErrors.Internal, ex.GetType().Name + ": " + ex.Message),
    };
}
