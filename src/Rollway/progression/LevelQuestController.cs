using System.Collections;
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.UI;

namespace Rollway.Progression;

/// <summary>
/// The quests that count in this run. When the level starts it places what the active quests ask to
/// collect (each goal its own item) on randomly chosen spawn points, or, with no quest started for
/// this visit, scatters bonus pick-ups there. It counts what the marble picks up, decides at the end
/// which active quests are completed, asks for their rewards and keeps the unlock-level quest
/// pointing at the next locked level. Sits on the run controller's object.
/// </summary>
public sealed class LevelQuestController : Behaviour
{
    /// <summary>A collect goal of the active quests asks for at least one item in this run.</summary>
    public static bool hasActiveQuests;

    /// <summary>The active quests; kept while the game runs.</summary>
    public static List<Quest> activeQuests = new();

    /// <summary>Spawn points of the level; replaced at start by the ones used.</summary>
    public List<Transform> spawnPoints = new();

    /// <summary>Pick-ups this run watches: quest items, or in field mode the bonus pick-ups.</summary>
    public List<CollectabeItem> collectabeItems = new();

    /// <summary>Bonus pick-up templates field mode may place, each with its weight and reward.</summary>
    public List<FieldCollectable> defaultFieldItems = new();

    /// <summary>Templates of the items quests ask to collect, by collectable id.</summary>
    public List<CollectabeItem> questItemTemplates = new();

    /// <summary>Bonus pick-ups taken in this run, in pick-up order.</summary>
    public List<FieldCollectable> collectabeFieldItems = new();

    public int _maxToCollect;
    public int _collected;

    /// <summary>Quest items picked up in this run, by collectable id.</summary>
    public readonly Dictionary<string, int> collectedById = new(StringComparer.Ordinal);

    /// <summary>Quests completed in this run, removed from the active list at the end.</summary>
    public List<Quest> questsToRemove = new();

    /// <summary>Quests started for this visit that the run did not meet.</summary>
    public List<Quest> failedQuests = new();

    public List<Quest> completedQuests => questsToRemove;

    private LevelUpManager? _levelUpManager;
    private readonly Dictionary<string, int> _needed = new(StringComparer.Ordinal);

    protected override void OnStarted()
    {
        hasActiveQuests = false;
        questsToRemove = new();
        failedQuests = new();
        _levelUpManager = GetComponent<LevelUpManager>();
        foreach (var point in spawnPoints)
            for (int i = point.ChildCount - 1; i >= 0; i--) Destroy(point.GetChild(i).GameObject);
        bool questMode = Applying().Any(q => !q.basic) || defaultFieldItems.Count == 0;
        if (questMode) PlaceQuestItems();
        else PlaceFieldItems();
    }

    private static string? LevelId => GameManager.Instance?.currentLevel?.id;

    /// <summary>The active quests that count on this level.</summary>
    private static IEnumerable<Quest> Applying() => activeQuests.Where(q => q is not null && QuestRules.AppliesTo(q, LevelId));

    private void PlaceQuestItems()
    {
        collectabeItems = new();
        _needed.Clear();
        var goals = Applying().SelectMany(q => q.goals).Where(g => g is { goalType: GoalType.Collect }).ToList();
        foreach (var goal in goals)
            _needed[goal.itemToCollect] = Math.Max(_needed.GetValueOrDefault(goal.itemToCollect), goal.numbToCollect);
        int needed = _needed.Values.Sum();
        hasActiveQuests = needed > 0;
        if (needed == 0) return;
        _maxToCollect = needed;
        _collected = 0;
        int count = QuestRules.ItemsToPlace(needed, spawnPoints.Count);
        var points = Shuffled(spawnPoints).Take(count).ToList();
        spawnPoints = points;
        // Each goal's own item first, as many as it asks for; the extras are more of the first item.
        var order = _needed.SelectMany(kv => Enumerable.Repeat(kv.Key, kv.Value)).ToList();
        for (int i = 0; i < points.Count; i++)
        {
            var id = i < order.Count ? order[i] : order[0];
            var template = questItemTemplates.Find(t => t.collectableId == id);
            if (template is null)
            {
                Log.Error($"No collectable '{id}' in this level; the quest item is left out");
                continue;
            }
            var copy = GameObject.Instantiate(template, points[i]);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.GameObject.SetActive(true);
            copy.OnItemCollected += CollectedItem;
            collectabeItems.Add(copy);
        }
    }

    private void PlaceFieldItems()
    {
        int n = spawnPoints.Count;
        spawnPoints = Shuffled(spawnPoints).Take(n / 3).ToList();
        if (n < 3) return;
        foreach (var point in spawnPoints)
        {
            var template = GetCollectableToSpawn();
            if (template is null) return;
            var copy = GameObject.Instantiate(template, point);
            copy.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            copy.GameObject.SetActive(true);
            copy.OnItemCollected += CollectedFieldItem;
            collectabeItems.Add(copy);
        }
    }

