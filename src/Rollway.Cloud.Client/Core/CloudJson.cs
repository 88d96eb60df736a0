using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>The one set of JSON options of the client: records are plain classes with public fields.
/// The typed reads and writes over them reflect over the caller's records, so a trimmed build (the
/// game's own) sends and reads JSON text and nodes instead.</summary>
public static class CloudJson
{
    internal const string Reflects = "Reflects over the record's type; a trimmed build passes JSON text or nodes instead.";

    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Parses JSON text to a detached element; null when the text is not a single JSON value.</summary>
    internal static JsonElement? TryParse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.Clone();
        }
        catch (JsonException) { return null; }
    }

    internal static JsonElement Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8);
        using var doc = JsonDocument.ParseValue(ref reader);
        if (reader.Read()) throw new JsonException("Trailing data after the JSON value.");
        return doc.RootElement.Clone();
    }

    internal static JsonNode? ToNode(JsonElement element) =>
        element.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined ? null : JsonNode.Parse(element.GetRawText());
}
