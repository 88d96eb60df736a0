using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Progression;

[Collection(WorldCollection.Name)]
public sealed class QuestsMenuTests
{
    [Theory]
    [InlineData(1119, false)] // one short of player level 7 with the shipped steps (100, 120, ... 220)
    [InlineData(1120, true)]
    public void The_menu_opens_at_player_level_seven(int totalExp, bool open)
    {
        using var w = new TestWorld();
        Catalogue.Current = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        try
        {
            var app = new GameObject("App").AddComponent<ApplicationManager>();
            app.levelsDB = Catalogue.Current!.levels;
            app.currentUser.totalExp = totalExp;
            var menu = QuestsMenu.Build(new GameObject("Panel"));
            w.Host.Frame();
            Assert.Equal(open ? 7 : 6, LevelUpController.currentLevel);
            Assert.Equal(open, menu.entries.Count > 0);
            Assert.Equal(!open, menu.lockedCover!.ActiveSelf);
            if (!open) return;
            // A new player's generated quest is on the first level, and the unlock-level quest is listed once.
            Assert.Equal("Level1", menu._quests[0].levelId);
            Assert.Single(menu._quests, q => q.questId == QuestRules.UnlockQuestId);
            // One press starts the quest once, however often it is tapped.
            var started = new List<Quest>();
            menu.startLevel = started.Add;
            var play = menu.entries[0].runQuest!;
            play.Press();
            play.Press();
            Assert.Single(started);
            Assert.Single(LevelQuestController.activeQuests, q => ReferenceEquals(q, started[0]));
        }
        finally
        {
            Catalogue.Current = null;
            LevelQuestController.activeQuests.Clear();
            Rollway.Replay.PlayModeController.CurrentGameMode = Rollway.Replay.GameMode.Normal;
        }
    }
}