    /// <summary>A bonus template drawn by weight; the first one when no weight is set.</summary>
    public FieldCollectable? GetCollectableToSpawn()
    {
        if (defaultFieldItems.Count == 0) return null;
        int sum = defaultFieldItems.Sum(f => Math.Max(0, f.spawnProbability));
        if (sum == 0) return defaultFieldItems[0];
        int roll = GameRandom.Range(0, sum);
        foreach (var item in defaultFieldItems)
        {
            roll -= Math.Max(0, item.spawnProbability);
            if (roll < 0) return item;
        }
        return defaultFieldItems[^1];
    }

    private static List<Transform> Shuffled(List<Transform> points)
    {
        var list = points.ToList();
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = GameRandom.Range(0, i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }

    public void CollectedItem(CollectabeItem item)
    {
        if (!collectabeItems.Remove(item)) return;
        var id = item.collectableId;
        // Only copies a goal still needs count; the extras are there to be missed.
        if (collectedById.GetValueOrDefault(id) < _needed.GetValueOrDefault(id)) _collected++;
        collectedById[id] = collectedById.GetValueOrDefault(id) + 1;
        Notification.Instanse?.DisplayMessage(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", _collected, _maxToCollect));
        if (_collected < _maxToCollect) return;
        foreach (var rest in collectabeItems) rest.Alive()?.Collect();
        collectabeItems.Clear();
    }

    public void CollectedFieldItem(CollectabeItem item)
    {
        if (item is FieldCollectable field && collectabeItems.Remove(item)) collectabeFieldItems.Add(field);
    }

    /// <summary>The run ended with something to settle: active quests here, or bonus pick-ups taken.</summary>
    public bool HasSomethingToSettle() => Applying().Any() || collectabeFieldItems.Count > 0;

    public bool IsQuestCompleted(Quest quest)
    {
        var gm = GameManager.Instance;
        if (gm?.currentLevel is not { } level) return false;
        return QuestRules.IsCompleted(quest, level.id, gm.elapsedTime, gm.IsRunning, level.secondsFor1Star, collectedById);
    }

    public bool HasCompletedQuests() => activeQuests.Any(IsQuestCompleted);

    /// <summary>A routine: asks for the bonus pick-ups' rewards and the rewards of the quests the run completed.</summary>
    public IEnumerator LevelFinished()
    {
        var manager = _levelUpManager.Alive();
        foreach (var field in collectabeFieldItems)
        {
            // Bonus experience is counted beside the quests', never in place of the level's own.
            manager?.Reset();
            manager?.AddLevelExp(field.rewardId);
            yield return Wait.ForSeconds(0.3f);
        }
        collectabeFieldItems.Clear();
        questsToRemove = new();
        failedQuests = new();
        // The service checks a quest's time goals against the best time it stores: this run's own goes up first.
        var app = ApplicationManager.Instance;
        var levelId = LevelId;
        for (int polls = 0; polls < 50 && app is not null && levelId is not null && app.runs.pushing && app.runs.Holds(levelId) && HasCompletedQuests(); polls++)
            yield return Wait.ForSeconds(0.1f);
        foreach (var quest in activeQuests.ToList())
        {
            if (!IsQuestCompleted(quest))
            {
                if (!quest.basic && QuestRules.AppliesTo(quest, LevelId)) failedQuests.Add(quest);
                continue;
            }
            questsToRemove.Add(quest);
            manager?.Reset();
            if (!string.IsNullOrWhiteSpace(quest.questRewardId)) manager?.AddQuestExp(quest);
            // Stamped on the device once its claim is kept there (the service writes its own record when it
            // records the completion), so the quest is not offered again even if the game closes now.
            if (!string.IsNullOrWhiteSpace(quest.questId) && quest.oneTime && ApplicationManager.Instance?.currentUser is { } user)
            {
                user.CompletedQuests ??= new();
                user.CompletedQuests[quest.questId] = Epoch.Current();
                ApplicationManager.Instance.SaveCurrentUser();
            }
            yield return Wait.ForSeconds(0.3f);
        }
    }

    /// <summary>Drops the quests completed in this run and renews the unlock-level quest; none once every level is open.</summary>
    public void AddNextLevelQuest()
    {
        foreach (var quest in questsToRemove) activeQuests.Remove(quest);
        activeQuests.RemoveAll(q => q.questId == QuestRules.UnlockQuestId);
        var levels = ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels;
        var stars = ApplicationManager.Instance?.currentUser.LevelStars;
        var last = LevelGoal.LastUnlockedLevel(levels, stars);
        if (levels is null || last is null || last.numb >= levels.Count) return;
        if (QuestRules.UnlockLevelQuest(levels, stars) is { } next && !activeQuests.Exists(q => q.questId == next.questId))
            activeQuests.Add(next);
    }
}
