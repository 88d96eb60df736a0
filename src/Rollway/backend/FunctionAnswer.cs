using System.Text.Json;

namespace Rollway.Backend;

/// <summary>How the game reads the answers of the server functions.</summary>
public static class FunctionAnswer
{
    /// <summary>The answer as text: a string as it is, anything else as its JSON.</summary>
    public static string Text(JsonElement answer) => answer.ValueKind switch
    {
        JsonValueKind.String => answer.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => answer.GetRawText(),
    };

    /// <summary>Yes/no answers: the word true in any letter case, white space allowed; anything else is no.</summary>
    public static bool IsTrue(JsonElement answer) =>
        answer.ValueKind == JsonValueKind.True
        || (answer.ValueKind == JsonValueKind.String
            && string.Equals(answer.GetString()?.Trim(), "true", StringComparison.OrdinalIgnoreCase));

    /// <summary>A record answer, given either as a JSON object or as JSON text in a string.</summary>
    public static bool TryRecord<T>(JsonElement answer, out T? record) where T : class
    {
        record = null;
        var text = answer.ValueKind == JsonValueKind.String ? answer.GetString() : answer.ValueKind == JsonValueKind.Object ? answer.GetRawText() : null;
        return UserJson.TryRead(text, out record);
    }

    /// <summary>A whole-number answer, held to the 32-bit range.</summary>
    public static bool TryCount(JsonElement answer, out int count)
    {
        count = 0;
        long value;
        if (answer.ValueKind == JsonValueKind.Number && answer.TryGetInt64(out value)) { }
        else if (answer.ValueKind == JsonValueKind.String && long.TryParse(answer.GetString()?.Trim(),
                     System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out value)) { }
        else return false;
        count = (int)Math.Clamp(value, 0, int.MaxValue);
        return true;
    }
}
