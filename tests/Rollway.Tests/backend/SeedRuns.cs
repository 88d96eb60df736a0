using System.Text.Json.Nodes;

namespace Rollway.Tests.Backend;

/// <summary>The game's seed runs on the real courses, as the bots recorded them: runs the service's check accepts.</summary>
static class SeedRuns
{
    static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "assets", "seed", "runs");

    /// <summary>The casual bot's run file of a level (a marble without upgrades, like a new player's) and its time.</summary>
    public static (byte[] Run, float Time) Casual(string levelId)
    {
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, "index.json")))!["runs"]!.AsArray();
        var row = index.First(r => r!["levelId"]!.GetValue<string>() == levelId && r["skill"]?.GetValue<string>() == "casual")!;
        return (File.ReadAllBytes(Path.Combine(Dir, row["file"]!.GetValue<string>())), row["time"]!.GetValue<float>());
    }
}
