/*
 * Reads the level catalogue and writes one JSON course per record, replacing any file of that
 * name. Main hands each record to Build, which lays a road through a TrackWriter, lays another
 * while the path comes too close to itself, and then has Dress add what depends on the finished
 * path. That order matters, since Dress places everything but the cameras from the path points.
 * Random choices are seeded from the level number, so the same catalogue and code lay the same
 * courses again.
 */
using System.Numerics;
using System.Text.Json;
using Rollway.Scenes;

namespace Rollway.Courses;

/// <summary>
/// Writes assets/levels/&lt;id&gt;.json for every level of the catalogue: the hand-laid courses and
/// generated ones for the rest, with scenery, pick-up spots, kill volumes and cameras.
/// Usage: dotnet run --project tools/Rollway.Courses -- [repo root]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var root = args.Length > 0 ? args[0] : FindRoot();
        var catalogue = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "assets/catalogue/levels.json")));
        var outDir = Path.Combine(root, "assets/levels");
        Directory.CreateDirectory(outDir);
        foreach (var rec in catalogue.RootElement.GetProperty("levels").EnumerateArray())
        {
            var id = rec.GetProperty("id").GetString()!;
            var season = rec.GetProperty("season").GetString()!;
            int number = rec.GetProperty("numb").GetInt32();
            int spawns = rec.GetProperty("numbSpawnPoints").GetInt32();
            var level = Build(id, season, number, spawns);
            File.WriteAllText(Path.Combine(outDir, id + ".json"), JsonSerializer.Serialize(level, LevelFile.Json));
            var length = PathLength(level);
            Console.WriteLine($"{id,-8} {season,-9} {level.pieces.Count,3} pieces  {length,6:0} m  {level.scenery.Count,3} scenery");
        }
        return 0;
    }

    private static LevelFile Build(string id, string season, int number, int spawns)
    {
        bool halloween = season == "Halloween";
        // Each attempt starts with an empty level because the writer appends to it. The loop ends
        // at attempt 20 at the latest, keeping that course even if it crosses itself.
        for (int attempt = 0; ; attempt++)
        {
            var level = new LevelFile { id = id, season = season };
            var material = halloween ? "night" : "grass";
            var writer = new TrackWriter(level, new Vector3(0, 40, 0), material);
            // A hand-laid course gets only the first attempt; if it crosses itself, a generated
            // one replaces it. Adding 101 per attempt changes the seed and also pushes the
            // generator's clamped difficulty to 1.
            var lay = Courses.Handmade.TryGetValue(id, out var hand) && attempt == 0
                ? hand
                : Courses.Generated(number + attempt * 101, halloween);
            lay(writer);
            if (!CrossesItself(level) || attempt >= 20)
            {
                if (attempt > 0) Console.WriteLine($"{id}: relaid {attempt}x to avoid crossing itself");
                Dress(level, number, spawns, halloween);
                return level;
            }
        }
    }

    /// <summary>
    /// Compares each path point with those at least 25 places later, as nearer neighbours are close
    /// simply by following the road. Two points clash when under 22 m apart on the ground and under
    /// 10 m in height, so a road may pass over another with 10 m between them.
    /// </summary>
    private static bool CrossesItself(LevelFile level)
    {
        var pts = level.path.Select(LevelFile.V).ToList();
        for (int i = 0; i < pts.Count; i++)
            for (int j = i + 25; j < pts.Count; j++)
            {
                var d = pts[i] - pts[j];
                if (MathF.Abs(d.Y) < 10 && new Vector2(d.X, d.Z).Length() < 22) return true;
            }
        return false;
    }

    private static void Dress(LevelFile level, int number, int spawns, bool halloween)
    {
        var rng = new Random(number * 31337);
        var pts = level.path.Select(LevelFile.V).ToList();

        // Pick-up spots spread along the middle of the course.
        level.spawnPoints.Clear();
        for (int i = 0; i < spawns; i++)
        {
            // Divides the path into spawns + 1 equal shares of its points, leaving out both ends:
            // 3 spots on 101 points take indices 25, 50 and 75.
            int idx = (int)((i + 1) / (float)(spawns + 1) * (pts.Count - 1));
            level.spawnPoints.Add(LevelFile.A(pts[idx] + Vector3.UnitY * 1.2f));
        }

        // Scenery beside the road, never on it.
        string[] kinds = halloween
            ? new[] { "deadtree", "pumpkin", "grave", "lantern", "deadtree", "rock" }
            : new[] { "pine", "oak", "bush", "rock", "pine", "mushroom" };
        for (int i = 2; i < pts.Count - 2; i += 3)
        {
            // The tiny X offset keeps Normalize from dividing by zero when both neighbours share
            // the same ground position.
            var dir = Vector3.Normalize((pts[i + 1] - pts[i - 1]) with { Y = 0 } + new Vector3(1e-5f, 0, 0));
            var right = new Vector3(-dir.Z, 0, dir.X);
            float side = rng.Next(2) == 0 ? -1 : 1;
            float dist = 10 + rng.NextSingle() * 18;
            var spot = pts[i] + right * side * dist - Vector3.UnitY * (0.3f + rng.NextSingle() * 0.5f);
            // Tests the whole path, since a spot clear of its own stretch may land on another
            // bend. Skipping comes before the remaining random draws, so changing these limits
            // also changes the scenery after it.
            if (pts.Any(p => new Vector2(p.X - spot.X, p.Z - spot.Z).Length() < 9 && MathF.Abs(p.Y - spot.Y) < 12)) continue;
            level.scenery.Add(new SceneryData
            {
                kind = kinds[rng.Next(kinds.Length)],
                position = LevelFile.A(spot),
                yaw = rng.Next(360),
                scale = 0.8f + rng.NextSingle() * 0.8f,
            });
        }

        // One kill floor well below the lowest road.
        float minX = pts.Min(p => p.X) - 80, maxX = pts.Max(p => p.X) + 80;
        float minZ = pts.Min(p => p.Z) - 80, maxZ = pts.Max(p => p.Z) + 80;
        float minY = pts.Min(p => p.Y);
        // With the lowest path point at height 20, the volume is centred at 6, and it reaches 80 m
        // beyond the path on every side.
        level.killVolumes.Add(new KillVolumeData
        {
            position = LevelFile.A(new Vector3((minX + maxX) / 2, minY - 14, (minZ + maxZ) / 2)),
            size = LevelFile.A(new Vector3(maxX - minX, 4, maxZ - minZ)),
            timeToReset = 1f,
        });

        level.cameras = new List<CameraSetup>
        {
            new() { offset = new[] { 0f, 3.6f, 8.5f }, damping = 0.12f, fov = 62 },
            new() { offset = new[] { 0f, 7f, 13f }, damping = 0.2f, fov = 55, useWorldUp = true },
            new() { offset = new[] { 0f, 1.7f, 5.5f }, damping = 0.08f, fov = 72 },
        };
    }

    /// <summary>
    /// Sums straight hops between path points, so jumps over gaps and sidesteps into lanes count
    /// too; used only for the printed summary.
    /// </summary>
    private static float PathLength(LevelFile level)
    {
        float len = 0;
        for (int i = 1; i < level.path.Count; i++) len += Vector3.Distance(LevelFile.V(level.path[i]), LevelFile.V(level.path[i - 1]));
        return len;
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Rollway.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Run from inside the repository or pass its root.");
    }
}
