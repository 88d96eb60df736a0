using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Rollway.Backend;

/// <summary>
/// The JSON form of the player records, as the database and the server functions hold them:
/// members named exactly as the fields, unknown members skipped, a missing member left at zero,
/// a null text or map read as absent, and a null number or flag refused.
/// </summary>
public static class UserJson
{
    static readonly JsonSerializerOptions Options = CreateOptions();

    static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = false,
            // An absent map is left out rather than written as null: a null child means "delete"
            // to the tree database, and reading the member back as missing gives the same absent map.
            DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            TypeInfoResolver = UserJsonTypes.Default,
        };
        options.MakeReadOnly();
        return options;
    }

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Info<T>());

    public static byte[] WriteBytes<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, Info<T>());

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text does not fit it.</summary>
    public static T? Read<T>(string text) => JsonSerializer.Deserialize(text, Info<T>());

    /// <summary>Reads a record from UTF-8 bytes; throws <see cref="JsonException"/> when they do not fit it.</summary>
    public static T? Read<T>(ReadOnlySpan<byte> utf8) => JsonSerializer.Deserialize(utf8, Info<T>());

    /// <summary>The record type's reader and writer; a type missing from <see cref="UserJsonTypes"/> is a fault of the build.</summary>
    static JsonTypeInfo<T> Info<T>() => (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T));

    /// <summary>
    /// Reads a record without throwing. Blank text, the JSON null and text that does not fit the
    /// record all give false, with the reason in <paramref name="error"/>.
    /// </summary>
    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record, out string? error)
        where T : class
    {
        record = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty answer";
            return false;
        }
        try
        {
            record = Read<T>(text);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        error = record == null ? "null record" : null;
        return record != null;
    }

    public static bool TryRead<T>(string? text, [NotNullWhen(true)] out T? record) where T : class
        => TryRead(text, out record, out _);
}
