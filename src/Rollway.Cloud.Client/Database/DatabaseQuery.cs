/*
 * Builds a query in steps and runs it with GetAsync. Instances are immutable: each step returns a
 * new query that carries the earlier settings and the first problem found, so a bad argument
 * surfaces as a failed result from GetAsync, before anything is sent. Rows then checks the answer
 * and turns it into a snapshot. Unlike a plain node read, a query has no fallback to the offline
 * copy.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>
/// A query over the children of one node: ordered by a child's value or by key, optionally starting
/// at a value, limited to the first N. The answer's children keep the service's order.
/// </summary>
public sealed class DatabaseQuery
{
    public const string ByKey = "$key";

    private readonly DatabaseReference _node;
    private readonly string _orderBy;
    private readonly int? _limit;
    /// <summary>
    /// Holds the text to send before URL escaping: a bare key when ordering by key, otherwise a
    /// JSON literal.
    /// </summary>
    private readonly string? _startAt;
    private readonly string? _problem;

    internal DatabaseQuery(DatabaseReference node, string orderBy, int? limit, string? startAt, string? problem)
    {
        _node = node;
        _orderBy = orderBy;
        _limit = limit;
        _startAt = startAt;
        _problem = problem;
    }

    /// <summary>
    /// The last limit wins, but an earlier problem stays: LimitToFirst(0).LimitToFirst(5) still
    /// fails.
    /// </summary>
    public DatabaseQuery LimitToFirst(int count) =>
        new(_node, _orderBy, count, _startAt, _problem ?? (count > 0 ? null : "The limit must be at least 1."));

    /// <summary>Starts at a key (ordered by key) or at a text value of the ordering child.</summary>
    public DatabaseQuery StartAt(string value) =>
        new(_node, _orderBy, _limit, value is null ? null : _orderBy == ByKey ? value : JsonValue.Create(value)!.ToJsonString(),
            _problem ?? (value is null ? "The start value is missing." : null));

    /// <summary>Starts at a number of the ordering child.</summary>
    public DatabaseQuery StartAt(double value) =>
        new(_node, _orderBy, _limit, value.ToString("R", CultureInfo.InvariantCulture),
            _problem ?? (_orderBy == ByKey ? "A query by key starts at a key, not a number." :
                double.IsFinite(value) ? null : "The start value must be a finite number."));

    public Task<CloudResult<DataSnapshot>> GetAsync(CancellationToken ct = default) => Offload.Run(async () =>
    {
        // The query's own problem is reported before the node's, and both use the invalid_path
        // code, even for a bad limit.
        var problem = _problem ?? _node.Problem;
        if (problem is not null) return CloudResult<DataSnapshot>.Fail(CloudErrors.InvalidPath, problem);

        var query = "?orderBy=" + Uri.EscapeDataString(_orderBy);
        if (_limit is { } limit) query += "&limitToFirst=" + limit.ToString(CultureInfo.InvariantCulture);
        if (_startAt is not null) query += "&startAt=" + Uri.EscapeDataString(_startAt);
        var reply = await _node.Database.Transport.SendJsonAsync(HttpMethod.Get, _node.Url + query, null,
            Access.Required, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<DataSnapshot>();
        return Rows(reply.Value);
    }, ct);

    /// <summary>Turns the answer's ordered [{"key","value"}] rows into a snapshot whose value is an object in that order.</summary>
    private CloudResult<DataSnapshot> Rows(JsonElement answer)
    {
        if (answer.ValueKind == JsonValueKind.Null)
            return CloudResult<DataSnapshot>.Ok(new DataSnapshot(_node.Path, null, false, []));
        if (answer.ValueKind != JsonValueKind.Array)
            return CloudResult<DataSnapshot>.Fail(CloudErrors.BadResponse, "A query answer must be a list of rows.");

        // The rows are built twice, as one JSON object and as a child list. Rows b=2, a=1 give
        // {"b":2,"a":1} and children b, a.
        var children = new List<DataSnapshot>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var row in answer.EnumerateArray())
            {
                // One malformed or repeated key fails the whole answer, since an object cannot
                // hold both values under one name.
                if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty("key", out var key)
                    || key.ValueKind != JsonValueKind.String || !seen.Add(key.GetString()!))
                    return CloudResult<DataSnapshot>.Fail(CloudErrors.BadResponse, "A query row lacks a unique key.");
                // A missing value leaves a default element of kind Undefined, which WriteTo would
                // reject, so it is written as null and its child is absent.
                var value = row.TryGetProperty("value", out var v) ? v : default;
                writer.WritePropertyName(key.GetString()!);
                if (value.ValueKind == JsonValueKind.Undefined) writer.WriteNullValue();
                else value.WriteTo(writer);
                children.Add(new DataSnapshot(CloudPath.Join(_node.Path, key.GetString()!),
                    value.ValueKind == JsonValueKind.Undefined ? null : value.Clone(), false));
            }
            writer.WriteEndObject();
        }
        // The writer must be disposed first, as that flushes its last bytes into the buffer. No
        // rows gives an absent node, the same as a null answer.
        var whole = children.Count == 0 ? (JsonElement?)null : CloudJson.Parse(buffer.ToArray());
        return CloudResult<DataSnapshot>.Ok(new DataSnapshot(_node.Path, whole, false, children));
    }
}
