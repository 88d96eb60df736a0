/*
 * Times how long a level's board takes to show its first row, next to the bare query, or with seed
 * as the first argument fills a game's data folder. The timing path starts one service in a
 * temporary folder, signs a guest in, builds the board screen and grows the same board from size
 * to size, timing each in turn. Nothing advances in the headless world by itself: waits must keep
 * calling its Frame until the awaited state appears. The catalogue is set before either path,
 * since the seeding reads it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Cloud.Hosting;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Scenes;
using Rollway.Social;

namespace Rollway.BoardBench;

/// <summary>
/// How soon a level's board shows its first rows after it is opened, against the embedded service
/// (SQLite) with boards of 100 to 10,000 players, side by side with the bare top-100 query it waits
/// for, and the ratio of the two.
///   dotnet run -c Release --project bench/Rollway.BoardBench -- [--rounds N]
/// It also fills a game's data folder for pictures (the game must not be running):
///   dotnet run --project bench/Rollway.BoardBench -- seed --data-dir DIR [--players N] [--level Level1] [--own-time SECONDS]
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "assets");
        // Seeder picks the made-up players' equipment from Catalogue.Current; while that is null,
        // the item ids are written as empty strings.
        Catalogue.Current = Catalogue.Load(assets).Catalogue;
        if (args.Length > 0 && args[0] == "seed") return await SeedFolderAsync(args[1..]);
        var rounds = Option(args, "--rounds", 15);
        Console.WriteLine($"{rounds} rounds per size, {Environment.ProcessorCount} cores");
        await MeasureAsync(rounds);
        return 0;
    }

    /// <summary>
    /// Falls back when the name is missing, stands last with no value, or has a value that is not a
    /// whole number, so a mistyped number runs with the default and no message.
    /// </summary>
    static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static async Task<int> SeedFolderAsync(string[] args)
    {
        var data = Text(args, "--data-dir");
        if (data is null)
        {
            Console.Error.WriteLine("seed needs --data-dir DIR (a folder the game has run in once)");
            return 2;
        }
        var level = Text(args, "--level") ?? "Level1";
        var players = Option(args, "--players", 500);
        await using var host = await CloudHost.StartAsync(new CloudOptions { DataDirectory = Path.Combine(data, "cloud"), ConfigureLogging = l => l.ClearProviders() });
        // Wait for the service's own seeding to end before adding players to its store.
        await host.Seeding;
        // Ids count up from bench000000 with a fixed random seed, so seeding the same folder again
        // writes to the same players.
        await Seeder.SeedAsync(host, level, players);
        Console.WriteLine($"{players} players on {level}");
        // Optional step: without a readable number the player's own row is skipped and the command
        // still returns 0.
        if (Text(args, "--own-time") is { } own && float.TryParse(own, CultureInfo.InvariantCulture, out var time))
        {
            using var profile = JsonDocument.Parse(File.ReadAllText(Path.Combine(data, ApplicationManager.DeviceCopyKey)));
            // The profile must hold a userId, or GetProperty throws; userName may be absent and
            // then becomes empty.
            var uid = profile.RootElement.GetProperty("userId").GetString() ?? "";
            var name = profile.RootElement.TryGetProperty("userName", out var n) ? n.GetString() ?? "" : "";
            await Seeder.SetBestAsync(host, level, uid, name, time);
            Console.WriteLine($"{name} ({uid}): {time} s on {level}");
        }
        return 0;
    }

    /// <summary>One service and one signed-in game; the board grows between the sizes.</summary>
    static async Task MeasureAsync(int rounds)
    {
        // The random suffix gives each run its own folder, so no run starts with rows left by
        // another.
        var folder = Path.Combine(Path.GetTempPath(), "rollway-boardbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var world = new HeadlessHost(folder);
            await using var host = await CloudHost.StartAsync(new CloudOptions { DataDirectory = Path.Combine(folder, "service"), ConfigureLogging = l => l.ClearProviders() });
            var app = CloudApp.Create(new CloudClientOptions(new Uri(host.BaseUrl + "/")) { DataFolder = Path.Combine(folder, "client") }).Value!;
            GameSession.Current.Connect(app);
            var root = new GameObject("Cloud");
            var state = root.AddComponent<ApplicationManager>();
            root.AddComponent<DBManager>();
            var login = root.AddComponent<LoginManager>();
            root.AddComponent<UploadManager>();
            world.Frame();
            var signIn = login.GuestSignIn();
            // The task is polled while frames run instead of being awaited, because awaiting it
            // here would stop the world's frames.
            if (!Pump(world, () => signIn.IsCompleted, 20)) throw new TimeoutException("sign-in");
            var remote = new GameObject("Remote").AddComponent<RemoteManager>();
            // The two ids could also match while both are empty, so the length check makes sure a
            // player is really there.
            if (!Pump(world, () => state.currentUser.userId == remote.PlayerId && remote.PlayerId.Length > 0, 20)) throw new TimeoutException("profile");

            var canvas = Widgets.Canvas("Bench").Transform;
            var avatars = new GameObject("Avatars", canvas).AddComponent<AvatarDownloads>();
            var card = ProfileCardScreen.Build(canvas, avatars);
            var board = LevelLeaderboardScreen.Build(canvas, avatars, card);
            board.Initialize();
            world.Frame();

            var seeded = 0;
            foreach (var players in new[] { 100, 1_000, 10_000 })
            {
                // Adds only the missing players: 100, then 900 from id 100, then 9,000 from id
                // 1,000, which makes boards of 100, 1,000 and 10,000 bench players.
                await Seeder.SeedAsync(host, "Level1", players - seeded, first: seeded);
                seeded = players;
                Measure(world, app, board, players, rounds);
            }
            // The client goes first; the service is disposed on leaving the try block, and only
            // then does the finally delete the folder holding both their data.
            app.Dispose();
            World.Reset();
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    static void Measure(HeadlessHost world, CloudApp app, LevelLeaderboard board, int players, int rounds)
    {
            var shown = new List<double>();
            var query = new List<double>();
            // With 15 rounds this loops 17 times and leaves 15 values in each list.
            for (int r = 0; r < rounds + 2; r++)
            {
                var clock = Stopwatch.StartNew();
                board.LoadLeaderboard("Level1");
                while (board.rows[0].userId.Length == 0 && clock.Elapsed < TimeSpan.FromSeconds(10)) world.Frame();
                var first = clock.Elapsed.TotalMilliseconds;
                // Closing and the frame after it fall between the two timings and count in
                // neither.
                board.Close();
                world.Frame();

                clock.Restart();
                // Blocks without running a frame, so this time holds the query alone, while the
                // board's time also includes the frames run until its row appeared.
                var bare = app.Database.Reference("LevelsHighscores/Level1").OrderByChild("topScore").LimitToFirst(100).GetAsync().GetAwaiter().GetResult();
                var raw = clock.Elapsed.TotalMilliseconds;
                if (!bare.Success) throw new InvalidOperationException(bare.Message);
                if (r >= 2) { shown.Add(first); query.Add(raw); } // the first two warm up
            }
            // The ratio divides one median by the other; it is not the median of the per-round
            // ratios.
            Console.WriteLine($"{players,6} players: first rows {Median(shown):0.0} ms (p90 {P(shown, 0.9):0.0}, worst {shown.Max():0.0}); " +
                              $"bare top-100 query {Median(query):0.0} ms; board / query {Median(shown) / Median(query):0.00}");
    }

    /// <summary>Frames until the condition holds or the real seconds pass; answers arrive between them.</summary>
    static bool Pump(HeadlessHost world, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // Checked between frames, so a slow frame can overrun the limit; a condition that
            // already holds returns true without running any.
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            world.Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    static double Median(List<double> v) => P(v, 0.5);

    /// <summary>
    /// Takes the value at index q × count of the sorted list, rounded down, without interpolating:
    /// of 15 values, 0.5 gives index 7, the middle, and 0.9 gives index 13, the second largest. An
    /// even count yields the upper of the middle two. The list must not be empty.
    /// </summary>
    static double P(List<double> v, double q)
    {
        var s = v.OrderBy(x => x).ToList();
        return s[Math.Min(s.Count - 1, (int)(q * s.Count))];
    }
}
