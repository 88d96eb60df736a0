/*
 * Plays the shipped levels with the bot, without a player, and checks that each can be finished
 * faster than its one star time. BotRunner.Play reports failures in its result, so the level test
 * gathers them and names all the failing levels at once.
 */
using Rollway.Ball.Bot;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Marble;

[Collection(WorldCollection.Name)]
public class BotTests
{
    [Fact]
    public void The_bot_finishes_every_shipped_level_under_its_one_star_time_on_a_new_players_marble()
    {
        var assets = CatalogueFixture.ShippedAssets;
        var load = Catalogue.Load(assets);
        Assert.True(load.Ok, load.Message);
        var levels = load.Catalogue!.levels.levels;
        // Without this, a catalogue that loaded few or no levels would pass the loop below
        // unnoticed.
        Assert.True(levels.Count >= 8);
        var failures = new List<string>();
        foreach (var level in levels)
        {
            // A fresh data folder for each level keeps what one run stores away from the next.
            var data = Path.Combine(Path.GetTempPath(), "rollway-bot-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(data);
            try
            {
                var r = BotRunner.Play(assets, load.Catalogue, level.id, BotSkill.Starter, data);
                // Negated so that a time that is not a number fails too; a time equal to the limit
                // also fails.
                if (!r.Finished || !(r.Time < level.secondsFor1Star))
                    failures.Add($"{level.id}: {r.Outcome} at {r.Time:0.00} s (1 star under {level.secondsFor1Star})");
                else if (r.Run.Count == 0) failures.Add($"{level.id}: nothing recorded");
            }
            finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        }
        Assert.Empty(failures);
    }

    [Fact]
    public void A_level_without_a_course_file_is_reported_not_thrown()
    {
        var assets = CatalogueFixture.ShippedAssets;
        var load = Catalogue.Load(assets);
        var r = BotRunner.Play(assets, load.Catalogue!, "Level999", BotSkill.Expert, Path.GetTempPath());
        Assert.False(r.Finished);
        Assert.Equal("no course file", r.Outcome);
    }
}
