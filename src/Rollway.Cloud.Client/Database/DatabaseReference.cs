using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>
/// One node of the tree database by path. A reference with a bad path can be made, but every operation
/// on it fails with "invalid_path" and sends nothing.
/// </summary>
public sealed class DatabaseReference
{
    internal DatabaseReference(CloudDatabase database, string path, string? problem)
    {
        Database = database;
        Path = path;
        Problem = problem;
    }

    internal CloudDatabase Database { get; }

    internal string? Problem { get; }

    internal string Url => "v1/db/" + CloudPath.Escape(Path);

    public string Path { get; }

    /// <summary>The last segment of the path; empty for the root.</summary>
    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The node at a path below this one; the path may have several segments.</summary>
    public DatabaseReference Child(string path)
    {
        var problem = Problem ?? (string.IsNullOrEmpty(path) ? "The child path is empty." : CloudPath.Problem(path));
        return new DatabaseReference(Database, problem is null ? CloudPath.Join(Path, path) : Path + "/" + path, problem);
    }

    /// <summary>
    /// Reads the node. While the service cannot be reached, a node kept synced (or a node below one)
    /// is answered from the device's copy, marked <see cref="DataSnapshot.FromOfflineCopy"/>.
    /// </summary>
    public Task<CloudResult<DataSnapshot>> GetAsync(CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (Problem is not null) return CloudResult<DataSnapshot>.Fail(CloudErrors.InvalidPath, Problem);
        var reply = await Database.Transport.SendJsonAsync(HttpMethod.Get, Url, null, Access.Required, ct)
            .ConfigureAwait(false);
        if (reply.Success)
        {
            if (Database.Copies.IsTracked(Path)) Database.Copies.Apply(Path, CloudJson.ToNode(reply.Value));
            return CloudResult<DataSnapshot>.Ok(new DataSnapshot(Path, reply.Value, false));
        }
        if (CloudErrors.IsUnreachable(reply.ErrorCode) && Database.Copies.TryRead(Path, out var copy))
        {
            JsonElement? value = copy is null ? null : CloudJson.Parse(System.Text.Encoding.UTF8.GetBytes(copy.ToJsonString()));
            return CloudResult<DataSnapshot>.Ok(new DataSnapshot(Path, value, true));
        }
        return reply.As<DataSnapshot>();
    }, ct);

    /// <summary>Replaces the node with a value serialized from a record, map or plain value.</summary>
    [RequiresUnreferencedCode(CloudJson.Reflects), RequiresDynamicCode(CloudJson.Reflects)]
    public Task<CloudResult> SetAsync<T>(T value, CancellationToken ct = default) => Offload.Run(() =>
        WriteAsync(HttpMethod.Put, JsonSerializer.SerializeToNode(value, CloudJson.Options), ct), ct);

    /// <summary>Replaces the node with a JSON value (a number, text or flag converts by itself); null removes it.</summary>
    public Task<CloudResult> SetNodeAsync(JsonNode? value, CancellationToken ct = default) => Offload.Run(() =>
        WriteAsync(HttpMethod.Put, value?.DeepClone(), ct), ct);

    /// <summary>Replaces the node with the value written as JSON text; text that is not JSON is refused here.</summary>
    public Task<CloudResult> SetRawJsonAsync(string json, CancellationToken ct = default) => Offload.Run(async () =>
    {
        JsonNode? node;
        try { node = JsonNode.Parse(json ?? ""); }
        catch (JsonException ex) { return CloudResult.Fail(CloudErrors.InvalidArgument, "The value is not JSON: " + ex.Message); }
        return await WriteAsync(HttpMethod.Put, node, ct).ConfigureAwait(false);
    }, ct);

    /// <summary>Sets several children at once; keys may be child paths ("a/b"). Other children stay as they are.</summary>
    [RequiresUnreferencedCode(CloudJson.Reflects), RequiresDynamicCode(CloudJson.Reflects)]
    public Task<CloudResult> UpdateChildrenAsync(IReadOnlyDictionary<string, object?> children, CancellationToken ct = default) =>
        Offload.Run(async () =>
        {
            if (children is null || children.Count == 0)
                return CloudResult.Fail(CloudErrors.InvalidArgument, "There are no children to update.");
            var body = new JsonObject();
            foreach (var (key, value) in children)
            {
                var problem = string.IsNullOrEmpty(key) ? "The child path is empty." : CloudPath.Problem(key);
                if (problem is not null) return CloudResult.Fail(CloudErrors.InvalidPath, $"Child \"{key}\": {problem}");
                body[key] = value is null ? null : JsonSerializer.SerializeToNode(value, value.GetType(), CloudJson.Options);
            }
            return await WriteAsync(HttpMethod.Patch, body, ct).ConfigureAwait(false);
        }, ct);

    public Task<CloudResult> RemoveAsync(CancellationToken ct = default) => Offload.Run(() =>
        WriteAsync(HttpMethod.Delete, null, ct), ct);

    public DatabaseQuery OrderByChild(string key) =>
        new(this, key, null, null, string.IsNullOrEmpty(key) ? "The child key is empty." : CloudPath.Problem(key));

    public DatabaseQuery OrderByKey() => new(this, DatabaseQuery.ByKey, null, null, null);

    /// <summary>
    /// Keeps the device's copy of this node current from the change stream, so reads of it still answer
    /// while the service cannot be reached. The copy lives in the database's offline folder.
    /// </summary>
    public CloudResult KeepSynced(bool keep)
    {
        if (Problem is not null) return CloudResult.Fail(CloudErrors.InvalidPath, Problem);
        Database.KeepSynced(Path, keep);
        return CloudResult.Ok;
    }

    private async Task<CloudResult> WriteAsync(HttpMethod method, JsonNode? body, CancellationToken ct)
    {
        if (Problem is not null) return CloudResult.Fail(CloudErrors.InvalidPath, Problem);
        var json = method == HttpMethod.Delete ? null : body?.ToJsonString() ?? "null";
        var reply = await Database.Transport.SendAsync(method, Url,
            json is null ? null : () => CloudTransport.JsonBody(json), Access.Required, ct).ConfigureAwait(false);
        if (!reply.Success) return CloudResult.From(reply);

        if (method == HttpMethod.Patch && body is JsonObject children)
            foreach (var (key, value) in children) Database.Copies.Apply(CloudPath.Join(Path, key), value);
        else
            Database.Copies.Apply(Path, method == HttpMethod.Delete ? null : body);
        return CloudResult.Ok;
    }
}
