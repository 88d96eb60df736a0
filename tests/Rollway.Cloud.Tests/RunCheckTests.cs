using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Runs;
using Rollway.Cloud.Tests.Support;
using Rollway.Replay;

namespace Rollway.Cloud.Tests;

/// <summary>The course check of a run file, against the game's own courses and seed runs.</summary>
public class RunCheckTests
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "assets");
    static readonly Lazy<GameCatalogue> Catalogue = new(() => GameCatalogue.Load(Assets));

    /// <summary>The expert's run of the first course, the one the changes below are made to.</summary>
    static (List<PointInTime> Samples, float Time, float Speed) ExpertLevel1()
    {
        var (samples, time) = SeedRunFiles.Expert("Level1");
        return (samples, time, SeedRunFiles.MaxSpeed("expert", Catalogue.Value));
    }

    [Fact]
    public void Every_seed_run_backs_its_time_and_no_other_course()
    {
        var cat = Catalogue.Value;
        var rows = SeedRunFiles.Index().ToList();
        Assert.NotEmpty(rows);
        foreach (var (level, file, time, skill) in rows)
        {
            var samples = SeedRunFiles.Samples(file);
            var speed = SeedRunFiles.MaxSpeed(skill, cat);
            Assert.True(RunCheck.Judge(samples, time, cat.Courses[level], speed, 0) is null,
                $"{file}: {RunCheck.Judge(samples, time, cat.Courses[level], speed, 0)} (fastest {RunCheck.FastestSpeed(samples):0.0} m/s)");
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
        var (samples, time, speed) = ExpertLevel1();
        var course = cat.Courses["Level1"];
        System.Numerics.Vector3 Pos(int i) => samples[i].position;
        switch (change)
        {
            case "doctored time": time -= 5f; break;
            case "teleport": samples[200] = new PointInTime(Pos(200) + new System.Numerics.Vector3(0, 0, -30)); break;
            case "cut short": samples.RemoveRange(300, samples.Count - 300); time = RunCheck.ImpliedSeconds(300); break;
            case "late start": samples.RemoveRange(0, 20); time = RunCheck.ImpliedSeconds(samples.Count); break;
            case "through the kill volume":
                var kill = course.KillVolumes[0];
                samples[200] = new PointInTime(new System.Numerics.Vector3(Pos(200).X, kill.Center.Y, Pos(200).Z));
                speed = 1e6f;
                break;
            case "slow clock": time += 5f; break;
            case "slow upgrades": speed = RunCheck.MaxSpeed(0, 0); break;
        }
        var verdict = RunCheck.Judge(samples, time, course, speed, 0);
        Assert.NotNull(verdict);
        Assert.Contains(reason, verdict);
    }

    [Fact]
    public void Boost_penalties_the_player_could_pay_lengthen_the_allowed_time()
    {
        var (samples, time, speed) = ExpertLevel1();
        var course = Catalogue.Value.Courses["Level1"];
        Assert.NotNull(RunCheck.Judge(samples, time + 1.5f, course, speed, 0));
        Assert.Null(RunCheck.Judge(samples, time + 1.5f, course, speed, 1.5f));
    }
}
