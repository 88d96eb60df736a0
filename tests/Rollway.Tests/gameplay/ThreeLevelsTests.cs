using System.Text.Json;
using Rollway.Ball.Bot;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Scenes;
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
    public async Task The_bot_plays_three_levels_in_a_row_and_the_service_holds_the_experience_stars_and_level_points_the_rules_give()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var catalogue = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue!;
        Catalogue.Current = catalogue;
        Action<string>? pilot = null;
        try
        {
            // The first three levels of the game, played by the driving bot.
            cloud.State.levelsDB = catalogue.levels;
            LevelScenes.RegisterAll(CatalogueFixture.ShippedAssets, catalogue.levels);
            PlayModeController.CurrentGameMode = GameMode.Normal;
            ReplayController.useRemoteGhost = false;
            pilot = name =>
            {
                if (LevelScenes.FileOf(name) is not null) new GameObject("BotPilot").AddComponent<BotPilot>().skill = BotSkill.Expert;
            };
            Engine.Scenes.Loaded += pilot;
            // The first level's sprint quest is on: the expert's run meets its time, and the service records it.
            LevelQuestController.activeQuests.Clear();
            LevelQuestController.activeQuests.Add(catalogue.quests.quests.Find(q => q.questId == "meadow_sprint")!);
            var startStars = JsonDocument.Parse((await cloud.StoredAsync("Users/" + uid))!).RootElement.GetProperty("stars").GetInt32();

            var outcomes = new List<RunOutcome>();
            var asked = new List<string>();
            cloud.World.Host.LoadScene("Level1");
            for (int i = 0; i < 3; i++)
            {
                // The run itself needs no answers from the service: it is stepped at full speed.
                Assert.True(cloud.World.Host.RunUntil(() => GameManager.Instance is { outcome: not null }, 120f), "the marble never reached the finish");
                outcomes.Add(Run.outcome!);
                var screen = Run.FinishScreenScore!;
                Assert.True(cloud.FramesUntil(() =>
                {
                    // OK on every panel the sequence waits on, as a player would press it.
                    if (screen.finishLevelUp?.okBtn is { } ok && ok.GameObject.ActiveInHierarchy) ok.Press();
                    if (screen.questReward?.okBtn is { } questOk && questOk.GameObject.ActiveInHierarchy) questOk.Press();
                    return screen.sequenceDone;
                }, 60), $"the finish screen stalled in '{screen.phase}'");
                asked.AddRange(Run.lvlManager!.requestedRewards);
                if (i < 2)
                {
                    // The next level's button when it is up (not after a quest started for this visit); otherwise the level select's way in.
                    var next = screen.buttons[2].GetComponent<Button>()!;
                    if (next.Interactable && next.GameObject.ActiveInHierarchy) next.Press();
                    else Engine.Scenes.Load("Level" + (i + 2));
                }
                cloud.World.Host.Frame();
            }
            Assert.True(outcomes.Select(o => o.LevelId).SequenceEqual(["Level1", "Level2", "Level3"]), string.Join("; ", outcomes.Select(o => $"{o.LevelId} {o.Time} {o.Stars}")));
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
            // The quest was paid once, for the completion the service recorded.
            Assert.Single(asked, "task_meadow_sprint");
            Assert.True(stored.GetProperty("CompletedQuests").TryGetProperty("meadow_sprint", out _));
        }
        finally
        {
            if (pilot is not null) Engine.Scenes.Loaded -= pilot;
            LevelQuestController.activeQuests.Clear();
            Catalogue.Current = null;
        }
    }
}
