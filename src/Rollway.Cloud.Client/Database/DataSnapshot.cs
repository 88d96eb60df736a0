using System.Diagnostics.CodeAnalysis;
using System.Text.Json;

namespace Rollway.Cloud.Client;

/// <summary>
/// The value of one database node as read. An absent node has no value. The children of a query answer
/// keep the order the query gave them.
/// </summary>
public sealed class DataSnapshot
{
    private readonly IReadOnlyList<DataSnapshot>? _orderedChildren;

    internal DataSnapshot(string path, JsonElement? value, bool fromOfflineCopy, IReadOnlyList<DataSnapshot>? orderedChildren = null)
    {
        Path = path;
        Value = value is { ValueKind: JsonValueKind.Null or JsonValueKind.Undefined } ? null : value;
        FromOfflineCopy = fromOfflineCopy;
        _orderedChildren = orderedChildren;
    }

    public string Path { get; }

    /// <summary>The last segment of the path; empty for the root.</summary>
    public string Key => Path.Length == 0 ? "" : Path[(Path.LastIndexOf('/') + 1)..];

    public JsonElement? Value { get; }

    public bool Exists => Value is not null;

    /// <summary>True when the service could not be reached and the answer came from the device's copy.</summary>
    public bool FromOfflineCopy { get; }

    /// <summary>The value as JSON text, or null when the node is absent.</summary>
    public string? GetRawJsonValue() => Value?.GetRawText();

    /// <summary>The children of an object value, in the order of the answer.</summary>
    public IReadOnlyList<DataSnapshot> Children => _orderedChildren ?? ChildrenOfValue();

    private List<DataSnapshot> ChildrenOfValue()
    {
        if (Value is not { ValueKind: JsonValueKind.Object } obj) return [];
        return obj.EnumerateObject()
            .Select(p => new DataSnapshot(CloudPath.Join(Path, p.Name), p.Value, FromOfflineCopy))
            .ToList();
    }

    /// <summary>Reads the value as a record; a value of the wrong shape is a failed result, not an exception.</summary>
    [RequiresUnreferencedCode(CloudJson.Reflects), RequiresDynamicCode(CloudJson.Reflects)]
    public CloudResult<T> ToObject<T>()
    {
        if (Value is null) return CloudResult<T>.Fail(CloudErrors.BadResponse, "The node is absent.");
        try
        {
            var value = Value.Value.Deserialize<T>(CloudJson.Options);
            return value is null
                ? CloudResult<T>.Fail(CloudErrors.BadResponse, "The node holds null.")
                : CloudResult<T>.Ok(value);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            return CloudResult<T>.Fail(CloudErrors.BadResponse, "The node does not have the expected shape: " + ex.Message);
        }
    }
}
