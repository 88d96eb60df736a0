using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Npgsql;
using Rollway.Cloud.Bench;
using Rollway.Cloud.Data;
using Rollway.Cloud.Hosting;

// Load tool for the cloud service on loopback: profile reads, the top-100 of a big leaderboard and
// a player's exact rank, through HTTP, on the store in process, and as the same raw SQL on a pooled
// connection. Each pair runs in turns in one run, so the machine's load weighs on both sides alike.
//   dotnet run -c Release --project bench/Rollway.Cloud.Bench -- [--stores sqlite,postgres] [--rows 1000000]
//       [--seconds 9] [--concurrency 16] [--max-requests 2000000]
// PostgreSQL is used when ROLLWAY_TEST_PG (or --pg CONNECTION) names a server.
// With --set: reads per second through the balancer of tools/cloud-set.sh, one process against three.
if (args.Contains("--set")) return await SetRun.RunAsync(BenchSettings.Parse([.. args.Where(a => a != "--set")]));
var settings = BenchSettings.Parse(args);
Console.WriteLine($"rows {settings.Rows}, {settings.Seconds}s per case and side, concurrency {settings.Concurrency}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC, {Environment.ProcessorCount} cores");
var summary = new List<string>();
foreach (var store in settings.Stores)
{
    if (store == "postgres" && string.IsNullOrWhiteSpace(settings.Postgres)) { Console.WriteLine("postgres: skipped (set ROLLWAY_TEST_PG or --pg)"); continue; }
    await RunStoreAsync(store, settings, summary);
}
Console.WriteLine();
Console.WriteLine("| store | measure | figure | aim |");
Console.WriteLine("| --- | --- | ---: | --- |");
foreach (var line in summary) Console.WriteLine(line);
return 0;

