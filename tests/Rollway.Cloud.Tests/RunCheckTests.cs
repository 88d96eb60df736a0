/*
 * Runs RunCheck.Judge over recorded marble runs, where null means the run is accepted and a string
 * tells why it is not. Seed runs are listed by an index file, read by Samples and judged with the
 * speed limit of the upgrades they were driven with. One test accepts real runs, one spoils a good
 * run in a single way at a time, and one varies the allowed time penalty.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Runs;
using Rollway.Replay;

namespace Rollway.Cloud.Tests;

/// <summary>The course check of a run file, against the game's own courses and seed runs.</summary>
public class RunCheckTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly Lazy<GameCatalogue> Catalogue = new(() => GameCatalogue.Load(Assets));

    /// <summary>
    /// A run without a skill gets an empty string, which PowerUps maps to no upgrades.
    /// </summary>
    public static IEnumerable<object[]> SeedRuns()
    {
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(Assets, "seed", "runs", "index.json")))!["runs"]!.AsArray();
        foreach (var r in index)
            yield return [r!["levelId"]!.GetValue<string>(), r["file"]!.GetValue<string>(), r["time"]!.GetValue<float>(), r["skill"]?.GetValue<string>() ?? ""];
    }

    /// <summary>
    /// Reads the file anew on each call, so a test may change the list freely. A file that can't be
    /// read fails with the reader's own error.
    /// </summary>
    static List<PointInTime> Samples(string file)
    {
        Assert.True(RunFileReader.TryRead(File.ReadAllBytes(Path.Combine(Assets, "seed", "runs", file)), out var samples, out var error), error);
        return samples;
    }

    /// <summary>The bot's upgrade levels by skill (all four power-ups alike).</summary>
    static int PowerUps(string skill) => skill switch { "expert" => 5, "good" => 3, _ => 0 };

    [Fact]
    public void Every_seed_run_backs_its_time_and_no_other_course()
    {
        var cat = Catalogue.Value;
        var rows = SeedRuns().ToList();
        Assert.NotEmpty(rows);
        foreach (var row in rows)
        {
            var (level, file, time, skill) = ((string)row[0], (string)row[1], (float)row[2], (string)row[3]);
            var samples = Samples(file);
            var speed = RunCheck.MaxSpeed(PowerUps(skill), PowerUps(skill));
            Assert.True(RunCheck.Judge(samples, time, cat.Courses[level], speed, 0) is null,
                $"{file}: {RunCheck.Judge(samples, time, cat.Courses[level], speed, 0)} (fastest {RunCheck.FastestSpeed(samples):0.0} m/s)");
            // Takes the next level in catalogue order, wrapping from the last to the first, so the
            // catalogue needs at least two levels.
            var other = cat.Levels[(cat.Levels.FindIndex(l => l.Id == level) + 1) % cat.Levels.Count].Id;
            Assert.NotNull(RunCheck.Judge(samples, time, cat.Courses[other], speed, 0));
        }
    }

    [Theory]
    [InlineData("doctored time", "the time is shorter")]
    [InlineData("teleport", "faster than it can")]
    [InlineData("cut short", "does not end in the finish portal")]
    [InlineData("late start", "does not start at the course's start")]
    [InlineData("through the kill volume", "inside a kill volume")]
    [InlineData("slow clock", "the time is longer")]
    [InlineData("slow upgrades", "faster than it can")]
    public void A_changed_run_is_refused_with_its_reason(string change, string reason)
    {
        var cat = Catalogue.Value;
        var samples = Samples("expert/Level1");
        var time = 27.78f;
        var speed = RunCheck.MaxSpeed(5, 5);
        var course = cat.Courses["Level1"];
        System.Numerics.Vector3 Pos(int i) => samples[i].position;
        // A change name without a case here leaves the run intact, and the test then fails because
        // the verdict is null.
        switch (change)
        {
            case "doctored time": time = 20f; break;
            case "teleport": samples[200] = new PointInTime(Pos(200) + new System.Numerics.Vector3(0, 0, -30)); break;
            // The time is recomputed from the 300 samples left, so that the missing finish is
            // reported and not a mismatched time.
            case "cut short": samples.RemoveRange(300, samples.Count - 300); time = RunCheck.ImpliedSeconds(300); break;
            case "late start": samples.RemoveRange(0, 20); time = RunCheck.ImpliedSeconds(samples.Count); break;
            case "through the kill volume":
                var kill = course.KillVolumes[0];
                // Just the height changes, so this relies on the kill volume reaching under sample
                // 200.
                samples[200] = new PointInTime(new System.Numerics.Vector3(Pos(200).X, kill.Center.Y, Pos(200).Z));
                // Lifts the speed limit out of the way, or the sudden drop could be refused as too
                // fast first.
                speed = 1e6f;
                break;
            case "slow clock": time = 40f; break;
            case "slow upgrades": speed = RunCheck.MaxSpeed(0, 0); break;
        }
        var verdict = RunCheck.Judge(samples, time, course, speed, 0);
        Assert.NotNull(verdict);
        Assert.Contains(reason, verdict);
    }

    [Fact]
    public void Boost_penalties_the_player_could_pay_lengthen_the_allowed_time()
    {
        var samples = Samples("expert/Level1");
        var course = Catalogue.Value.Courses["Level1"];
        // The same 29.28 s is too long with no penalty allowed and accepted with 1.5 s, so the
        // last argument alone makes the difference.
        Assert.NotNull(RunCheck.Judge(samples, 27.78f + 1.5f, course, RunCheck.MaxSpeed(5, 5), 0));
        Assert.Null(RunCheck.Judge(samples, 27.78f + 1.5f, course, RunCheck.MaxSpeed(5, 5), 1.5f));
    }
}
