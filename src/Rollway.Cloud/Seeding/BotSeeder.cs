using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Data;
using Rollway.Cloud.Files;
using Rollway.Cloud.Functions;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Seeding;

/// <summary>
/// Gives a fresh store about twenty bot players with equipment, upgrades and best times on every
/// level, so leaderboards and races have opponents on a fresh machine. Recorded bot runs are taken
/// from assets/seed/runs when present. Runs while the service already serves: each bot is one
/// transaction (its run files stored with it, or just before it in a folder), and the store is marked seeded only after the last,
/// so a start that was stopped halfway carries on with the bots still missing.
/// </summary>
public sealed class BotSeeder(CloudContext cloud, string assetsDirectory, ILogger log)
{
    public const string Marker = "seeded";

    static readonly string[] Names =
    [
        "Marbella", "RollingStone", "Pebble", "Quicksilver", "Bouncer", "Glassy", "TopSpin", "Ricochet",
        "Cobble", "Swirl", "Aggie", "Shooter", "Cat's Eye", "Bumblebee", "Onyx", "Comet",
        "Tumbleweed", "Jawbreaker", "Moonstone", "Spinner",
    ];

    public static int BotCount => Names.Length;

    public async Task SeedIfFreshAsync(CancellationToken ct)
    {
        var runs = new SeedRuns(Path.Combine(assetsDirectory, "seed", "runs"), log);
        if (await cloud.Store.GetMetaAsync(Marker, ct) is not null)
        {
            await RestoreMissingRunsAsync(runs, ct);
            log.AlreadySeeded();
            return;
        }
        var entries = runs.Read();
        var added = 0;
        for (var i = 0; i < Names.Length; i++)
        {
            var uid = i == 0 ? cloud.FirstEnemyId : $"rwbot{i:00}";
            // The first opponent is middling so a first race is winnable; the rest spread from fast to slow.
            var skill = i == 0 ? 0.55 : (i - 1) / (double)(Names.Length - 2);
            if (await SeedBotAsync(uid, Names[i], skill, i, entries, runs, ct)) added++;
            // A bot an earlier, stopped start already stored may still lack the runs a full disk kept out.
            else await RestoreBotRunsAsync(uid, entries, runs, ct);
        }
        await cloud.Store.SetMetaIfAbsentAsync(Marker, DateTimeOffset.UtcNow.ToString("O"), ct);
        log.SeededBots(added, Names.Length, entries.Count);
    }

    /// <summary>False when the bot is already there (an earlier start got this far).</summary>
    async Task<bool> SeedBotAsync(string uid, string name, double skill, int index, List<SeedRuns.Entry> entries, SeedRuns runs, CancellationToken ct)
    {
        // Read in the writing unit of work, the profile is held: a process started at the same moment
        // waits here for this bot's commit and then finds it, so each bot is stored once.
        await using var s = await cloud.WriteAsync(ct);
        if (await s.GetAsync(Profiles.UserPath(uid), ct) is not null) return false;

        // Each bot draws from its own sequence, so a resumed seed gives the same bots as one in a go.
        var random = new Random(20240601 + index);
        var bot = BuildBot(uid, name, skill, index, entries, random);
        foreach (var (levelId, file) in bot.Uploads) await StoreRunAsync(uid, levelId, file, runs, s, ct);

        await s.SetAsync(Profiles.UserPath(uid), bot.Profile, ct);
        foreach (var (levelId, time) in bot.Times)
            await s.SetAsync(TreePath.Of(TreeNames.LevelsHighscores, levelId, uid), new JsonObject { ["userId"] = uid, ["userName"] = name, ["topScore"] = time!.DeepClone() }, ct);
        await s.SetAsync(TreePath.Of(TreeNames.UserSkins, uid), new JsonObject { ["userId"] = uid, ["userName"] = name, ["equippedItems"] = bot.Skin }, ct);
        if (TreePath.IsValidKey(name.ToLowerInvariant())) await s.SetAsync(TreePath.Of(TreeNames.UserSearch, name.ToLowerInvariant(), uid), name, ct);
        await s.CommitAsync(ct);
        return true;
    }

    async Task StoreRunAsync(string uid, string levelId, string file, SeedRuns runs, TreeSession? with, CancellationToken ct)
    {
        if (await runs.StoredFormAsync(file, ct) is not { } stored) return;
        try { await cloud.Files.PutRunAsync(uid, levelId, stored, with, ct); }
        catch (Http.CloudException e) when (e.Status == 507)
        {
            // The bot keeps its time; its run is stored at a later start, once there is room.
            log.SeedRunNotStored(levelId, uid);
        }
    }

