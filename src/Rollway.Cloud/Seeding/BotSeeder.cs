using System.IO.Compression;
using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Data;
using Rollway.Cloud.Files;
using Rollway.Cloud.Functions;

namespace Rollway.Cloud.Seeding;

/// <summary>
/// Gives a fresh store about twenty bot players with equipment, upgrades and best times on every
/// level, so leaderboards and races have opponents on a fresh machine. Recorded bot runs are taken
/// from assets/seed/runs when present.
/// </summary>
public sealed class BotSeeder(ICloudStore store, FileStore files, GameCatalogue catalogue, string assetsDirectory, string firstEnemyId, ILogger log)
{
    static readonly string[] Names =
    [
        "Marbella", "RollingStone", "Pebble", "Quicksilver", "Bouncer", "Glassy", "TopSpin", "Ricochet",
        "Cobble", "Swirl", "Aggie", "Shooter", "Cat's Eye", "Bumblebee", "Onyx", "Comet",
        "Tumbleweed", "Jawbreaker", "Moonstone", "Spinner",
    ];

    public sealed record SeedRun(string LevelId, string File, float Time);

    public async Task SeedIfFreshAsync(CancellationToken ct)
    {
        var marker = Guid.NewGuid().ToString("N");
        if (await store.GetMetaAsync("seeded", ct) is not null)
        {
            await RestoreMissingRunsAsync(ct);
            return;
        }
        if (await store.SetMetaIfAbsentAsync("seeded", marker, ct) != marker) return; // another process seeds
        var runs = ReadRuns();
        var random = new Random(20240601);
        for (var i = 0; i < Names.Length; i++)
        {
            var uid = i == 0 ? firstEnemyId : $"rwbot{i:00}";
            // The first opponent is middling so a first race is winnable; the rest spread from fast to slow.
            var skill = i == 0 ? 0.55 : (i - 1) / (double)(Names.Length - 2);
            await SeedBotAsync(uid, Names[i], skill, i, runs, random, ct);
        }
        log.LogInformation("seeded {Count} bot players ({Runs} recorded runs)", Names.Length, runs.Count);
    }

    List<SeedRun> ReadRuns()
    {
        var index = Path.Combine(assetsDirectory, "seed", "runs", "index.json");
        if (!File.Exists(index)) return [];
        try
        {
            if (JsonNode.Parse(File.ReadAllText(index)) is not JsonObject o || o["runs"] is not JsonArray list) return [];
            return list.OfType<JsonObject>()
                .Select(r => new SeedRun(r["levelId"]?.GetValue<string>() ?? "", r["file"]?.GetValue<string>() ?? "", r["time"]?.GetValue<float>() ?? 0))
                .Where(r => TreePath.IsValidKey(r.LevelId) && r.File.Length > 0 && r.Time > 0)
                .ToList();
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException or FormatException)
        {
            log.LogWarning("seed runs index unreadable: {Message}", e.Message);
            return [];
        }
    }

    async Task SeedBotAsync(string uid, string name, double skill, int index, List<SeedRun> runs, Random random, CancellationToken ct)
    {
        var profile = Profiles.Starter(uid, name);
        var times = Profiles.Map(profile, "LevelsHighscores");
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

        await using var s = await TreeSession.BeginAsync(store, null, true, ct);
        await s.SetAsync(Profiles.UserPath(uid), profile, ct);
        foreach (var (levelId, time) in times)
            await s.SetAsync(TreePath.Of("LevelsHighscores", levelId, uid), new JsonObject { ["userId"] = uid, ["userName"] = name, ["topScore"] = time!.DeepClone() }, ct);
        await s.SetAsync(TreePath.Of("UserSkins", uid), new JsonObject { ["userId"] = uid, ["userName"] = name, ["equippedItems"] = skin }, ct);
        if (TreePath.IsValidKey(name.ToLowerInvariant())) await s.SetAsync(TreePath.Of("UserSearch", name.ToLowerInvariant(), uid), name, ct);
        await s.CommitAsync(ct);

        foreach (var (levelId, file) in uploads) await StoreRunAsync(uid, levelId, file, ct);
    }

    /// <summary>Stores again the bot runs a full disk kept out at an earlier start (the bots' times are in the store).</summary>
    async Task RestoreMissingRunsAsync(CancellationToken ct)
    {
        var runs = ReadRuns();
        if (runs.Count == 0) return;
        await using var s = await TreeSession.BeginAsync(store, null, false, ct);
        for (var i = 0; i < Names.Length; i++)
        {
            var uid = i == 0 ? firstEnemyId : $"rwbot{i:00}";
            if (await Profiles.LoadAsync(s, uid, ct) is not { } profile) continue;
            foreach (var (levelId, time) in Profiles.Map(profile, "LevelsHighscores"))
            {
                if (files.Exists(FileStore.RunPath(uid, levelId)) || !Http.Json.TryNumber(time, out var t)) continue;
                var run = runs.FirstOrDefault(r => r.LevelId == levelId && MathF.Abs(MathF.Round(r.Time, 2) - (float)t) < 0.001f);
                if (run is not null) await StoreRunAsync(uid, levelId, run.File, ct);
            }
        }
    }

    List<CatalogueItem> Visible(int type) => catalogue.Items.Values.Where(i => i.ItemType == type && !i.IsHidden).OrderBy(i => i.ItemId, StringComparer.Ordinal).ToList();

    async Task StoreRunAsync(string uid, string levelId, string file, CancellationToken ct)
    {
        var runsDir = Path.GetFullPath(Path.Combine(assetsDirectory, "seed", "runs"));
        var source = Path.GetFullPath(Path.Combine(runsDir, file));
        if (!source.StartsWith(runsDir + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(source)) return;
        var raw = await File.ReadAllBytesAsync(source, ct);
        // Stored runs are the run file compressed the way the game uploads its own (Brotli, quality 9).
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(raw.Length)];
        if (!BrotliEncoder.TryCompress(raw, packed, out var written, 9, 22)) return;
        if (written > FileStore.MaxObjectBytes) return;
        try { await files.PutRunAsync(uid, levelId, packed[..written], ct); }
        catch (Http.CloudException e) when (e.Status == 507)
        {
            // The bot keeps its time; its run is stored at a later start, once there is room.
            log.LogWarning("seed run {Level} of {Bot} not stored: the file store is full", levelId, uid);
        }
    }
}
