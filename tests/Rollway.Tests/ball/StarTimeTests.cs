using System.Text.Json.Nodes;
using Rollway.Ball.Bot;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Marble;

/// <summary>The shipped star times measure skill: three need the racing line, the careful centre line
/// earns two or one, and a marble left to roll does not finish.</summary>
[Collection(WorldCollection.Name)]
public sealed class StarTimeTests : IDisposable
{
    // The first tutorial course is wide and kerbed all the way: it is finished even with no input.
    private const string Tutorial = "Level1";

    private readonly string _root = Path.Combine(Path.GetTempPath(), "rollway-stars-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Fresh()
    {
        var dir = Path.Combine(_root, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static Catalogue Shipped()
    {
        var load = Catalogue.Load(CatalogueFixture.ShippedAssets);
        Assert.True(load.Ok, load.Message);
        return load.Catalogue!;
    }

    [Fact]
    public void On_every_course_the_racing_line_earns_three_stars_the_centre_line_two_or_one_and_no_input_does_not_finish()
    {
        // Regression: every finishing bot run earned three stars, and three courses were finished with no input.
        var assets = CatalogueFixture.ShippedAssets;
        var catalogue = Shipped();
        var failures = new List<string>();
        foreach (var level in catalogue.levels.levels)
        {
            var file = BotRunner.CourseOf(assets, level.id);
            var shares = RacingLine.Read(assets, level.id);
            if (file is null || shares is null) { failures.Add($"{level.id}: no course or no racing line"); continue; }

            var racing = BotRunner.Play(assets, catalogue, level.id, BotSkill.Starter, Fresh(), line: new RacingLine(file).Line(shares));
            if (!racing.Finished || LevelsDB.StarsForTime(level, racing.Time) != 3)
                failures.Add($"{level.id}: racing line {racing.Outcome} at {racing.Time:0.00} s (3 stars under {level.secondsFor3Stars})");

            var centre = BotRunner.Play(assets, catalogue, level.id, BotSkill.Starter, Fresh());
            int stars = centre.Finished ? LevelsDB.StarsForTime(level, centre.Time) : 0;
            if (stars is not (1 or 2)) failures.Add($"{level.id}: centre line {centre.Outcome} at {centre.Time:0.00} s earns {stars} stars");

            var idle = BotRunner.Play(assets, catalogue, level.id, BotSkill.Starter, Fresh(), steer: (_, _) => 0f);
            if (idle.Finished != (level.id == Tutorial)) failures.Add($"{level.id}: with no input the run {idle.Outcome} at {idle.Time:0.00} s");
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void The_seeded_skills_spread_across_the_stars()
    {
        var catalogue = Shipped();
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(CatalogueFixture.ShippedAssets, "seed", "runs", "index.json")))!["runs"]!.AsArray();
        var stars = new Dictionary<(string Level, string Skill), int>();
        foreach (var run in index)
        {
            var level = catalogue.levels.levels.Single(l => l.id == run!["levelId"]!.GetValue<string>());
            stars[(level.id, run!["skill"]!.GetValue<string>())] = LevelsDB.StarsForTime(level, run["time"]!.GetValue<float>());
        }
        var failures = new List<string>();
        int casualOnOne = 0;
        foreach (var level in catalogue.levels.levels.Select(l => l.id))
        {
            int expert = stars.GetValueOrDefault((level, "expert")), good = stars.GetValueOrDefault((level, "good")), casual = stars.GetValueOrDefault((level, "casual"));
            if (expert != 3 || good != 2 || casual is < 1 or > 2) failures.Add($"{level}: expert {expert}, good {good}, casual {casual} stars");
            if (casual == 1) casualOnOne++;
        }
        Assert.Empty(failures);
        // Where the casual hand has kerbs to clip or loses its line it falls to one star; on the widest
        // plain courses it keeps up with the careful hand.
        Assert.True(casualOnOne * 2 > catalogue.levels.levels.Count, $"casual earns one star on only {casualOnOne} courses");
    }
}
