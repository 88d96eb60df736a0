/*
 * Names one stored object and transfers its bytes through the shared transport. A bad path is kept
 * as a problem text instead of being thrown, so building references never fails for it; each
 * transfer checks that text first and returns an invalid-path result without sending anything.
 */
using System.Net.Http.Headers;

namespace Rollway.Cloud.Client;

/// <summary>One object of the file store by path. Transfers can be cancelled through their token.</summary>
public sealed class StorageReference
{
    private readonly CloudTransport _transport;
    private readonly string? _problem;

    internal StorageReference(CloudTransport transport, string path, string? problem)
    {
        _transport = transport;
        Path = path;
        // The root carries a problem as well: it can be a starting point for Child but not a
        // transfer target.
        _problem = problem ?? (path.Length == 0 ? "The file store needs an object path, not the root." : null);
    }

    public string Path { get; }

    /// <summary>The last segment of the path; empty for the root.</summary>
    public string Name => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public StorageReference Child(string path)
    {
        var problem = string.IsNullOrEmpty(path) ? "The child path is empty." : CloudPath.Problem(path);
        // A bad parent passes its problem on, but the root's does not count, since a child of the
        // root is a real object path.
        if (_problem is not null && Path.Length > 0) problem ??= _problem;
        // A bad path is joined plainly, which keeps it non-empty: Child("") on the root gives "/",
        // so its own children still inherit the problem.
        return new StorageReference(_transport, problem is null ? CloudPath.Join(Path, path) : Path + "/" + path, problem);
    }

    private string Url => "v1/storage/" + CloudPath.Escape(Path);

    public Task<CloudResult> PutBytesAsync(byte[] data, CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (_problem is not null) return CloudResult.Fail(CloudErrors.InvalidPath, _problem);
        if (data is null) return CloudResult.Fail(CloudErrors.InvalidArgument, "There are no bytes to store.");
        var reply = await _transport.SendAsync(HttpMethod.Put, Url, () =>
        {
            // Wraps the caller's array without copying it, so the array must stay unchanged until
            // the task ends.
            var content = new ByteArrayContent(data);
            content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            return content;
        }, Access.Required, ct).ConfigureAwait(false);
        return CloudResult.From(reply);
    }, ct);

    public Task<CloudResult<byte[]>> GetBytesAsync(CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (_problem is not null) return CloudResult<byte[]>.Fail(CloudErrors.InvalidPath, _problem);
        var reply = await _transport.SendAsync(HttpMethod.Get, Url, null, Access.Required, ct).ConfigureAwait(false);
        return reply.Success ? CloudResult<byte[]>.Ok(reply.Value!.Body) : reply.As<byte[]>();
    }, ct);

    public Task<CloudResult> DeleteAsync(CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (_problem is not null) return CloudResult.Fail(CloudErrors.InvalidPath, _problem);
        return CloudResult.From(await _transport.SendAsync(HttpMethod.Delete, Url, null, Access.Required, ct)
            .ConfigureAwait(false));
    }, ct);
}
