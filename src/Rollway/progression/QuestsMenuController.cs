/*
 * Keeps the quest list and its entries in step with the player's progress. ReloadQuests draws the
 * generated quests into a new _quests and calls UpdateUI, which adds the offered catalogue quests
 * and rebuilds the entries. It runs at start and again on each OnUpdateUserAction. Basic quests go
 * straight into LevelQuestController.activeQuests, shared with the rest of the game; the others
 * join it through StartLevel.
 */
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Progression;

/// <summary>
/// The quests menu: generated collect quests on levels the player has finished, the unlock-level
/// quest and the catalogue's quests the player's experience has reached. Basic quests become
/// active at once; the others start their level in quest mode. Opens at player level 7; an
/// experience manager of its own for the rewards asked for in the menu.
/// </summary>
public sealed class QuestsMenuController : LevelUpManager
{
    public const int questsUnlockLevel = 7;

    public static QuestsMenuController? Instance { get; private set; }

    /// <summary>The icon of the unlock-level quest, for the level scenes that make it.</summary>
    public static string LevelQuestIcon = "icon_quest_level";

    public Transform? _questsParent;
    public RewardItem? rewardTemplate;
    public Label? unlockedText;
    public GameObject? lockedCover;

    /// <summary>The quests listed, in order.</summary>
    public List<Quest> _quests = new();

    /// <summary>
    /// One entry per listed quest, in the order of _quests; UpdateUI destroys and recreates them.
    /// </summary>
    public readonly List<QuestItemUI> entries = new();

    /// <summary>Raised with the quest a "Play" starts, after it joined the active list; the menu loads its level.</summary>
    public Action<Quest>? startLevel;

    private readonly Random _random = new();

    protected override void OnCreated()
    {
        // The second test is true for an engine object already destroyed, so a new menu can
        // replace a dead instance but not a live one.
        if (Instance is null || !Instance) Instance = this;
    }

    protected override void OnStarted()
    {
        if (unlockedText is not null && unlockedText)
            unlockedText.Text = string.Format(CultureInfo.InvariantCulture, "Quests open at player level {0}", questsUnlockLevel);
        // A static event keeps a reference to this menu, so OnDestroyed must unsubscribe or a
        // destroyed menu would still be reloaded.
        ApplicationManager.OnUpdateUserAction += ReloadQuests;
        if (ApplicationManager.Instance?.currentUser is { } user) user.CompletedQuests ??= new();
        ReloadQuests();
    }

    protected override void OnDestroyed()
    {
        ApplicationManager.OnUpdateUserAction -= ReloadQuests;
        // A second menu that did not become Instance leaves the live one registered when it goes.
        if (Instance == this) Instance = null;
    }

    public static bool Unlocked => LevelUpController.currentLevel >= questsUnlockLevel;

    /// <summary>
    /// Starts from an empty list, so generated quests are made anew on each user update. Without a
    /// user, levels or rewards none are generated, but UpdateUI still runs and can show catalogue
    /// quests.
    /// </summary>
    public void ReloadQuests()
    {
        var user = ApplicationManager.Instance?.currentUser;
        var levels = ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels;
        var rewards = LocalDBManager.Instance?.rewardsDB ?? Catalogue.Current?.rewards;
        _quests = new();
        if (user is not null && levels is { Count: > 0 } && rewards is not null)
        {
            // Each call gets the quests gathered so far. One is made for every player, one more
            // once the Forest season has an entry in LevelStars, and one more from player level
            // 11.
            _quests.Add(QuestGenerator.Generate(levels, user, rewards, _quests, _random));
            if (user.LevelStars?.ContainsKey(LevelsDB.SeasonKey(Season.Forest)) == true)
                _quests.Add(QuestGenerator.Generate(levels, user, rewards, _quests, _random));
            var last = LevelGoal.LastUnlockedLevel(levels, user.LevelStars);
            // The last level has nothing after it to unlock: with 40 levels, numb 39 can still
            // give this quest and 40 cannot.
            if (last is not null && last.numb < levels.Count && QuestRules.UnlockLevelQuest(levels, user.LevelStars, LevelQuestIcon) is { } unlock
                && !_quests.Exists(q => q.questId == unlock.questId))
                _quests.Add(unlock);
            if (LevelUpController.currentLevel > 10) _quests.Add(QuestGenerator.Generate(levels, user, rewards, _quests, _random));
        }
        UpdateUI();
    }

