using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Npgsql;
using Rollway.Cloud.Data;

namespace Rollway.Cloud.Bench;

/// <summary>
/// Reads per second through the balancer of the set of processes (tools/cloud-set.sh) with one
/// service process behind it and with three, in one run on one data set; the ratio says how far the
/// service scales out. Each service process is pinned to cores of its own (ROLLWAY_SET_CORES, default 2).
/// The set runs on ports 5800-5812 and is stopped at the end.
/// </summary>
public static class SetRun
{
    const int Port = 5800;
    static readonly string Dir = Path.Combine(Path.GetTempPath(), "rollway-set-bench");

    public static async Task<int> RunAsync(BenchSettings settings)
    {
        var script = FindScript();
        if (script is null) { Console.WriteLine("set: tools/cloud-set.sh not found"); return 1; }
        await ScriptAsync(script, "stop");
        KeepOffServiceCores();
        try
        {
            await ScriptAsync(script, "start");
            var password = (await File.ReadAllTextAsync(Path.Combine(Dir, "password"))).Trim();
            var primary = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port + 10, Database = "rollway", Username = "rollway", Password = password }.ConnectionString;
            List<string> profiles;
            await using (var store = new PostgresCloudStore(primary))
                profiles = await Fill.ProfilesAndBoardAsync(store, settings.Rows, 1000);
            // As autovacuum would soon after a bulk load: without statistics the board query plans badly.
            await using (var c = new NpgsqlConnection(primary))
            {
                await c.OpenAsync();
                await using var analyze = new NpgsqlCommand("ANALYZE docs", c);
                await analyze.ExecuteNonQueryAsync();
            }
            Console.WriteLine($"set: filled {settings.Rows} leaderboard rows and {profiles.Count} profiles; {settings.Seconds}s per case, concurrency {settings.Concurrency}");

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = settings.Concurrency * 2 }) { BaseAddress = new Uri($"http://127.0.0.1:{Port}/") };
            using (var guest = await http.PostAsync("v1/auth/anonymous", new StringContent("{}", System.Text.Encoding.UTF8, "application/json")))
            {
                guest.EnsureSuccessStatusCode();
                var token = JsonNode.Parse(await guest.Content.ReadAsStringAsync())!["idToken"]!.GetValue<string>();
                http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }
            var cases = new (string Name, Func<int, Task> Work)[]
            {
                ("profile read", async i =>
                {
                    using var res = await http.GetAsync("v1/db/Users/" + profiles[i % profiles.Count]);
                    res.EnsureSuccessStatusCode();
                    await res.Content.ReadAsByteArrayAsync();
                }),
                ("top-100 query", async _ =>
                {
                    using var res = await http.GetAsync($"v1/db/LevelsHighscores/{Fill.Level}?orderBy=topScore&limitToFirst=100");
                    res.EnsureSuccessStatusCode();
                    await res.Content.ReadAsByteArrayAsync();
                }),
            };

            // One process first: the other two are stopped and the balancer's checks take them out.
            await ScriptAsync(script, "kill-service", "2");
            await ScriptAsync(script, "kill-service", "3");
            await SettleAsync(http, cases[0].Work);
            var one = new List<LoadResult>();
            foreach (var (name, work) in cases) one.Add(Report(1, name, await LoadRun.RunAsync(work, settings)));
            await ScriptAsync(script, "start-service", "2");
            await ScriptAsync(script, "start-service", "3");
            await SettleAsync(http, cases[0].Work);
            for (var c = 0; c < cases.Length; c++)
            {
                var three = Report(3, cases[c].Name, await LoadRun.RunAsync(cases[c].Work, settings));
                Console.WriteLine($"set      {cases[c].Name,-24} three processes / one: {three.PerSecond / one[c].PerSecond:0.00}x");
            }
            return 0;
        }
        finally
        {
            await ScriptAsync(script, "stop");
        }
    }

    /// <summary>The load comes from the cores the services are not pinned to, so it does not take theirs.</summary>
    static void KeepOffServiceCores()
    {
        var first = 3 * int.Parse(CoresPerService, System.Globalization.CultureInfo.InvariantCulture);
        if (!OperatingSystem.IsLinux() || Environment.ProcessorCount <= first) return;
        long mask = 0;
        for (var c = first; c < Math.Min(Environment.ProcessorCount, 63); c++) mask |= 1L << c;
        Process.GetCurrentProcess().ProcessorAffinity = (nint)mask;
    }

    static string CoresPerService => Environment.GetEnvironmentVariable("ROLLWAY_SET_CORES") ?? "2";

    static LoadResult Report(int processes, string name, LoadResult r)
    {
        Console.WriteLine($"set      {name + $" ({processes} proc)",-24} {r.Count,8} req {r.PerSecond,10:0.0} req/s  p50 {r.P50,7:0.00} ms  p99 {r.P99,7:0.00} ms  errors {r.Errors}");
        return r;
    }

    /// <summary>Reads until the balancer has seen the change (HAProxy checks every 250-500 ms and needs two in a row): 3 s of error-free reads.</summary>
    static async Task SettleAsync(HttpClient http, Func<int, Task> read)
    {
        var clean = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        for (var i = 0; clean.Elapsed < TimeSpan.FromSeconds(3) && total.Elapsed < TimeSpan.FromSeconds(30); i++)
        {
            try { await read(i); }
            catch (HttpRequestException) { clean.Restart(); }
        }
    }

    static string? FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "cloud-set.sh"))) return Path.Combine(d.FullName, "tools", "cloud-set.sh");
        return null;
    }

    static async Task ScriptAsync(string script, params string[] args)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false };
        info.ArgumentList.Add(script);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.ArgumentList.Add(Dir);
        info.Environment["ROLLWAY_SET_PORT"] = Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["ROLLWAY_SET_SERVICES"] = "3";
        // Two cores of its own per service process, as if each ran on a small machine of its own:
        // unpinned, three processes on one machine only share the cores one of them already had.
        info.Environment["ROLLWAY_SET_CORES"] = CoresPerService;
        info.Environment["ROLLWAY_CLOUD_DLL"] = Path.Combine(AppContext.BaseDirectory, "Rollway.Cloud.dll");
        using var process = Process.Start(info)!;
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(150));
        try { await process.WaitForExitAsync(limit.Token); }
        catch (OperationCanceledException) { process.Kill(entireProcessTree: true); throw new TimeoutException("cloud-set.sh " + string.Join(' ', args)); }
        if (process.ExitCode != 0) throw new InvalidOperationException($"cloud-set.sh {string.Join(' ', args)} failed ({process.ExitCode})");
    }
}
