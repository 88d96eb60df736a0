using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollway.BotTool;

/// <summary>A level's three star times from its racing line's time on a new player's marble, and
/// writing them into the level catalogue's text without touching anything else in it.</summary>
internal readonly record struct StarTimes(float Three, float Two, float One)
{
    /// <summary>Three stars within 3 % of the racing line; two and one for a careful centre line or a shakier hand.</summary>
    public const float ThreeStars = 1.03f, TwoStars = 1.12f, OneStar = 1.35f;

    public static StarTimes FromRacingLine(float racing) => new(Round(racing * ThreeStars), Round(racing * TwoStars), Round(racing * OneStar));

    // To the twentieth of a second: times read well on the finish screen.
    private static float Round(float seconds) => MathF.Round(seconds * 20f) / 20f;

    /// <summary>Replaces the three times in the record of <paramref name="levelId"/>; false when there is no such record.</summary>
    public static bool TryWrite(ref string json, string levelId, StarTimes t)
    {
        var id = Regex.Match(json, "\"id\"\\s*:\\s*\"" + Regex.Escape(levelId) + "\"");
        if (!id.Success) return false;
        int end = json.IndexOf('}', id.Index);
        if (end < 0) return false;
        var record = json[id.Index..end];
        record = Set(record, "secondsFor3Stars", t.Three);
        record = Set(record, "secondsFor2Stars", t.Two);
        record = Set(record, "secondsFor1Star", t.One);
        json = json[..id.Index] + record + json[end..];
        return true;
    }

    private static string Set(string record, string field, float value) =>
        Regex.Replace(record, "(\"" + field + "\"\\s*:\\s*)-?[0-9.eE+-]+", m => m.Groups[1].Value + value.ToString("0.0#", CultureInfo.InvariantCulture));
}
