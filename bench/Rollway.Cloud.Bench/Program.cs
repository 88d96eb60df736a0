using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Rollway.Cloud.Bench;
using Rollway.Cloud.Data;
using Rollway.Cloud.Hosting;

// Load tool for the cloud service on loopback: profile reads and the top-100 leaderboard query over
// many rows, through HTTP and directly on the store. Bounded in time and in requests.
//   dotnet run -c Release --project bench/Rollway.Cloud.Bench -- [--stores sqlite,postgres] [--rows 100000]
//       [--seconds 10] [--concurrency 16] [--max-requests 200000]
// PostgreSQL is used when ROLLWAY_TEST_PG (or --pg CONNECTION) names a server.
// With --set: reads per second through the balancer of tools/cloud-set.sh, one process against three.
if (args.Contains("--set")) return await SetRun.RunAsync(BenchSettings.Parse([.. args.Where(a => a != "--set")]));
var settings = BenchSettings.Parse(args);
Console.WriteLine($"rows {settings.Rows}, {settings.Seconds}s per case, concurrency {settings.Concurrency}, at most {settings.MaxRequests} requests per case");
foreach (var store in settings.Stores)
{
    if (store == "postgres" && string.IsNullOrWhiteSpace(settings.Postgres)) { Console.WriteLine("postgres: skipped (set ROLLWAY_TEST_PG or --pg)"); continue; }
    await RunStoreAsync(store, settings);
}
return 0;

static async Task RunStoreAsync(string store, BenchSettings settings)
{
    var dir = Path.Combine(Path.GetTempPath(), "rollway-bench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    (string Name, string Connection)? pg = store == "postgres" ? await PgSchema.CreateAsync(settings.Postgres!) : null;
    var storeSetting = pg is null ? "sqlite:" + Path.Combine(dir, "cloud.db") : "postgres:" + pg.Value.Connection;
    try
    {
        await using var host = await CloudHost.StartAsync(new CloudOptions { Store = storeSetting, DataDirectory = dir, Seed = false, ConfigureLogging = _ => { } });
        var cloud = host.Context;
        var sw = Stopwatch.StartNew();
        var profiles = await Fill.ProfilesAndBoardAsync(cloud.Store, settings.Rows, 1000);
        Console.WriteLine($"{store}: filled {settings.Rows} leaderboard rows and {profiles.Count} profiles in {sw.Elapsed.TotalSeconds:0.0}s");

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency * 2 }) { BaseAddress = new Uri(host.BaseUrl + "/") };
        var token = cloud.Accounts.Tokens(profiles[0])["idToken"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

        var top100 = new TreeQuery("topScore", null, null, 100);
        var board = TreePath.Of("LevelsHighscores", Fill.Level);
        var cases = new (string Name, Func<int, Task> Work)[]
        {
            ("profile read (HTTP)", async i =>
            {
                using var res = await http.GetAsync("v1/db/Users/" + profiles[i % profiles.Count]);
                res.EnsureSuccessStatusCode();
                await res.Content.ReadAsByteArrayAsync();
            }),
            ("profile read (store)", async i =>
            {
                await using var s = await cloud.ReadAsync(CancellationToken.None);
                await s.GetAsync(TreePath.Of("Users", profiles[i % profiles.Count]), CancellationToken.None);
            }),
            ("top-100 query (HTTP)", async _ =>
            {
                using var res = await http.GetAsync($"v1/db/LevelsHighscores/{Fill.Level}?orderBy=topScore&limitToFirst=100");
                res.EnsureSuccessStatusCode();
                await res.Content.ReadAsByteArrayAsync();
            }),
            ("top-100 query (store)", async _ =>
            {
                await using var s = await cloud.ReadAsync(CancellationToken.None);
                var rows = await s.QueryAsync(board, top100, CancellationToken.None);
                if (rows.Count != 100) throw new InvalidOperationException("expected 100 rows");
            }),
        };
        foreach (var (name, work) in cases)
        {
            var r = await LoadRun.RunAsync(work, settings);
            Console.WriteLine($"{store,-8} {name,-24} {r.Count,8} req {r.PerSecond,10:0.0} req/s  p50 {r.P50,7:0.00} ms  p99 {r.P99,7:0.00} ms  errors {r.Errors}");
        }
    }
    finally
    {
        if (pg is not null) await PgSchema.DropAsync(settings.Postgres!, pg.Value.Name);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
