using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// How a season looks: the sky, light and fog, the course surfaces by material name, and the
/// colours of kerbs, the finish arch, pick-ups and scenery. "Forest" is a bright day among greens,
/// wood and stone; "Halloween" a moonlit night in oranges and purples where many pieces glow.
/// </summary>
public sealed record SeasonLook
{
    public required string Name { get; init; }
    public required Action<SceneLighting> Light { get; init; }
    public required Dictionary<string, Surface> Surfaces { get; init; }
    public required Color KerbA { get; init; }
    public required Color KerbB { get; init; }
    public Color KerbGlow { get; init; } = Color.Black;
    /// <summary>The earth under the road and under the scenery islands.</summary>
    public required Color Soil { get; init; }
    public required Color IslandTop { get; init; }
    public required Color FloorColor { get; init; }
    public required Color ArchFrame { get; init; }
    public required Color ArchGlow { get; init; }
    public required Color PickupColor { get; init; }
    public required Color PickupGlow { get; init; }
    /// <summary>The moon of a night sky.</summary>
    public Color MoonColor { get; init; } = Color.Hex("#FFF1C9");
    public required Dictionary<string, Color> Scenery { get; init; }
    /// <summary>Scenery kinds this course trades for others, with the share of them traded (its prop mix).</summary>
    public Dictionary<string, (string Kind, float Share)> PropSwaps { get; init; } = new();
    /// <summary>The course style's name ("Meadow", "Pine valley", ...), for the record.</summary>
    public string Style { get; init; } = "";

    /// <summary>The scenery kind to build for an item of <paramref name="kind"/>; <paramref name="pick"/> in [0, 1) is the item's own lot.</summary>
    public string PropFor(string kind, float pick) =>
        PropSwaps.TryGetValue(kind, out var swap) && pick < swap.Share ? swap.Kind : kind;

    public sealed record Surface(Color Color, string Pattern, Color Glow = default);

    public Surface SurfaceFor(string material) =>
        Surfaces.TryGetValue(material, out var s) ? s : Surfaces.TryGetValue("ground", out var g) ? g : new Surface(Color.Gray, "earth");

    public Color SceneryColor(string part) => Scenery.TryGetValue(part, out var c) ? c : Color.Gray;

    public static SeasonLook For(string season) => season == "Halloween" ? Halloween : Forest;

    /// <summary>The look of one course: its season's, varied by the course's style (see <see cref="CourseStyles"/>).</summary>
    public static SeasonLook ForCourse(LevelFile file) => CourseStyles.Apply(For(file.season), file);

    public static readonly SeasonLook Forest = new()
    {
        Name = "Forest",
        Light = l =>
        {
            l.LightDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, -0.35f));
            l.LightColor = new Color(1f, 0.95f, 0.84f);
            l.AmbientSky = new Color(0.55f, 0.62f, 0.72f);
            l.AmbientGround = new Color(0.32f, 0.34f, 0.24f);
            l.SkyTop = Color.Hex("#3E7FD8");
            l.SkyHorizon = Color.Hex("#CDE7F5");
            l.SkyBottom = Color.Hex("#7FA78B");
            l.SunGlow = 0.7f;
            l.FogColor = Color.Hex("#C4DFEE");
            l.FogStart = 90f;
            l.FogEnd = 420f;
        },
        Surfaces = new()
        {
            ["grass"] = new(Color.Hex("#69B547"), "lawn"),
            ["dirt"] = new(Color.Hex("#B88A5A"), "earth"),
            ["stone"] = new(Color.Hex("#A9ADB2"), "tiles"),
            ["wood"] = new(Color.Hex("#9C6B40"), "planks"),
            ["hazard"] = new(Color.White, "lava"),
            ["ground"] = new(Color.Hex("#69B547"), "lawn"),
        },
        KerbA = Color.Hex("#E8413A"),
        KerbB = Color.Hex("#F6F3EC"),
        Soil = Color.Hex("#7A5638"),
        IslandTop = Color.Hex("#5FAE45"),
        FloorColor = Color.Hex("#2E5F35"),
        ArchFrame = Color.Hex("#F4F1E8"),
        ArchGlow = Color.Hex("#FFD23F"),
        PickupColor = Color.Hex("#FFD54A"),
        PickupGlow = Color.Hex("#8A5A00"),
        Scenery = new()
        {
            ["bark"] = Color.Hex("#6E4A2E"),
            ["pine"] = Color.Hex("#2F7A45"),
            ["pine2"] = Color.Hex("#3B9152"),
            ["leaves"] = Color.Hex("#4FA23F"),
            ["leaves2"] = Color.Hex("#6DBA48"),
            ["bush"] = Color.Hex("#3F8F3A"),
            ["rock"] = Color.Hex("#9A9C9E"),
            ["stem"] = Color.Hex("#F1E9D8"),
            ["cap"] = Color.Hex("#D8382F"),
        },
    };

    public static readonly SeasonLook Halloween = new()
    {
        Name = "Halloween",
        Light = l =>
        {
            l.LightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
            l.LightColor = new Color(0.82f, 0.84f, 1.0f);
            l.AmbientSky = new Color(0.34f, 0.30f, 0.50f);
            l.AmbientGround = new Color(0.16f, 0.11f, 0.16f);
            l.SkyTop = Color.Hex("#07081F");
            l.SkyHorizon = Color.Hex("#3C1F58");
            l.SkyBottom = Color.Hex("#140A1C");
            l.SunGlow = 0.35f;
            l.FogColor = Color.Hex("#26163B");
            l.Bloom = 0.9f;
            l.FogStart = 60f;
            l.FogEnd = 300f;
        },
        Surfaces = new()
        {
            ["night"] = new(Color.Hex("#8A85A2"), "cobble"),
            ["bone"] = new(Color.Hex("#E9DFC6"), "planks", Color.Hex("#1E1A10")),
            ["hazard"] = new(Color.White, "lava"),
            ["stone"] = new(Color.Hex("#6F6A80"), "tiles"),
            ["wood"] = new(Color.Hex("#6A4630"), "planks"),
            ["ground"] = new(Color.Hex("#8A85A2"), "cobble"),
        },
        KerbA = Color.Hex("#FF8A1E"),
        KerbB = Color.Hex("#EFE6D2"),
        KerbGlow = Color.Hex("#4A1E00"),
        Soil = Color.Hex("#3A2634"),
        IslandTop = Color.Hex("#3D3350"),
        FloorColor = Color.Hex("#1E1428"),
        ArchFrame = Color.Hex("#2B1B3A"),
        ArchGlow = Color.Hex("#FF8A1E"),
        PickupColor = Color.Hex("#B6FF5A"),
        PickupGlow = Color.Hex("#3E8A00"),
        Scenery = new()
        {
            ["bark"] = Color.Hex("#3B2A2A"),
            ["deadwood"] = Color.Hex("#4A3A3A"),
            ["pumpkin"] = Color.Hex("#F07A1A"),
            ["pumpkinGlow"] = Color.Hex("#7A2E00"),
            ["stem"] = Color.Hex("#3F6A2A"),
            ["grave"] = Color.Hex("#8A8798"),
            ["rock"] = Color.Hex("#5E5870"),
            ["lantern"] = Color.Hex("#FFC45A"),
            ["iron"] = Color.Hex("#2A2430"),
        },
    };
}
