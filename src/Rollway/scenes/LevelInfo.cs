using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// The course a level scene was built from, on the scene's root: the start point, the camera
/// set-ups, the spawn points and the centre line, for the marble, the cameras, quests and the bot.
/// </summary>
public sealed class LevelInfo : Component
{
    public LevelFile file = new();
    public List<Transform> spawnPoints = new();
    public Transform? startPoint;
    /// <summary>Where the floating scenery islands stand, so the cameras never sit inside one.</summary>
    public List<SceneryBlock> sceneryBlocks = new();

    public static LevelInfo? Current => GameObject.FindFirst<LevelInfo>();
}

/// <summary>An upright cylinder of scenery the cameras keep out of: an island and what stands on it.</summary>
public readonly record struct SceneryBlock(System.Numerics.Vector3 Centre, float Radius, float Bottom, float Top)
{
    /// <summary>The share of the way from <paramref name="from"/> to <paramref name="to"/> where the segment enters
    /// this block, or null when it misses.</summary>
    public float? Enters(System.Numerics.Vector3 from, System.Numerics.Vector3 to)
    {
        var d = to - from;
        float best = float.PositiveInfinity;
        // Through the round side.
        float ox = from.X - Centre.X, oz = from.Z - Centre.Z;
        float a = d.X * d.X + d.Z * d.Z, b = 2 * (ox * d.X + oz * d.Z), c = ox * ox + oz * oz - Radius * Radius;
        if (c <= 0 && from.Y >= Bottom && from.Y <= Top) return 0f;
        if (a > 1e-8f)
        {
            float disc = b * b - 4 * a * c;
            if (disc >= 0)
            {
                float t = (-b - MathF.Sqrt(disc)) / (2 * a);
                float y = from.Y + d.Y * t;
                if (t >= 0 && t <= 1 && y >= Bottom && y <= Top) best = t;
            }
        }
        // Through the top or the bottom.
        if (MathF.Abs(d.Y) > 1e-8f)
            foreach (var h in (ReadOnlySpan<float>)[Top, Bottom])
            {
                float t = (h - from.Y) / d.Y;
                if (t < 0 || t > 1 || t >= best) continue;
                float x = ox + d.X * t, z = oz + d.Z * t;
                if (x * x + z * z <= Radius * Radius) best = t;
            }
        return float.IsFinite(best) ? best : null;
    }
}