    /// <summary>Stores again the bot runs a full disk kept out at an earlier start (the bots' times are in the store).</summary>
    async Task RestoreMissingRunsAsync(SeedRuns runs, CancellationToken ct)
    {
        var entries = runs.Read();
        if (entries.Count == 0) return;
        for (var i = 0; i < Names.Length; i++)
            await RestoreBotRunsAsync(i == 0 ? cloud.FirstEnemyId : $"rwbot{i:00}", entries, runs, ct);
    }

    async Task RestoreBotRunsAsync(string uid, List<SeedRuns.Entry> entries, SeedRuns runs, CancellationToken ct)
    {
        if (entries.Count == 0) return;
        JsonObject? profile;
        await using (var look = await cloud.ReadAsync(ct)) profile = await Profiles.LoadAsync(look, uid, ct);
        if (profile is null) return;
        foreach (var (levelId, time) in Profiles.Map(profile, TreeNames.LevelsHighscores))
        {
            if (await cloud.Files.ExistsAsync(FileStore.RunPath(uid, levelId), ct) || !Http.Json.TryNumber(time, out var t)) continue;
            var run = entries.FirstOrDefault(r => r.LevelId == levelId && MathF.Abs(MathF.Round(r.Time, 2) - (float)t) < 0.001f);
            if (run is not null) await StoreRunAsync(uid, levelId, run.File, runs, null, ct);
        }
    }

    sealed record Bot(JsonObject Profile, JsonObject Times, JsonObject Skin, List<(string LevelId, string File)> Uploads);

    Bot BuildBot(string uid, string name, double skill, int index, List<SeedRuns.Entry> runs, Random random)
    {
        var catalogue = cloud.Catalogue;
        var profile = Profiles.Starter(uid, name);
        var times = Profiles.Map(profile, TreeNames.LevelsHighscores);
        var seasonStars = Profiles.Map(profile, "LevelStars");
        var levelIds = catalogue.Levels.Select(l => l.Id).Union(runs.Select(r => r.LevelId)).ToList();
        var uploads = new List<(string LevelId, string File)>();
        foreach (var levelId in levelIds)
        {
            var level = catalogue.Levels.FirstOrDefault(l => l.Id == levelId);
            float time;
            var levelRuns = runs.Where(r => r.LevelId == levelId).OrderBy(r => r.Time).ToList();
            if (levelRuns.Count > 0)
            {
                var run = levelRuns[Math.Min(levelRuns.Count - 1, (int)(skill * levelRuns.Count))];
                time = run.Time;
                uploads.Add((levelId, run.File));
            }
            else if (level is not null && level.SecondsFor1Star > 0)
            {
                var fast = level.SecondsFor3Stars > 0 ? level.SecondsFor3Stars * 0.92f : level.SecondsFor1Star * 0.6f;
                var slow = level.SecondsFor1Star * 1.15f;
                time = (float)(fast + (slow - fast) * skill + random.NextDouble() * 0.8);
            }
            else time = (float)(25 + 40 * skill + random.NextDouble() * 3);
            time = MathF.Round(time, 2);
            times[levelId] = time;
            if (level is not null)
                seasonStars[level.Season] = Profiles.MapInt(seasonStars, level.Season) + level.StarsForTime(time);
        }
        profile["stars"] = 200 + random.Next(3000);
        profile["totalExp"] = (int)((1 - skill) * 4000) + random.Next(300);
        var powerUps = Profiles.Map(profile, "PowerUps");
        foreach (var card in catalogue.Upgrades.Values) powerUps[card.PowerUpName] = Math.Min(card.MaxLevel, (int)((1 - skill) * 4) + random.Next(2));

        var skin = new JsonObject();
        var items = Profiles.Map(profile, "items");
        var colors = Visible(4);
        foreach (var (slot, type) in new[] { ("Skin", 0), ("Hat", 1), ("Body", 2), ("Trail", 3) })
        {
            var choices = Visible(type);
            if (choices.Count == 0) continue;
            var item = choices[(index * 7 + type * 3) % choices.Count];
            var color = colors.Count > 0 ? colors[(index + type) % colors.Count].ItemId : "";
            items[item.ItemId] = 1;
            if (color.Length > 0) items[color] = 1;
            skin[slot] = new JsonObject { ["itemColorId"] = color, ["itemId"] = item.ItemId };
        }
        return new Bot(profile, times, skin, uploads);
    }

    List<CatalogueItem> Visible(int type) => cloud.Catalogue.Items.Values.Where(i => i.ItemType == type && !i.IsHidden).OrderBy(i => i.ItemId, StringComparer.Ordinal).ToList();
}