static async Task RunStoreAsync(string store, BenchSettings settings, List<string> summary)
{
    var dir = Path.Combine(Path.GetTempPath(), "rollway-bench", Guid.NewGuid().ToString("N"));
    Directory.CreateDirectory(dir);
    (string Name, string Connection)? pg = store == "postgres" ? await PgSchema.CreateAsync(settings.Postgres!) : null;
    var dbFile = Path.Combine(dir, "cloud.db");
    var storeSetting = pg is null ? "sqlite:" + dbFile : "postgres:" + pg.Value.Connection;
    try
    {
        await using var host = await CloudHost.StartAsync(new CloudOptions { Store = storeSetting, DataDirectory = dir, Seed = false, ConfigureLogging = _ => { } });
        var cloud = host.Context;
        var sw = Stopwatch.StartNew();
        var profiles = await Fill.ProfilesAndBoardAsync(cloud.Store, settings.Rows, 1000, parallel: pg is null ? 1 : 4);
        if (pg is not null)
        {
            // What autovacuum would do in time: statistics, and the visibility map index-only scans need.
            await using var c = new NpgsqlConnection(pg.Value.Connection);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand("VACUUM ANALYZE", c) { CommandTimeout = 600 };
            await cmd.ExecuteNonQueryAsync();
        }
        Console.WriteLine($"{store}: filled {settings.Rows} leaderboard rows and {profiles.Count} profiles in {sw.Elapsed.TotalSeconds:0.0}s");
        await using var raw = pg is null ? RawSql.Sqlite(dbFile) : RawSql.Postgres(pg.Value.Connection);

        // A plain client: a pooled connection per worker, no cookies, proxy or decompression to work through.
        using var http = new HttpClient(new SocketsHttpHandler
        {
            MaxConnectionsPerServer = settings.Concurrency * 2,
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
        }) { BaseAddress = new Uri(host.BaseUrl + "/") };
        await cloud.Store.CreateAccountAsync(new Account(profiles[0], Account.Anonymous, null, cloud.Now, false), CancellationToken.None);
        var token = cloud.Accounts.Tokens(profiles[0])["idToken"]!.GetValue<string>();
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

        var rows = settings.Rows;
        Func<int, Task> rawProfile = async i => { if (await raw.ProfileAsync(profiles[i % profiles.Count]) is null) throw new InvalidOperationException("no profile"); };
        // Addresses made once, so a request costs the client no string or address parsing of its own.
        var profileUris = profiles.Select(p => new Uri(host.BaseUrl + "/v1/db/Users/" + p)).ToArray();
        var topUri = new Uri($"{host.BaseUrl}/v1/db/LevelsHighscores/{Fill.Level}?orderBy=topScore&limitToFirst=100");
        Func<int, Task> httpProfile = i => DrainAsync(http, profileUris[i % profileUris.Length]);
        Func<int, Task> storeProfile = async i =>
        {
            await using var s = await cloud.ReadAsync(CancellationToken.None);
            if (await s.GetRawAsync(TreePath.Of("Users", profiles[i % profiles.Count]), CancellationToken.None) is null) throw new InvalidOperationException("no profile");
        };
        Func<int, Task> rawTop = async _ => { if (await raw.Top100Async(Fill.Level) != 100) throw new InvalidOperationException("expected 100 rows"); };
        Func<int, Task> httpTop = _ => DrainAsync(http, topUri);
        // Players from all over the board, so most ranks lie far beyond the top 100.
        Func<int, Task> httpRank = async i =>
        {
            var uid = $"u{(int)((uint)(i * 2654435761u) % (uint)rows):000000}";
            using var body = new StringContent($"{{\"data\":{{\"levelId\":\"{Fill.Level}\",\"userId\":\"{uid}\"}}}}", Encoding.UTF8, "application/json");
            using var res = await http.PostAsync("v1/functions/getRank", body);
            res.EnsureSuccessStatusCode();
            var answer = await res.Content.ReadAsStringAsync();
            if (answer.Contains("\"result\":0")) throw new InvalidOperationException("rank 0 for a player with a time");
        };

        bool Runs(string name) => settings.Cases.Contains(name);
        if (Runs("profile"))
        {
            var (rp, hp) = await Pair(store, "profile read: raw SQL", rawProfile, "profile read: HTTP", httpProfile, settings);
            summary.Add($"| {store} | profile read over HTTP vs raw SQL | {hp.PerSecond / rp.PerSecond:0.00}x ({hp.PerSecond:0} vs {rp.PerSecond:0} req/s) | >= 0.5x |");
            summary.Add($"| {store} | profile reads per second over HTTP, {settings.Concurrency} clients | {hp.PerSecond:0} | >= 20000 |");
        }
        if (Runs("store"))
        {
            var (rp, sp) = await Pair(store, "profile read: raw SQL", rawProfile, "profile read: store in process", storeProfile, settings);
            summary.Add($"| {store} | store path in process vs raw SQL | {sp.PerSecond / rp.PerSecond:0.00}x ({sp.PerSecond:0} vs {rp.PerSecond:0} req/s) | - |");
        }
        if (Runs("top"))
        {
            var (rt, ht) = await Pair(store, "top-100: raw SQL", rawTop, "top-100: HTTP", httpTop, settings);
            summary.Add($"| {store} | top-100 of {rows} rows over HTTP | p99 {ht.P99:0.00} ms (p50 {ht.P50:0.00}) | p99 <= 5 ms |");
            summary.Add($"| {store} | top-100 over HTTP vs raw SQL | {ht.PerSecond / rt.PerSecond:0.00}x ({ht.PerSecond:0} vs {rt.PerSecond:0} req/s; raw p99 {rt.P99:0.00} ms) | >= 0.5x |");
        }
        if (Runs("rank"))
        {
            var (ht, hr) = await Pair(store, "top-100: HTTP", httpTop, "getRank: HTTP", httpRank, settings);
            summary.Add($"| {store} | getRank over HTTP vs top-100 over HTTP | p99 {hr.P99:0.00} vs {ht.P99:0.00} ms | within the top-100's |");
        }
    }
    finally
    {
        if (pg is not null) await PgSchema.DropAsync(settings.Postgres!, pg.Value.Name);
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

// Reads the whole answer into a pooled buffer and lets it go: the client keeps no copy of what it read.
static async Task DrainAsync(HttpClient http, Uri uri)
{
    using var res = await http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead);
    res.EnsureSuccessStatusCode();
    await using var body = await res.Content.ReadAsStreamAsync();
    var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(16 * 1024);
    try { while (await body.ReadAsync(buffer) > 0) { } }
    finally { System.Buffers.ArrayPool<byte>.Shared.Return(buffer); }
}

static async Task<(LoadResult, LoadResult)> Pair(string store, string nameA, Func<int, Task> a, string nameB, Func<int, Task> b, BenchSettings settings)
{
    var (ra, rb) = await LoadRun.SideBySideAsync(a, b, settings);
    Print(store, nameA, ra);
    Print(store, nameB, rb);
    return (ra, rb);
}

static void Print(string store, string name, LoadResult r) =>
    Console.WriteLine($"{store,-8} {name,-32} {r.Count,8} req {r.PerSecond,10:0.0} req/s  p50 {r.P50,7:0.00} ms  p99 {r.P99,7:0.00} ms  errors {r.Errors}");
