/*
 * Loads the game's catalogue into lookup tables that answer questions about prices, rewards and
 * levels. Load reads each catalogue file through Read, which hands every object in a top-level
 * array to ReadRecord to be sorted by its members. Courses are loaded afterwards because they
 * follow the list of levels, then defaults fill in for missing upgrade cards or products, and the
 * settings come last. The small converters at the end turn missing or mistyped members into plain
 * defaults, so an odd value seldom stops a file. Read and parse failures are gathered in Problems
 * while loading goes on with the next file.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Catalogue;

/// <summary>
/// Prices, rewards, player levels, level records, upgrade cards and store products, read from the
/// same assets/catalogue files as the game so client and server never disagree. Files are
/// recognised by the members of their records, so extra members and file names do not matter.
/// </summary>
public sealed class GameCatalogue
{
    /// <summary>
    /// Ids are compared by exact case here and in the other tables.
    /// </summary>
    public Dictionary<string, CatalogueItem> Items { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, CatalogueReward> Rewards { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Steps as read, in file order and including the 999 record; level arithmetic goes through
    /// OrdinarySteps instead.
    /// </summary>
    public List<PlayerLevelStep> PlayerLevels { get; } = [];
    /// <summary>
    /// Reading order matters: a level without its own "numb" is numbered by its place in this list.
    /// </summary>
    public List<LevelRecord> Levels { get; } = [];
    public Dictionary<string, UpgradeCard> Upgrades { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, StoreProduct> Products { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, CatalogueQuest> Quests { get; } = new(StringComparer.Ordinal);
    /// <summary>The courses of assets/levels by level id: what a stored run is checked against.</summary>
    public Dictionary<string, Runs.Course> Courses { get; } = new(StringComparer.Ordinal);
    /// <summary>The reward a watched rewarded ad pays (choices.json "adRewardId").</summary>
    public string AdRewardId { get; private set; } = "ad_video";
    /// <summary>The tournament ticket item (choices.json "tournirId").</summary>
    public string TicketItemId { get; private set; } = "Item46";
    /// <summary>The reward of a bonus field collectable (choices.json "fieldRewardId").</summary>
    public string FieldRewardId { get; private set; } = "star_3";
    /// <summary>
    /// Stays null unless settings.json names it as a string.
    /// </summary>
    public string? FirstEnemyId { get; private set; }
    /// <summary>The reward that exchanges one level point for stars (named with the upgrade cards).</summary>
    public string? ExchangeRewardId { get; private set; }
    /// <summary>
    /// Filled during Load without stopping it, so a catalogue with entries here may be incomplete.
    /// </summary>
    public List<string> Problems { get; } = [];

    /// <summary>Upgrade cards used when no catalogue file names any: the four handling upgrades.</summary>
    static readonly UpgradeCard[] DefaultUpgrades =
        new[] { "MaxSpeed", "Power", "Acceleration", "Control" }.Select(n => new UpgradeCard(n, 1, [0, 0, 3, 6, 9], 5, 500)).ToArray();

    /// <summary>Store products used when no catalogue file names any: five star packs and the ad removal.</summary>
    static readonly StoreProduct[] DefaultProducts =
    [
        new("stars_100", 100, false), new("stars_500", 500, false), new("stars_1000", 1000, false),
        new("stars_5000", 5000, false), new("stars_10000", 10000, false), new("remove_ads", 0, true),
    ];

    public static GameCatalogue Load(string assetsDirectory)
    {
        var cat = new GameCatalogue();
        var dir = Path.Combine(assetsDirectory, "catalogue");
        if (Directory.Exists(dir))
        {
            // The fixed order settles which file wins when an id occurs twice: the first one for
            // items and levels, the last one for rewards, quests, upgrade cards and products.
            foreach (var file in Directory.EnumerateFiles(dir, "*.json").Order(StringComparer.Ordinal))
            {
                try { cat.Read(JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip })); }
                catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException or ArgumentException)
                {
                    // Records read from the file before the failure stay in the tables; a file
                    // that does not parse adds none.
                    cat.Problems.Add($"{Path.GetFileName(file)}: {e.Message}");
                }
            }
        }
        cat.LoadCourses(Path.Combine(assetsDirectory, "levels"));
        // The defaults replace an empty table only. A single card in a catalogue file is enough to
        // leave out all the default cards, and the same goes for products.
        if (cat.Upgrades.Count == 0) foreach (var u in DefaultUpgrades) cat.Upgrades[u.PowerUpName] = u;
        if (cat.Products.Count == 0) foreach (var p in DefaultProducts) cat.Products[p.ProductId] = p;
        cat.ReadSettings(Path.Combine(assetsDirectory, "settings.json"));
        return cat;
    }

    void LoadCourses(string dir)
    {
        if (!Directory.Exists(dir)) return;
        foreach (var level in Levels)
        {
            var file = Path.Combine(dir, level.Id + ".json");
            // A level without a course file is not reported; it just has no entry in Courses.
            if (!File.Exists(file)) continue;
            try { Courses[level.Id] = Runs.Course.Read(level.Id, JsonNode.Parse(File.ReadAllText(file))); }
            catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
            {
                Problems.Add($"levels/{level.Id}.json: {e.Message}");
            }
        }
    }

    void ReadSettings(string file)
    {
        if (!File.Exists(file)) return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(file)) is JsonObject o && o["firstEnemyId"] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
                FirstEnemyId = v.GetValue<string>();
        }
        catch (Exception e) when (e is JsonException or IOException) { Problems.Add("settings.json: " + e.Message); }
    }

    void Read(JsonNode? root)
    {
        if (root is not JsonObject o) return;
        // Read before the records, as the price for upgrade cards in this file that name none
        // themselves.
        var baseStars = Int(o["baseStarsPrice"], 500);
        // An id that is missing or empty leaves the earlier value in place, so one file cannot
        // blank what another has set.
        if (Str(o["exchangeRewardId"]) is { Length: > 0 } exchange) ExchangeRewardId = exchange;
        if (Str(o["adRewardId"]) is { Length: > 0 } ad) AdRewardId = ad;
        if (Str(o["tournirId"]) is { Length: > 0 } ticket) TicketItemId = ticket;
        if (Str(o["fieldRewardId"]) is { Length: > 0 } field) FieldRewardId = field;
        foreach (var (_, member) in o)
        {
            // The name of the array does not matter, and entries that are not objects are passed
            // over.
            if (member is not JsonArray list) continue;
            foreach (var entry in list.OfType<JsonObject>()) ReadRecord(entry, baseStars);
        }
    }

    /// <summary>
    /// The order of the tests is part of the format. A player-level step also carries "rewardId",
    /// so "levelNumb" has to be tested before it, or every such step would be stored as a reward. A
    /// record that matches no test is ignored without a problem being noted.
    /// </summary>
    void ReadRecord(JsonObject r, int baseStars)
    {
        if (r.ContainsKey("ItemId") || r.ContainsKey("itemType"))
        {
            var id = Str(r["ItemId"]);
            if (string.IsNullOrWhiteSpace(id)) { Problems.Add("an item without ItemId"); return; }
            // The first item with an id is kept, and a later one is only reported.
            if (!Items.TryAdd(id, new CatalogueItem(id, Str(r["Name"]), Int(r["Price"]), ItemTypeOf(r["itemType"]), Bool(r["isHidden"]), Strings(r["itemsInSet"]), Float(r["boostStat1"]))))
                Problems.Add("duplicate item " + id);
        }
        else if (r.ContainsKey("questId"))
        {
            var id = Str(r["questId"]);
            if (id.Length == 0) return;
            var goals = r["goals"] is JsonArray g
                ? g.OfType<JsonObject>().Select(x => new QuestGoalRecord(GoalTypeOf(x["goalType"]), Float(x["time"]), Int(x["numbToCollect"]))).ToList()
                : [];
            Quests[id] = new CatalogueQuest(id, Str(r["levelId"]), Bool(r["oneTime"]), Str(r["questRewardId"]), goals, Int(r["expToUnlock"]));
        }
        else if (r.ContainsKey("levelNumb"))
        {
            PlayerLevels.Add(new PlayerLevelStep(Int(r["levelNumb"]), Int(r["levelExp"]), Str(r["rewardId"])));
        }
        else if (r.ContainsKey("rewardId"))
        {
            var id = Str(r["rewardId"]);
            if (id.Length > 0) Rewards[id] = new CatalogueReward(id, Int(r["exp"]), Int(r["stars"]), Int(r["levelPoint"]), Strings(r["items"]));
        }
        else if (r.ContainsKey("secondsFor1Star") || (r.ContainsKey("id") && r.ContainsKey("season")))
        {
            var id = Str(r["id"]);
            // The first level with an id wins. The fallback number is worked out before the level
            // is added, so the first level without "numb" gets 1 in an empty list.
            if (id.Length > 0 && Levels.All(l => l.Id != id))
                Levels.Add(new LevelRecord(id, Str(r["name"]), SeasonOf(r["season"]), Float(r["secondsFor1Star"]), Float(r["secondsFor2Stars"]), Float(r["secondsFor3Stars"]))
                {
                    Numb = Int(r["numb"], Levels.Count + 1),
                    NumbStarsToUnlock = Int(r["numbStarsToUnlock"]),
                    StarRewards = [Choices(r["rewardIdFor1Star"]), Choices(r["rewardIdFor2Stars"]), Choices(r["rewardIdFor3Stars"])],
                });
        }
        else if (r.ContainsKey("powerUpName"))
        {
            var name = Str(r["powerUpName"]);
            if (name.Length == 0) return;
            // Entries that are not numbers become 0 rather than being dropped, so each threshold
            // keeps its position, which is the upgrade level it belongs to.
            var thresholds = r["levelsToUpgrade"] is JsonArray a ? a.Select(x => Int(x)).ToList() : [];
            // The highest level is "maxLevel" if that member is present, else the number of
            // upgrade icons, else the number of thresholds: three icons and five thresholds give
            // 3.
            var max = r.ContainsKey("maxLevel") ? Int(r["maxLevel"]) : r["upgradeIcons"] is JsonArray icons ? icons.Count : thresholds.Count;
            // A card without "pointsToUpgrade" costs 1 point, and the floor of 0 keeps a negative
            // count from making a negative price.
            Upgrades[name] = new UpgradeCard(name, Math.Max(0, Int(r["pointsToUpgrade"], 1)), thresholds, max, Int(r["baseStarsPrice"], baseStars));
        }
        else if (r.ContainsKey("productId"))
        {
            var id = Str(r["productId"]);
            // Either of the two member names marks a product that removes the ads.
            if (id.Length > 0) Products[id] = new StoreProduct(id, Int(r["stars"]), Bool(r["removeAds"]) || Bool(r["disableAds"]));
        }
    }

    /// <summary>Ordinary steps of the player-level table, without the 999 fallback record.</summary>
    public IReadOnlyList<PlayerLevelStep> OrdinarySteps => PlayerLevels.Where(s => s.LevelNumb != 999).OrderBy(s => s.LevelNumb).ToList();

    /// <summary>The player level reached with a total of experience: thresholds are cumulative, steps beyond the table cost 2 more each.</summary>
    public int PlayerLevel(long totalExp)
    {
        // With steps of 10 and 20 and a total of 35, the first two steps use up 30 and the third
        // would take 22, up to 52, so the level is 2. Steps are taken by their place in the sorted
        // list, not by LevelNumb.
        var steps = OrdinarySteps;
        if (steps.Count == 0) return 0;
        long reached = 0, size = steps[0].LevelExp;
        var level = 0;
        while (level < 997)
        {
            // A step of zero or less ends the climb, since it would otherwise be passed without
            // any experience. The loop condition caps the level at 997.
            if (size <= 0 || reached + size > totalExp) break;
            reached += size;
            level++;
            size = level < steps.Count ? steps[level].LevelExp : size + 2;
        }
        return level;
    }

    /// <summary>Experience the step after player level <paramref name="level"/> takes (the step in progress).</summary>
    public long StepSize(int level)
    {
        var steps = OrdinarySteps;
        if (steps.Count == 0) return 0;
        if (level < steps.Count) return steps[level].LevelExp;
        // Must agree with the growth in PlayerLevel: for steps of 10 and 20, level 2 gives 20 + 2
        // * (2 - 2 + 1) = 22 and level 3 gives 24.
        return steps[^1].LevelExp + 2L * (level - steps.Count + 1);
    }

    /// <summary>
    /// Answers null for an unknown id, and compares in exact case.
    /// </summary>
    public LevelRecord? Level(string id) => Levels.FirstOrDefault(l => l.Id == id);

    /// <summary>
    /// Expects the spelling that SeasonOf produced, such as "Halloween".
    /// </summary>
    public int SeasonLevelCount(string season) => Levels.Count(l => l.Season == season);

    static string SeasonOf(JsonNode? n)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        var i = Int(n);
        // Seasons may be given as an index: 1 becomes "Halloween" and a missing one counts as 0,
        // "Forest". An index beyond the names is kept as its digits, so 7 becomes "7".
        return i >= 0 && i < LevelRecord.SeasonNames.Length ? LevelRecord.SeasonNames[i] : i.ToString();
    }

    static int ItemTypeOf(JsonNode? n)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            // "Hat" gives 1. A string that is no type name is tried as a number, so "6" gives 6,
            // and anything else ends as 0.
            var i = Array.IndexOf(CatalogueItem.TypeNames, v.GetValue<string>());
            return i >= 0 ? i : Int(n);
        }
        return Int(n);
    }

    /// <summary>
    /// "a; b;" gives "a" and "b"; a missing member gives an empty list.
    /// </summary>
    static string[] Choices(JsonNode? n) =>
        Str(n).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    static readonly string[] GoalTypes = ["Time", "Collect", "Custom"];

    static string GoalTypeOf(JsonNode? n)
    {
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.String) return v.GetValue<string>();
        // The fallback of -1 makes a missing goal type come out empty instead of as index 0,
        // "Time".
        var i = Int(n, -1);
        return i >= 0 && i < GoalTypes.Length ? GoalTypes[i] : "";
    }

    /// <summary>
    /// Never null, so callers can test the length directly; a number in place of a string also
    /// gives an empty string.
    /// </summary>
    static string Str(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : "";

    /// <summary>
    /// Only a literal true counts; the string "true" and the number 1 are both false.
    /// </summary>
    static bool Bool(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.True;

    static int Int(JsonNode? n, int fallback = 0)
    {
        if (n is not JsonValue v) return fallback;
        // Read as a double so that fractions and large values are accepted: 2.9 is cut to 2, and
        // 1e12 is clamped to 2147483647.
        if (v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d)) return (int)Math.Clamp(d, int.MinValue, int.MaxValue);
        // Numbers written as strings are accepted when they are whole, so "12" gives 12 while
        // "2.5" gives the fallback.
        if (v.GetValueKind() == JsonValueKind.String && int.TryParse(v.GetValue<string>(), out var i)) return i;
        return fallback;
    }

    /// <summary>
    /// Unlike Int, this does not parse strings. A star time that falls back to 0 can't be met,
    /// since StarsForTime gives stars only for times above 0.
    /// </summary>
    static float Float(JsonNode? n) => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue(out double d) ? (float)d : 0f;

    /// <summary>
    /// Entries that are empty or not strings are dropped, so the result can be shorter than the
    /// array.
    /// </summary>
    static List<string> Strings(JsonNode? n) =>
        n is JsonArray a ? a.Select(Str).Where(s => s.Length > 0).ToList() : [];
}
