/*
 * Drives the finish screen from a finish at a chosen time to the moment its buttons appear, with
 * reward claims answered by a script. Fixture builds the catalogue and the world, replaces the
 * claim sender with one that records each id in Sent, and sets the online flag to match the chosen
 * service. A test calls FinishAt, then steps frames itself or lets PlayThrough press the panels'
 * buttons, and finally reads what the screen recorded. The catalogue, the online flag and the
 * active quests are static, so each fixture must be disposed before the next one is built.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Gameplay;

/// <summary>The finish screen's sequence, run through to its buttons with the service's answers scripted.</summary>
[Collection(WorldCollection.Name)]
public sealed class FinishSequenceTests
{
    /// <summary>How the scripted service answers reward claims.</summary>
    public enum Service { Grants, Refuses, Silent, Offline }

    /// <summary>
    /// One world with a scripted reward service. Disposing it puts the online flag to false and
    /// clears the catalogue, so changes a test makes to the loaded catalogue end with it.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly LevelWorld World;
        public readonly List<string> Sent = new();
        /// <summary>
        /// Nothing completes this source, so a claim that returns its task stays unanswered for the
        /// whole test.
        /// </summary>
        public readonly TaskCompletionSource<ClaimAnswer> Late = new();

        public Fixture(Service service, int totalExp = 0, Action<Level>? rewards = null)
        {
            // The catalogue is loaded before the world, whose levels are given reward ids to look
            // up in it.
            Catalogue.Current = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
            World = new LevelWorld(w =>
            {
                foreach (var l in w.Levels.levels)
                {
                    l.rewardIdFor1Star = "level1_star1";
                    l.rewardIdFor2Stars = "level1_star2";
                    l.rewardIdFor3Stars = "level1_star3";
                    // Runs after the three default ids are set, so a test can override just the
                    // one it needs.
                    rewards?.Invoke(l);
                }
                w.App.currentUser.totalExp = totalExp;
                w.App.currentUser.levelPoints = 0;
                w.App.rewards = new RewardClaims((id, _) =>
                {
                    Sent.Add(id);
                    return service switch
                    {
                        Service.Grants => Task.FromResult(ClaimAnswer.Granted),
                        Service.Refuses => Task.FromResult(ClaimAnswer.Refused),
                        _ => Late.Task,
                    };
                });
            });
            ApplicationManager.isOnline = service != Service.Offline;
            // Moves the clock past the countdown, so the finish falls within a started run.
            World.RunUntilClock(0.2f);
        }

        public FinishScore Screen => World.Run.FinishScreenScore!;

        /// <summary>
        /// Sets the clock by hand instead of rolling the marble, so the star count follows exactly
        /// from the given time.
        /// </summary>
        public void FinishAt(float time)
        {
            World.Run.IsRunning = true;
            World.Run.elapsedTime = time;
            World.Run.Finish();
        }

        /// <summary>Plays the sequence to its buttons, pressing OK on each level-up panel and on each quest panel
        /// (or "go on" on a failed one), as a player would once the button is up.</summary>
        public void PlayThrough()
        {
            var s = Screen;
            // Each pass settles one panel. The cap of 40 passes and the 30 second wait turn a
            // sequence that hangs into a failure naming its phase.
            for (int guard = 0; guard < 40 && !s.sequenceDone; guard++)
            {
                Assert.True(World.Host.RunUntil(() => s.sequenceDone || Up(s.finishLevelUp?.okBtn) || Up(s.questReward?.okBtn), 30f),
                    $"the sequence stalled in '{s.phase}'");
                if (Up(s.finishLevelUp?.okBtn)) s.finishLevelUp!.okBtn!.Press();
                else if (Up(s.questReward?.okBtn))
                {
                    // A failed quest shows the back button as well. It is tried first, because OK
                    // on that panel means trying again and would not lead on to the finish
                    // buttons.
                    if (Up(s.questReward!.backBtn?.GetComponent<Button>())) s.questReward.backBtn!.GetComponent<Button>()!.Press();
                    else s.questReward.okBtn!.Press();
                }
            }
            Assert.True(s.sequenceDone);
        }

        /// <summary>
        /// Up only when the component exists, passes its own truth test and is active along with
        /// its parents, so a button inside a hidden panel does not count.
        /// </summary>
        private static bool Up(Component? c) => c is not null && c && c.GameObject.ActiveInHierarchy;

        public bool ButtonShown(int i) => Screen.buttons[i].ActiveSelf;

        public void Dispose()
        {
            ApplicationManager.isOnline = false;
            World.Dispose();
            Catalogue.Current = null;
        }
    }

    [Theory]
    // service, finish time, stars, experience shown, note
    [InlineData(Service.Grants, 50f, 0, 0, "")]
    [InlineData(Service.Grants, 30f, 1, 12, "")]
    [InlineData(Service.Grants, 20f, 2, 23, "")]
    [InlineData(Service.Grants, 10f, 3, 35, "")]
    [InlineData(Service.Refuses, 10f, 3, 0, "")]
    [InlineData(Service.Silent, 10f, 3, 0, FinishScore.LateRewardText)]
    [InlineData(Service.Offline, 10f, 3, 0, FinishScore.OfflineRewardText)]
    public void A_first_finish_plays_stars_gains_and_experience_then_the_buttons(Service service, float time, int stars, int exp, string note)
    {
        using var f = new Fixture(service);
        var s = f.Screen;
        bool sawLoading = false, sawBar = false;
        s.rewardLoading!.GetComponent<FinishLoading>();
        f.FinishAt(time);
        Assert.Equal(stars, s.stars);
        // Steps frame by frame rather than with RunUntil, because the spinner and the bar may be
        // gone by the end and must be caught while they show. The cap of 2000 frames stops an
        // endless sequence.
        for (int i = 0; i < 2000 && !s.sequenceDone; i++)
        {
            f.World.Host.Frame();
            sawLoading |= s.rewardLoading.ActiveSelf;
            sawBar |= s.levelBar!.ActiveSelf;
        }
        Assert.True(s.sequenceDone);
        // The pictures are indexed by star count, and zero stars has one of its own.
        Assert.True(s.levelStarsImg[stars].ActiveSelf);
        // The loading spinner only while a reward asked of a reachable service is awaited.
        Assert.Equal(stars > 0 && service != Service.Offline, sawLoading);
        Assert.Equal(exp > 0, sawBar);
        Assert.Equal(exp, s.expGained);
        // Ball stars are ten per star and do not depend on the service: three stars show +30 even
        // when the reward is refused or the device is offline.
        Assert.Equal(stars > 0 ? $"+{10 * stars}" : "", s.ballStars!.Text);
        Assert.Equal(exp > 0 ? $"+{exp}" : "", s.ballExp!.Text);
        Assert.Equal(note, s.pendingNote!.GameObject.ActiveSelf ? s.pendingNote.Text : "");
        Assert.Equal(exp, f.World.App.currentUser.totalExp);
        Assert.Empty(s.levelUpsShown);
        Assert.True(f.ButtonShown(0) && f.ButtonShown(1));
        // Every reward asked for is on the device until the service has answered it.
        Assert.Equal(service is Service.Silent or Service.Offline && stars > 0 ? 1 : 0, f.World.App.rewards.Queued.Count);
        // One claim covers the finish, for the star count reached, not one for each star. A silent
        // service has been sent the claim and still leaves it queued; offline it is queued but not
        // sent.
        Assert.Equal(service == Service.Offline || stars == 0 ? 0 : 1, f.Sent.Count);
    }

    [Fact]
    public void A_reward_that_crosses_two_levels_shows_a_panel_for_each_with_the_unlock_notice()
    {
        // 90 of the first step's 100 and a reward of 200: levels 1 (at 100) and 2 (at 220) are reached.
        using var f = new Fixture(Service.Grants, totalExp: 90, rewards: l => l.rewardIdFor3Stars = "tournir_3");
        var s = f.Screen;
        f.FinishAt(10f);
        f.PlayThrough();
        Assert.Equal([1, 2], s.levelUpsShown);
        Assert.Equal(["Quests unlocked!"], s.noticesShown);
        // The level rewards are claimed after the finish reward, in the order the levels were
        // reached.
        Assert.Equal(["tournir_3", "lvl_1", "lvl_2"], f.Sent);
        // 90 + 200 = 290, so the two level rewards add no experience. Taking off the steps of 100
        // and 120 leaves 70 for the third.
        Assert.Equal(290, f.World.App.currentUser.totalExp);
        // The bar ends in step 3 (140 long) with 70 in it: the list holds each step size once.
        Assert.Equal([100, 120, 140], s.nextLevelVal);
        Assert.Equal(70, (int)s.expSlider!.Value);
        Assert.Equal(140, (int)s.expSlider.MaxValue);
        Assert.Equal(2, f.World.App.currentUser.levelPoints);
        Assert.Equal(2, s.finishLevelUp!.shownLevel);
        // The reward's item is on the device at once, so the next merge keeps it.
        Assert.Equal(1, f.World.App.currentUser.items!["Item46"]);
    }

    [Fact]
    public void A_level_up_whose_reward_the_catalogue_lacks_still_offers_its_OK()
    {
        using var f = new Fixture(Service.Grants);
        // Breaks the link in the loaded catalogue only, so the panel has a level to show but no
        // reward to find.
        Catalogue.Current!.ballLevels.levels.Find(l => l.levelNumb == 3)!.rewardId = "no_such_reward";
        var panel = f.Screen.finishLevelUp!;
        // The panel is opened directly, without a finish, so the screen that holds it has to be
        // switched on first.
        f.Screen.GameObject.SetActive(true);
        panel.SertLevelUp(3);
        Assert.True(f.World.Host.RunUntil(() => panel.ready, 5f));
        Assert.True(panel.okBtn!.GameObject.ActiveSelf);
        Assert.Empty(panel.shown);
    }

    [Theory]
    [InlineData(1, "Quests unlocked!")]
    [InlineData(5, "New skill unlocked!")]
    [InlineData(9, "Race mode unlocked!")]
    [InlineData(17, "King mode unlocked!")]
    [InlineData(2, null)]
    [InlineData(8, null)]
    public void Reaching_an_unlock_level_gives_its_notice(int level, string? notice)
    {
        using var f = new Fixture(Service.Grants);
        Assert.Equal(notice is not null, f.Screen.UnlockCheck(level));
        // Levels without an unlock must leave the list empty, not add a blank notice.
        Assert.Equal(notice is null ? [] : [notice], f.Screen.noticesShown);
    }

    /// <summary>
    /// A one-time quest with a single goal: finish the given level within the given seconds.
    /// </summary>
    private static Quest TimeQuest(float seconds, string levelId = "Level1") => new()
    {
        questId = "sprint", levelId = levelId, description = "Sprint", oneTime = true,
        goals = [new QuestGoal { goalType = GoalType.Time, time = seconds }], questRewardId = "task_meadow_sprint",
    };

    [Theory]
    [InlineData(Service.Grants, 14f, true)]
    [InlineData(Service.Grants, 20.01f, false)]
    [InlineData(Service.Offline, 14f, true)]
    public void A_quest_started_for_the_level_shows_its_result_whether_or_not_the_experience_came_back(Service service, float time, bool completed)
    {
        using var f = new Fixture(service);
        var quest = TimeQuest(20f);
        // Must be in the active list before the finish, which is when the quests of the level are
        // settled.
        LevelQuestController.activeQuests.Add(quest);
        f.FinishAt(time);
        f.PlayThrough();
        var s = f.Screen;
        Assert.Equal([(quest, completed)], s.questsShown);
        // The comparison with true makes a missing dictionary count as not completed.
        Assert.Equal(completed, f.World.App.currentUser.CompletedQuests?.ContainsKey("sprint") == true);
        Assert.Equal(completed ? QuestReward.CompletedText : QuestReward.FailedText, s.questReward!.message!.Text);
        if (completed)
        {
            Assert.DoesNotContain(quest, LevelQuestController.activeQuests);
            // The quest's own reward brings 40, counted apart from the finish's experience.
            // Offline nothing is granted yet, so it stays at 0.
            Assert.Equal(service == Service.Grants ? 40 : 0, s.questExpGained);
            // A completed quest started for this visit leaves no restart, and offline its reward waits on the device.
            Assert.False(f.ButtonShown(1));
            // Granted, the panel says nothing more; offline it says the reward follows.
            Assert.Equal(service == Service.Offline, s.questReward.pendingText!.GameObject.ActiveSelf);
            if (service == Service.Offline)
            {
                Assert.Contains(f.World.App.rewards.Queued, c => c.rewardId == "task_meadow_sprint");
                Assert.Equal(FinishScore.OfflineRewardText, s.questReward.pendingText!.Text);
            }
        }
        else
        {
            // After a failure at 20.01 seconds against a limit of 20, the panel's OK offers
            // another try and the screen keeps its restart button.
            Assert.Equal(QuestReward.TryAgainText, s.questReward.okBtn!.GetComponentInChildren<Label>(includeInactive: true)!.Text);
            Assert.True(f.ButtonShown(1));
        }
    }

    [Fact]
    public void A_quest_of_another_level_is_not_settled_here()
    {
        using var f = new Fixture(Service.Grants);
        var quest = TimeQuest(20f, "Level2");
        LevelQuestController.activeQuests.Add(quest);
        f.FinishAt(10f);
        f.PlayThrough();
        // Ten seconds would meet the 20 second goal, so only the level id keeps this quest from
        // being settled; it stays active for its own level.
        Assert.Empty(f.Screen.questsShown);
        Assert.Contains(quest, LevelQuestController.activeQuests);
    }
}
