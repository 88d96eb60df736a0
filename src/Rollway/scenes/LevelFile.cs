using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Rollway.Scenes;

/// <summary>
/// One course as stored in assets/levels/&lt;id&gt;.json. Positions are world units, rotations
/// Euler degrees (pitch X, yaw Y, roll Z). The builder turns it into a level scene.
/// </summary>
public sealed class LevelFile
{
    public string id { get; set; } = "";
    public string season { get; set; } = "Forest";
    /// <summary>The course's look within its season ("Meadow", "Pine valley", ...); by its number when absent.</summary>
    public string? style { get; set; }
    public StartPoint start { get; set; } = new();
    public List<CoursePiece> pieces { get; set; } = new();
    public FinishData finish { get; set; } = new();
    public List<KillVolumeData> killVolumes { get; set; } = new();
    public List<float[]> spawnPoints { get; set; } = new();
    public List<CameraSetup> cameras { get; set; } = new();
    public List<SceneryData> scenery { get; set; } = new();

    /// <summary>Centre line of the course from start to finish: the line the driving bot follows.</summary>
    public List<float[]> path { get; set; } = new();

    public static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        TypeInfoResolver = LevelJson.Default,
    };

    public static Vector3 V(float[]? a) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;
    public static float[] A(Vector3 v) => new[] { MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3) };
}

public sealed class StartPoint
{
    public float[] position { get; set; } = new float[3];
    public float yaw { get; set; }
}

/// <summary>
/// A piece of the course. Shapes: "box" (size), "ramp" (a wedge rising along its forward axis, size),
/// "cylinder" (radius, height), "strip" (a road extruded along points with width and thickness;
/// position and rotation unused). Layers: "ground", "deadly", "decoration" (no collision).
/// </summary>
public sealed class CoursePiece
{
    public string shape { get; set; } = "box";
    public float[]? position { get; set; }
    public float[]? rotation { get; set; }
    public float[]? size { get; set; }
    public float radius { get; set; }
    public float height { get; set; }
    public List<float[]>? points { get; set; }
    public float width { get; set; }
    public float thickness { get; set; }
    /// <summary>Height of low kerbs along both edges of a strip; 0 for none.</summary>
    public float kerb { get; set; }
    public string material { get; set; } = "ground";
    public string layer { get; set; } = "ground";
}

public sealed class FinishData
{
    public float[] position { get; set; } = new float[3];
    public float yaw { get; set; }
    public float[] size { get; set; } = { 10, 6, 2 };
}

public sealed class KillVolumeData
{
    public float[] position { get; set; } = new float[3];
    public float[] size { get; set; } = { 10, 2, 10 };
    public float timeToReset { get; set; } = 1f;
}

/// <summary>A follow camera: offset from the target in its frame (x right, y up, z behind),
/// damping in seconds, field of view in degrees, and whether it ignores the target's up.</summary>
public sealed class CameraSetup
{
    public float[] offset { get; set; } = { 0, 4, 9 };
    public float damping { get; set; } = 0.15f;
    public float fov { get; set; } = 60;
    public bool useWorldUp { get; set; }
}

/// <summary>Decoration built from primitives by kind ("pine", "oak", "rock", "bush", "fence",
/// "pumpkin", "deadtree", "grave", "lantern"...). Tall kinds fade when they hide the marble.</summary>
public sealed class SceneryData
{
    public string kind { get; set; } = "rock";
    public float[] position { get; set; } = new float[3];
    public float yaw { get; set; }
    public float scale { get; set; } = 1;
}
