using System.Globalization;
using System.Text.RegularExpressions;

namespace Rollway.BotTool;

/// <summary>A level's three star times from its drivers' runs on a new player's marble, and writing
/// them into the level catalogue's text without touching anything else in it.</summary>
internal readonly record struct StarTimes(float Three, float Two, float One)
{
    /// <summary>Three stars at most 3 % off the racing line.</summary>
    public const float ThreeStars = 1.03f;
    /// <summary>One star up to this much slower than the casual hand.</summary>
    public const float OneStar = 1.3f;

    /// <summary>
    /// Three stars need the racing line: within 3 % of it, and within half of what the line gains over
    /// the centre line (or the careful hand, when it is faster), so a careful run down the middle never earns three. Two stars for that careful
    /// run (the seeded "good" hand), up to halfway to a casual run that is late, shaky and clips the
    /// kerbs, which earns one, as does anything up to 30 % slower still.
    /// </summary>
    public static StarTimes From(float racing, float centre, float careful, float casual)
    {
        float steadiest = MathF.Min(centre, careful);
        float three = MathF.Min(racing * ThreeStars, racing + (steadiest - racing) / 2f);
        three = MathF.Max(Round(three), Ceil(racing + 0.01f));
        if (three >= steadiest) three = Floor(steadiest - 0.01f);
        float middle = MathF.Max(centre, careful);
        float two = casual > middle + 0.1f ? Round((middle + casual) / 2f) : Ceil(middle * 1.02f);
        if (two <= middle) two = Ceil(middle + 0.01f);
        float one = Round(MathF.Max(casual, two) * OneStar);
        return new StarTimes(three, two, one);
    }

    private static float Ceil(float seconds) => MathF.Ceiling(seconds * 20f) / 20f;
    private static float Floor(float seconds) => MathF.Floor(seconds * 20f) / 20f;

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
