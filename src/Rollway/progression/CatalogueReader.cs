/*
 * Loads the catalogue files into one Catalogue and gathers problems in Errors instead of stopping
 * at the first. ReadAll calls Read for each file, keeps the catalogue's initial record where Read
 * returns null, and ends with Normalize, which removes the nulls that JSON can put into texts and
 * lists. A returned catalogue is therefore no sign of success; the caller has to look at Errors.
 * Rules about the content itself, such as unique ids, belong to CatalogueCheck.
 */
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>Reads the catalogue files into records. Strict on purpose: an unknown or repeated
/// member is a typo in the content and is reported, not skipped. Null texts and lists read as
/// empty; a null entry of a list is a fault.</summary>
internal sealed class CatalogueReader(string folder)
{
    /// <summary>
    /// The resolver is the generated context, so a new file type must be listed on CatalogueJson
    /// before it can be read. Nesting deeper than MaxDepth raises a JsonException, which Read turns
    /// into an error.
    /// </summary>
    internal static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        MaxDepth = 16,
        TypeInfoResolver = CatalogueJson.Default,
    };

    /// <summary>
    /// Grows through both reading and normalizing, and is not cleared between calls to ReadAll.
    /// </summary>
    public List<string> Errors { get; } = new();

    public Catalogue ReadAll()
    {
        var c = new Catalogue();
        c.levels = Read<LevelsDB>(CatalogueFiles.Levels) ?? c.levels;
        foreach (var (file, type) in CatalogueFiles.ItemFiles)
        {
            var db = Read<ItemsDB>(file);
            // A failed item file leaves the list for its type as the new catalogue made it, and
            // the remaining files are still read.
            if (db is null) continue;
            var target = c.ItemsOf(type);
            target.items = db.items;
        }
        c.rewards = Read<RewardsDB>(CatalogueFiles.Rewards) ?? c.rewards;
        c.ballLevels = Read<BallLevelsDB>(CatalogueFiles.PlayerLevels) ?? c.ballLevels;
        c.quests = Read<QuestsDB>(CatalogueFiles.Quests) ?? c.quests;
        c.advices = Read<AdvicesDB>(CatalogueFiles.Advices) ?? c.advices;
        c.upgrades = Read<UpgradesDB>(CatalogueFiles.Upgrades) ?? c.upgrades;
        c.store = Read<StoreProductsDB>(CatalogueFiles.Store) ?? c.store;
        c.choices = Read<ContentChoices>(CatalogueFiles.Choices) ?? c.choices;
        // Has to come after all the reads, since it also covers the records kept from the new
        // catalogue.
        Normalize(c);
        return c;
    }

    /// <summary>
    /// Each path that returns null adds one error first, so callers can fall back without reporting
    /// again. Exceptions other than those caught here pass through to the caller.
    /// </summary>
    private T? Read<T>(string file) where T : class
    {
        var path = Path.Combine(folder, file);
        try
        {
            if (!File.Exists(path))
            {
                Errors.Add($"{file}: file missing (looked in {folder})");
                return null;
            }
            using var stream = File.OpenRead(path);
            // Taking the type information from Options, rather than from the generated context
            // directly, is what applies the strict settings above.
            var value = JsonSerializer.Deserialize(stream, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)));
            if (value is null) Errors.Add($"{file}: holds null instead of an object");
            return value;
        }
        catch (JsonException e)
        {
            // LineNumber counts from 0, so 1 is added to match what an editor shows; when it is
            // absent the line part is left out.
            var line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
            Errors.Add($"{file}: unreadable at {e.Path ?? "$"}{line}: {FirstSentence(e.Message)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Errors.Add($"{file}: cannot be read: {e.Message}");
        }
        return null;
    }

    private static string FirstSentence(string message)
    {
        // The reader's message repeats the path and position we already give.
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        // A message without the marker, or one that starts with it, is kept whole so that the
        // error does not end up empty.
        return cut > 0 ? message[..cut] : message;
    }

    /// <summary>
    /// An explicit null in the JSON can overwrite a field's initial value, while the checks call
    /// Trim and Length without testing. A new text or list field that they use needs its own line
    /// here.
    /// </summary>
    private void Normalize(Catalogue c)
    {
        c.levels.levels = Entries(CatalogueFiles.Levels, "levels", c.levels.levels);
        foreach (var level in c.levels.levels)
        {
            level.id ??= ""; level.name ??= "";
            level.rewardIdFor1Star ??= ""; level.rewardIdFor2Stars ??= ""; level.rewardIdFor3Stars ??= "";
        }
        foreach (var (file, type) in CatalogueFiles.ItemFiles)
        {
            var db = c.ItemsOf(type);
            db.items = Entries(file, "items", db.items);
            foreach (var item in db.items)
            {
                item.Name ??= ""; item.Descr ??= ""; item.ItemId ??= "";
                item.itemIcon ??= ""; item.itemPrefab ??= "";
                item.itemsInSet = Texts(item.itemsInSet);
            }
        }
        c.rewards.rewards = Entries(CatalogueFiles.Rewards, "rewards", c.rewards.rewards);
        foreach (var r in c.rewards.rewards)
        {
            r.rewardId ??= ""; r.rewardIcon ??= "";
            r.items = Texts(r.items);
        }
        c.ballLevels.levels = Entries(CatalogueFiles.PlayerLevels, "levels", c.ballLevels.levels);
        foreach (var b in c.ballLevels.levels) b.rewardId ??= "";
        c.quests.quests = Entries(CatalogueFiles.Quests, "quests", c.quests.quests);
        for (int i = 0; i < c.quests.quests.Count; i++)
        {
            var q = c.quests.quests[i];
            q.questId ??= ""; q.levelId ??= ""; q.description ??= ""; q.questIcon ??= ""; q.questRewardId ??= "";
            q.goals ??= [];
            // Null goals must go before the loop below, which writes to every goal.
            if (q.goals.Any(g => g is null))
            {
                Errors.Add($"{CatalogueFiles.Quests}: quests[{i}] ({q.questId}): a goal is null");
                q.goals = q.goals.Where(g => g is not null).ToArray();
            }
            foreach (var g in q.goals) { g.itemToCollect ??= ""; g.customGoalDescr ??= ""; }
        }
        c.advices.advices = Entries(CatalogueFiles.Advices, "advices", c.advices.advices);
        foreach (var a in c.advices.advices) { a.text ??= ""; a.image ??= ""; }
        c.upgrades.exchangeRewardId ??= "";
        c.upgrades.powerUps = Entries(CatalogueFiles.Upgrades, "powerUps", c.upgrades.powerUps);
        foreach (var p in c.upgrades.powerUps)
        {
            p.powerUpName ??= ""; p.icon ??= "";
            p.levelsToUpgrade ??= [];
        }
        c.store.products = Entries(CatalogueFiles.Store, "products", c.store.products);
        foreach (var p in c.store.products) { p.productId ??= ""; p.name ??= ""; p.price ??= ""; }
        var ch = c.choices;
        ch.adRewardId ??= ""; ch.tournirId ??= ""; ch.fieldRewardId ??= "";
        ch.revertBoosts = Texts(ch.revertBoosts);
        ch.stopBoosts = Texts(ch.stopBoosts);
    }

    /// <summary>The list with null entries reported and dropped (so later checks see only records).</summary>
    private List<T> Entries<T>(string file, string list, List<T>? entries) where T : class
    {
        // A null list becomes an empty one without an error here; whether a list may be empty is
        // decided by the checks.
        if (entries is null) return new List<T>();
        // Reporting comes before dropping, so the position is the one in the list as it was read.
        for (int i = 0; i < entries.Count; i++)
            if (entries[i] is null) Errors.Add($"{file}: {list}[{i}] is null");
        return entries.Where(e => e is not null).ToList();
    }

    /// <summary>
    /// Unlike Entries, this keeps the place of a null element and makes it an empty text without
    /// reporting it: "a", null becomes "a", "".
    /// </summary>
    private static string[] Texts(string[]? texts) => texts is null ? [] : texts.Select(t => t ?? "").ToArray();
}
