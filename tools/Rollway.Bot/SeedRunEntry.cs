/*
 * Turns a sequence of recorded runs into one indented JSON object, building the nodes by hand so
 * the key names are fixed here.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.BotTool;

/// <summary>One recorded bot run in assets/seed/runs/index.json, which the cloud service's seeder reads.</summary>
internal sealed record SeedRunEntry(string LevelId, string File, float Time, string Skill)
{
    /// <summary>
    /// Replaces the whole file, so pass every entry to keep; an empty sequence still gives an empty
    /// "runs" array.
    /// </summary>
    public static void WriteIndex(string path, IEnumerable<SeedRunEntry> runs)
    {
        var list = new JsonArray();
        foreach (var r in runs)
            list.Add(new JsonObject { ["levelId"] = r.LevelId, ["file"] = r.File, ["time"] = r.Time, ["skill"] = r.Skill });
        var doc = new JsonObject { ["runs"] = list };
        System.IO.File.WriteAllText(path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }
}
