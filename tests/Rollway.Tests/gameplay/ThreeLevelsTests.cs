using System.Text.Json;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.LevelContent;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Tests.Backend;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Gameplay;

/// <summary>Three levels in a row through their finish screens, and what the service holds afterwards.</summary>
[Collection(WorldCollection.Name)]
public sealed class ThreeLevelsTests
{
    private static GameManager Run => GameManager.Instance ?? throw new InvalidOperationException("no run controller");

    [Fact]
    public async Task Three_finishes_in_a_row_leave_the_experience_stars_and_level_points_the_rules_give()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var catalogue = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue!;
        Catalogue.Current = catalogue;
        try
        {
            var levels = new LevelsDB();
            for (int i = 1; i <= 3; i++)
            {
                var level = LevelFixture.Make("Level" + i);
                level.numb = i;
                level.rewardIdFor1Star = $"level{i}_star1";
                level.rewardIdFor2Stars = $"level{i}_star2";
                level.rewardIdFor3Stars = $"level{i}_star3";
                levels.levels.Add(level);
            }
            cloud.State.levelsDB = levels;
            foreach (var l in levels.levels) LevelScenes.Register(l.id, LevelWorld.StraightCourse(l.id), levels);
            PlayModeController.CurrentGameMode = GameMode.Normal;
            var startStars = JsonDocument.Parse((await cloud.StoredAsync("Users/" + uid))!).RootElement.GetProperty("stars").GetInt32();

            var outcomes = new List<RunOutcome>();
            var asked = new List<string>();
            cloud.World.Host.LoadScene("Level1");
            for (int i = 0; i < 3; i++)
            {
                Assert.True(cloud.FramesUntil(() => GameManager.Instance is { outcome: not null }, 60), "the marble never reached the finish");
                outcomes.Add(Run.outcome!);
                var screen = Run.FinishScreenScore!;
                Assert.True(cloud.FramesUntil(() =>
                {
                    if (screen.finishLevelUp?.okBtn is { } ok && ok.GameObject.ActiveInHierarchy) ok.Press();
                    return screen.sequenceDone;
                }, 60), $"the finish screen stalled in '{screen.phase}'");
                asked.AddRange(Run.lvlManager!.requestedRewards);
                if (i < 2) screen.buttons[2].GetComponent<Button>()!.Press();
                cloud.World.Host.Frame();
            }
            Assert.Equal(["Level1", "Level2", "Level3"], outcomes.Select(o => o.LevelId));
            Assert.All(outcomes, o => Assert.True(o.Stars > 0));
            Assert.True(cloud.FramesUntil(() => cloud.State.rewards.Queued.Count == 0 && cloud.State.runs.Queued.Count == 0 && !cloud.State.runs.pushing, 30),
                "claims or runs were left waiting");

            // What the rules give: each finish's reward and bonus pick-up, each level crossed, each star gained.
            var reward = (string id) => catalogue.RewardById(id)!;
            Assert.All(outcomes, o => Assert.Contains(o.RewardId!, asked));
            int exp = asked.Sum(id => reward(id).exp);
            var table = catalogue.ballLevels.levels.Where(l => l.levelNumb != BallLevel.BeyondTable).OrderBy(l => l.levelNumb).ToList();
            var crossed = PlayerLevels.Crossed(0, exp, table);
            int points = crossed.Sum(n => reward(PlayerLevels.LevelUpRewardId(n, table.Count)).levelPoint);
            int stars = startStars + asked.Sum(id => reward(id).stars)
                        + outcomes.Sum(o => o.StarGain > 0 ? reward($"finish_level_{o.StarGain * 10}").stars : 0)
                        + crossed.Sum(n => reward(PlayerLevels.LevelUpRewardId(n, table.Count)).stars);
            var stored = JsonDocument.Parse((await cloud.StoredAsync("Users/" + uid))!).RootElement;
            Assert.Equal(exp, stored.GetProperty("totalExp").GetInt32());
            Assert.Equal(points, stored.GetProperty("levelPoints").GetInt32());
            Assert.Equal(stars, stored.GetProperty("stars").GetInt32());
            Assert.Equal(exp, cloud.State.currentUser.totalExp);
        }
        finally { Catalogue.Current = null; }
    }
}