    public void UpdateUI()
    {
        bool open = Unlocked;
        lockedCover.Alive()?.SetActive(!open);
        // Entries already destroyed elsewhere test false and are skipped.
        foreach (var e in entries) if (e) Destroy(e.GameObject);
        entries.Clear();
        // While locked, the active list is left untouched and no entries are made.
        if (!open) return;
        var user = ApplicationManager.Instance?.currentUser;
        // The catalogue stands in when there is no local database. It offers displayed quests
        // whose expToUnlock is reached, leaving out one-time quests already completed; at 200
        // experience a quest needing 200 is offered, one needing 201 is not. A missing user counts
        // as 0.
        var offered = LocalDBManager.Instance?.GetAllAvailableQuests(user?.totalExp ?? 0)
                      ?? Catalogue.Current?.quests.quests.Where(q => q.display && (user?.totalExp ?? 0) >= q.expToUnlock
                          && !(q.oneTime && user?.CompletedQuests?.ContainsKey(q.questId) == true)).ToArray()
                      ?? [];
        // Offered quests are added to _quests itself, so the id check stops a repeated UpdateUI
        // from listing them twice. An empty id never counts as a match.
        foreach (var quest in offered)
            if (!_quests.Exists(q => q.questId.Length > 0 && q.questId == quest.questId)) _quests.Add(quest);
        // Basic quests are taken out here and put back below from the current list, so those no
        // longer listed stop being active. Started quests that are not basic stay.
        LevelQuestController.activeQuests.RemoveAll(q => q.basic);
        if (_questsParent is null || !_questsParent || rewardTemplate is null) return;
        foreach (var quest in _quests)
        {
            var entry = QuestItemUI.Create(_questsParent, rewardTemplate);
            if (quest.basic)
            {
                entry.SetQuestLook(quest, null);
                if (!LevelQuestController.activeQuests.Exists(q => q.questId == quest.questId)) LevelQuestController.activeQuests.Add(quest);
            }
            else entry.SetQuestLook(quest, StartLevel);
            entries.Add(entry);
        }
    }

    /// <summary>Starts a quest: quest mode, the quest active once, and its level.</summary>
    public void StartLevel(Quest quest)
    {
        // Mode and active quest are set before the level is loaded, so both are in place when its
        // scene starts. With no startLevel handler the scene is loaded here, provided it is
        // registered.
        PlayModeController.CurrentGameMode = GameMode.Quest;
        if (!LevelQuestController.activeQuests.Contains(quest)) LevelQuestController.activeQuests.Add(quest);
        if (startLevel is not null) startLevel(quest);
        else if (Engine.Scenes.IsRegistered(quest.levelId)) Engine.Scenes.Load(quest.levelId);
    }

    protected override void ExpGained(BaseReward reward, bool asQuest)
    {
        Notification.Instanse?.DisplayMessage(string.Format(CultureInfo.InvariantCulture, "Done!\n +{0}", RewardText(reward)));
        base.ExpGained(reward, asQuest);
        ApplicationManager.Instance?.UpdateUser();
    }

    protected override void RewardFailed(BaseReward reward, ClaimAnswer answer) =>
        Notification.Instanse?.DisplayErrorMessage("Error");

    /// <summary>
    /// Experience takes precedence: 50 experience with 20 stars reads "50 Exp", and stars are named
    /// only when experience is 0 or less.
    /// </summary>
    private static string RewardText(BaseReward r) =>
        r.exp > 0 ? r.exp.ToString(CultureInfo.InvariantCulture) + " Exp" : r.stars.ToString(CultureInfo.InvariantCulture) + " Stars";
}
