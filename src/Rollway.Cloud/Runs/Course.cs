using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Runs;

/// <summary>A box turned about the vertical axis by <see cref="Yaw"/> degrees (the courses' trigger volumes).</summary>
public sealed record CourseBox(Vector3 Center, Vector3 HalfSize, float Yaw)
{
    /// <summary>How far the point lies outside the box (0 inside), in metres.</summary>
    public float DistanceTo(Vector3 point)
    {
        var local = Vector3.Transform(point - Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, -Yaw * MathF.PI / 180f));
        var outside = Vector3.Max(Vector3.Abs(local) - HalfSize, Vector3.Zero);
        return outside.Length();
    }

    public bool Contains(Vector3 point) => DistanceTo(point) == 0;
}

/// <summary>
/// What the service needs of a course file (assets/levels/&lt;id&gt;.json) to judge a run on it:
/// where the marble starts, the finish portal, the kill volumes and the collectable spawn points.
/// </summary>
public sealed record Course(string LevelId, Vector3 Start, CourseBox Finish, IReadOnlyList<CourseBox> KillVolumes, IReadOnlyList<Vector3> SpawnPoints)
{
    public static Course Read(string levelId, JsonNode? root)
    {
        if (root is not JsonObject o) throw new FormatException("the course is not a JSON object");
        var start = Vec(o["start"]?["position"]) ?? throw new FormatException("the course has no start position");
        var finish = Box(o["finish"]) ?? throw new FormatException("the course has no finish portal");
        var kills = o["killVolumes"] is JsonArray k ? k.Select(Box).OfType<CourseBox>().ToList() : [];
        var spawns = o["spawnPoints"] is JsonArray s ? s.Select(Vec).OfType<Vector3>().ToList() : [];
        return new Course(levelId, start, finish, kills, spawns);
    }

    static CourseBox? Box(JsonNode? n)
    {
        if (n is not JsonObject b || Vec(b["position"]) is not { } at || Vec(b["size"]) is not { } size) return null;
        var yaw = b["yaw"] is JsonValue y && y.GetValueKind() == JsonValueKind.Number ? y.GetValue<float>() : 0f;
        return new CourseBox(at, size / 2, yaw);
    }

    static Vector3? Vec(JsonNode? n)
    {
        if (n is not JsonArray a || a.Count != 3) return null;
        var v = new float[3];
        for (var i = 0; i < 3; i++)
        {
            if (a[i] is not JsonValue x || x.GetValueKind() != JsonValueKind.Number) return null;
            v[i] = x.GetValue<float>();
        }
        return new Vector3(v[0], v[1], v[2]);
    }
}
