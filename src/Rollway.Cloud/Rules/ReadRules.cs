using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Rules;

/// <summary>
/// What a player may read of another player's profile. A profile is one record under "Users", so the
/// tree keeps its layout and other readers get a view of it: the name, best times, upgrades, season
/// stars and experience (what the profile card shows). Items held, the star balance, the friends list,
/// quests and purchases stay the owner's. Every other node of the tree is public.
/// </summary>
public static class ReadRules
{
    public static readonly IReadOnlySet<string> PublicProfileFields = new HashSet<string>(StringComparer.Ordinal)
    {
        "userId", "userName", TreeNames.LevelsHighscores, "PowerUps", "LevelStars", "totalExp",
    };

    /// <summary>A read aimed at a private field of another player's profile, refused before anything is read.</summary>
    public static void CheckPath(string uid, TreePath path)
    {
        if (path.Top == TreeNames.Users && path.Length >= 3 && path[1] != uid && !PublicProfileFields.Contains(path[2]))
            throw CloudException.Denied($"'{path[2]}' of another player's profile is private.");
    }

    /// <summary>
    /// Whether the value at <paramref name="path"/>, or the query rows under it, reach
    /// <paramref name="uid"/> as another view than they are stored; everywhere else the stored text is
    /// sent as it is.
    /// </summary>
    public static bool NeedsView(string uid, TreePath path) =>
        path.Top == TreeNames.Users && (path.Length == 1 || (path.Length == 2 && path[1] != uid));

    /// <summary>The value at <paramref name="path"/> as <paramref name="uid"/> may see it.</summary>
    public static JsonNode? Visible(string uid, TreePath path, JsonNode? value)
    {
        if (path.Top != TreeNames.Users || value is null) return value;
        if (path.Length == 1)
        {
            if (value is not JsonObject all) return value;
            var copy = new JsonObject();
            foreach (var (key, record) in all) copy[key] = key == uid ? record?.DeepClone() : PublicView(record);
            return copy;
        }
        if (path[1] == uid) return value;
        if (path.Length == 2) return PublicView(value);
        return PublicProfileFields.Contains(path[2]) ? value : null;
    }

    /// <summary>One query row of the children of <paramref name="parent"/>, as the reader may see it.</summary>
    public static JsonNode? VisibleRow(string uid, TreePath parent, string key, JsonNode? value) =>
        // Deeper than a profile, the path itself was checked; a row there is a public field's child.
        parent.Top != TreeNames.Users || parent.Length >= 3 ? value : Visible(uid, parent.Child(key), value);

    /// <summary>
    /// The public view of another player's whole profile, made from its stored text: the public
    /// fields' values are copied as they stand, without building the profile in memory. The same
    /// answer as <see cref="Visible"/> gives for it.
    /// </summary>
    public static byte[] PublicViewOf(string storedJson)
    {
        var text = Encoding.UTF8.GetBytes(storedJson);
        var reader = new Utf8JsonReader(text);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return "null"u8.ToArray();
        var buffer = new ArrayBufferWriter<byte>(text.Length);
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var field = reader.GetString()!;
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                reader.Skip();
                if (!PublicProfileFields.Contains(field)) continue;
                w.WritePropertyName(field);
                // The store holds only text the service wrote itself, already checked when it came in.
                w.WriteRawValue(text.AsSpan(start, (int)reader.BytesConsumed - start), skipInputValidation: true);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    static JsonObject? PublicView(JsonNode? record)
    {
        if (record is not JsonObject o) return null;
        var view = new JsonObject();
        foreach (var (field, v) in o)
            if (PublicProfileFields.Contains(field)) view[field] = v?.DeepClone();
        return view;
    }
}
