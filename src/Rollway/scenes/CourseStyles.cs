/*
 * Varies a season's look for one course, so that courses of the same season differ in light,
 * surfaces, kerbs and scenery. Apply is the way in: it takes the night or the forest table by the
 * season's name, finds a style by the file's style name or by the number NumberOf reads from its
 * id, and runs that style's Vary. Vary builds its result through Then, which chains light changes,
 * and With, which copies a dictionary before changing it. The season passed in is therefore left
 * as it was, and the tables can be shared by all courses.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Four looks per season, so neighbouring courses read as different places: light, sky and fog,
/// grass or road tones, kerb colours, scenery colours and a prop mix (kinds traded for others).
/// A course picks its style by the file's "style" or, when that is absent, by its number in turn.
/// </summary>
public static class CourseStyles
{
    /// <summary>
    /// Vary must return a new look, through a with expression, and leave its argument alone,
    /// because the same season look serves other courses too. What it doesn't set keeps the
    /// season's value.
    /// </summary>
    private sealed record Style(string Name, Func<SeasonLook, SeasonLook> Vary);

    /// <summary>
    /// Order matters here: a course without a known style name takes the entry at its number's
    /// place, so inserting or moving a style changes the look of those courses. Name is also what a
    /// file's style is compared with, so renaming an entry sends files that use the old name back
    /// to the choice by number.
    /// </summary>
    private static readonly Style[] ForestStyles =
    [
        new("Meadow", s => s),
        new("Pine valley", s => s with
        {
            Light = Then(s.Light, l =>
            {
                // The vector is normalised, so only the ratios count. Here y becomes about -0.86,
                // a light slanting some 60 degrees from the horizontal.
                l.LightDirection = Vector3.Normalize(new Vector3(0.5f, -1f, -0.3f));
                l.LightColor = new Color(0.92f, 0.95f, 1f);
                l.SkyTop = Color.Hex("#2A64C4");
                l.SkyHorizon = Color.Hex("#BFD9EE");
                l.FogColor = Color.Hex("#B3CFE3");
            }),
            Surfaces = With(s.Surfaces, ("grass", new(Color.Hex("#4F9C4C"), "lawn")), ("ground", new(Color.Hex("#4F9C4C"), "lawn"))),
            KerbA = Color.Hex("#2F6FD6"),
            KerbB = Color.Hex("#F4F4F4"),
            IslandTop = Color.Hex("#4A9446"),
            Scenery = With(s.Scenery, ("pine", Color.Hex("#245F3A")), ("pine2", Color.Hex("#2F7446")), ("rock", Color.Hex("#8E9499"))),
            PropSwaps = new() { ["oak"] = ("pine", 0.8f), ["mushroom"] = ("rock", 0.5f), ["bush"] = ("pine", 0.3f) },
        }),
        new("Autumn", s => s with
        {
            Light = Then(s.Light, l =>
            {
                // A lower light than in Pine valley: y is about -0.58 once normalised, some 36
                // degrees from the horizontal.
                l.LightDirection = Vector3.Normalize(new Vector3(-0.8f, -0.6f, -0.25f));
                l.LightColor = new Color(1f, 0.86f, 0.64f);
                l.AmbientSky = new Color(0.56f, 0.55f, 0.6f);
                l.SkyTop = Color.Hex("#4B7FC0");
                l.SkyHorizon = Color.Hex("#F3D8AE");
                l.SkyBottom = Color.Hex("#B59B6A");
                l.FogColor = Color.Hex("#EAD2AC");
                l.SunGlow = 1f;
            }),
            Surfaces = With(s.Surfaces, ("grass", new(Color.Hex("#A3B04A"), "lawn")), ("ground", new(Color.Hex("#A3B04A"), "lawn"))),
            KerbA = Color.Hex("#C8402F"),
            KerbB = Color.Hex("#F3C64A"),
            IslandTop = Color.Hex("#9AA646"),
            FloorColor = Color.Hex("#6B6A2E"),
            Scenery = With(s.Scenery, ("leaves", Color.Hex("#E0832C")), ("leaves2", Color.Hex("#F2B33D")), ("bush", Color.Hex("#C4662E")),
                ("pine", Color.Hex("#5E7A34")), ("pine2", Color.Hex("#7A8A3A"))),
            PropSwaps = new() { ["pine"] = ("oak", 0.6f), ["rock"] = ("mushroom", 0.3f) },
        }),
        new("Highlands", s => s with
        {
            Light = Then(s.Light, l =>
            {
                l.LightColor = new Color(0.92f, 0.93f, 0.95f);
                l.AmbientSky = new Color(0.62f, 0.66f, 0.72f);
                l.SkyTop = Color.Hex("#7D9FC6");
                l.SkyHorizon = Color.Hex("#DEE5EA");
                l.SkyBottom = Color.Hex("#98A4A0");
                l.FogColor = Color.Hex("#D2D9DE");
                // Both fog distances are set after the season's own light action has run, so these
                // win. Styles that leave them out keep the season's distances.
                l.FogStart = 70f;
                l.FogEnd = 360f;
                l.SunGlow = 0.3f;
            }),
            Surfaces = With(s.Surfaces, ("grass", new(Color.Hex("#86B060"), "lawn")), ("ground", new(Color.Hex("#86B060"), "lawn")),
                ("stone", new(Color.Hex("#B9B8B0"), "tiles"))),
            KerbA = Color.Hex("#2E8B57"),
            KerbB = Color.Hex("#F2F2EA"),
            IslandTop = Color.Hex("#7FA65A"),
            Soil = Color.Hex("#6E6258"),
            FloorColor = Color.Hex("#4E6A4A"),
            Scenery = With(s.Scenery, ("rock", Color.Hex("#B4B2AA")), ("bush", Color.Hex("#5F8C46"))),
            PropSwaps = new() { ["oak"] = ("rock", 0.5f), ["bush"] = ("rock", 0.4f), ["mushroom"] = ("bush", 0.5f) },
        }),
    ];

    /// <summary>
    /// Same rule of order as in the forest table. Surface changes here go to the "night" key, with
    /// "ground" given the same value so that the two match.
    /// </summary>
    private static readonly Style[] NightStyles =
    [
        new("Moonlit", s => s),
        new("Witch light", s => s with
        {
            Light = Then(s.Light, l =>
            {
                l.LightColor = new Color(0.8f, 0.92f, 0.86f);
                l.AmbientSky = new Color(0.24f, 0.36f, 0.34f);
                l.SkyTop = Color.Hex("#04120E");
                l.SkyHorizon = Color.Hex("#1D4A3A");
                l.SkyBottom = Color.Hex("#08140F");
                l.FogColor = Color.Hex("#143226");
            }),
            Surfaces = With(s.Surfaces, ("night", new(Color.Hex("#7E8088"), "cobble")), ("ground", new(Color.Hex("#7E8088"), "cobble"))),
            KerbA = Color.Hex("#7CE04A"),
            KerbB = Color.Hex("#2A2430"),
            KerbGlow = Color.Hex("#1E4A08"),
            IslandTop = Color.Hex("#2F4A40"),
            FloorColor = Color.Hex("#0E2019"),
            ArchGlow = Color.Hex("#8CFF5A"),
            MoonColor = Color.Hex("#E4FFD8"),
            Scenery = With(s.Scenery, ("lantern", Color.Hex("#9CFF6A")), ("rock", Color.Hex("#4E6660"))),
            PropSwaps = new() { ["pumpkin"] = ("lantern", 0.4f), ["grave"] = ("deadtree", 0.3f) },
        }),
        new("Blood moon", s => s with
        {
            Light = Then(s.Light, l =>
            {
                l.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.3f));
                l.LightColor = new Color(1f, 0.74f, 0.68f);
                l.AmbientSky = new Color(0.40f, 0.24f, 0.30f);
                l.SkyTop = Color.Hex("#16040A");
                l.SkyHorizon = Color.Hex("#5C1622");
                l.SkyBottom = Color.Hex("#1A0609");
                l.FogColor = Color.Hex("#3A0E18");
            }),
            Surfaces = With(s.Surfaces, ("night", new(Color.Hex("#9A8A8C"), "cobble")), ("ground", new(Color.Hex("#9A8A8C"), "cobble"))),
            KerbA = Color.Hex("#D8262E"),
            KerbB = Color.Hex("#EFE6D2"),
            KerbGlow = Color.Hex("#3A0004"),
            IslandTop = Color.Hex("#4A2E34"),
            FloorColor = Color.Hex("#22080D"),
            ArchGlow = Color.Hex("#FF4A3A"),
            MoonColor = Color.Hex("#FF8E6E"),
            Scenery = With(s.Scenery, ("grave", Color.Hex("#A29AA0"))),
            PropSwaps = new() { ["rock"] = ("grave", 0.6f), ["lantern"] = ("grave", 0.3f) },
        }),
        new("Frost night", s => s with
        {
            Light = Then(s.Light, l =>
            {
                l.LightColor = new Color(0.74f, 0.84f, 1.0f);
                l.AmbientSky = new Color(0.28f, 0.34f, 0.52f);
                l.SkyTop = Color.Hex("#040A22");
                l.SkyHorizon = Color.Hex("#22407A");
                l.SkyBottom = Color.Hex("#0A1026");
                l.FogColor = Color.Hex("#182A52");
            }),
            Surfaces = With(s.Surfaces, ("night", new(Color.Hex("#7A86A2"), "cobble")), ("ground", new(Color.Hex("#7A86A2"), "cobble")),
                ("bone", new(Color.Hex("#A8B4C4"), "planks"))),
            KerbA = Color.Hex("#3FC8FF"),
            KerbB = Color.Hex("#F2F6FF"),
            KerbGlow = Color.Hex("#052A40"),
            IslandTop = Color.Hex("#3A4A6A"),
            FloorColor = Color.Hex("#0C142C"),
            ArchGlow = Color.Hex("#6FE0FF"),
            MoonColor = Color.Hex("#E8F2FF"),
            Scenery = With(s.Scenery, ("rock", Color.Hex("#6A7898")), ("lantern", Color.Hex("#BFEFFF"))),
            PropSwaps = new() { ["pumpkin"] = ("deadtree", 0.4f), ["grave"] = ("rock", 0.4f) },
        }),
    ];

    /// <summary>The season's look varied by the course's style.</summary>
    public static SeasonLook Apply(SeasonLook season, LevelFile file)
    {
        // The comparison is exact, so any season name other than "Halloween" gets the forest
        // styles.
        var styles = season.Name == "Halloween" ? NightStyles : ForestStyles;
        // The style name is matched without regard to case and only within the chosen table, so
        // "Autumn" on a Halloween course is not found and falls through to the number. With four
        // styles, Level1 gives (1 - 1 + 4) % 4 = 0, the first; Level4 gives 3, the last; Level5
        // gives 0 again; Level7 gives 2, Autumn or Blood moon.
        var style = Array.Find(styles, s => string.Equals(s.Name, file.style, StringComparison.OrdinalIgnoreCase))
            ?? styles[(NumberOf(file.id) - 1 + styles.Length) % styles.Length];
        // The style's name is written on top of whatever Vary returned, so even the first style of
        // each table, which passes the season through, yields a separate look carrying its name.
        return style.Vary(season) with { Style = style.Name };
    }

    /// <summary>The number in a level id ("Level7" is 7), 1 when there is none.</summary>
    public static int NumberOf(string id)
    {
        // Walks back over the digits at the end only: "Level2-13" stops at the dash and gives 13,
        // while "3b" has no digits at its end and gives 1.
        int i = id.Length;
        while (i > 0 && char.IsAsciiDigit(id[i - 1])) i--;
        // Three cases fall back to 1: no digits at the end, a number too large for an int, and
        // zero. Leading zeros do no harm, so "Level007" is 7.
        return i < id.Length && int.TryParse(id.AsSpan(i), out var n) && n > 0 ? n : 1;
    }

    /// <summary>
    /// The season's action runs first and the style's second, on the same lighting object, so the
    /// style needs to set only what differs. Swapped round, the season would overwrite the style.
    /// </summary>
    private static Action<SceneLighting> Then(Action<SceneLighting> first, Action<SceneLighting> then) => l => { first(l); then(l); };

    private static Dictionary<string, T> With<T>(Dictionary<string, T> source, params (string Key, T Value)[] changes)
    {
        // A shallow copy: the source dictionary, which belongs to the season, must not be written
        // to, or one course's colours would show up in the next.
        var copy = new Dictionary<string, T>(source);
        // The indexer replaces a known key and adds a missing one; if a key is listed twice, the
        // last value stands.
        foreach (var (key, value) in changes) copy[key] = value;
        return copy;
    }
}
