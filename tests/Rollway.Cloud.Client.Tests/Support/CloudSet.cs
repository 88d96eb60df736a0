using System.Diagnostics;
using Npgsql;

namespace Rollway.Cloud.Client.Tests.Support;

/// <summary>
/// The service as a set of processes (tools/cloud-set.sh): HAProxy before three service processes,
/// PgBouncer before a PostgreSQL primary and its hot standby, all on loopback, for one test class.
/// Stopped at the end whatever happened; a set left over by a test run that was killed is stopped first.
/// </summary>
public sealed class CloudSet : IAsyncLifetime
{
    public const int FirstPort = 5740;

    public static string Dir { get; } = Path.Combine(Path.GetTempPath(), "rollway-set-tests-" + FirstPort);

    public Uri Balancer { get; } = new($"http://127.0.0.1:{FirstPort}/");

    /// <summary>Why the set cannot run here, or null when it can.</summary>
    public static string? Missing { get; } = FindMissing();

    static string? Script => FindScript();

    static string? FindScript()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var script = Path.Combine(d.FullName, "tools", "cloud-set.sh");
            if (File.Exists(script)) return script;
        }
        return null;
    }

    static string? FindMissing()
    {
        if (!OperatingSystem.IsLinux()) return "the set of processes runs on Linux only";
        if (FindScript() is null) return "tools/cloud-set.sh not found above the test folder";
        var missing = new List<string>();
        if (!Directory.Exists("/usr/lib/postgresql") || !Directory.EnumerateFiles("/usr/lib/postgresql", "initdb", SearchOption.AllDirectories).Any()) missing.Add("postgresql");
        foreach (var tool in new[] { "haproxy", "pgbouncer", "curl", "openssl" })
            if (!new[] { "/usr/sbin", "/usr/bin", "/usr/local/bin", "/usr/local/sbin" }.Any(d => File.Exists(Path.Combine(d, tool)))) missing.Add(tool);
        return missing.Count == 0 ? null : $"not installed: {string.Join(", ", missing)} (apt-get install {string.Join(' ', missing)})";
    }

    public async Task InitializeAsync()
    {
        if (Missing is not null) return;
        await RunAsync(TimeSpan.FromSeconds(60), "stop", Dir);
        await RunAsync(TimeSpan.FromSeconds(150), "start", Dir);
    }

    public async Task DisposeAsync()
    {
        if (Missing is not null) return;
        await RunAsync(TimeSpan.FromSeconds(60), "stop", Dir);
    }

    /// <summary>Kills service <paramref name="n"/> (1 to 3) as a crash would.</summary>
    public Task KillServiceAsync(int n) => RunAsync(TimeSpan.FromSeconds(30), "kill-service", n.ToString(System.Globalization.CultureInfo.InvariantCulture), Dir);

    /// <summary>Starts service <paramref name="n"/> again and waits until it answers.</summary>
    public Task StartServiceAsync(int n) => RunAsync(TimeSpan.FromSeconds(90), "start-service", n.ToString(System.Globalization.CultureInfo.InvariantCulture), Dir);

    /// <summary>Stops the hot standby at once, as a crash of its machine would; <see cref="StartStandbyAsync"/> brings it back.</summary>
    public Task StopStandbyAsync() => RunAsync(TimeSpan.FromSeconds(30), "stop-standby", Dir);

    public Task StartStandbyAsync() => RunAsync(TimeSpan.FromSeconds(60), "start-standby", Dir);

    string Password => File.ReadAllText(Path.Combine(Dir, "password")).Trim();

    /// <summary>A direct connection to the primary (port +10) or the standby (port +11), past the pool.</summary>
    public NpgsqlConnection Database(bool standby) => new(new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1", Port = FirstPort + (standby ? 11 : 10), Database = "rollway", Username = "rollway", Password = Password, Pooling = false,
    }.ConnectionString);

    static async Task RunAsync(TimeSpan limit, params string[] args)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Script!);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["ROLLWAY_SET_PORT"] = FirstPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["ROLLWAY_SET_SERVICES"] = "3";
        info.Environment["ROLLWAY_CLOUD_DLL"] = Path.Combine(AppContext.BaseDirectory, "Rollway.Cloud.dll");
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"cloud-set.sh {string.Join(' ', args)} took longer than {limit}");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"cloud-set.sh {string.Join(' ', args)} failed ({process.ExitCode}):\n{await output}\n{await errors}");
    }
}

/// <summary>A test of the set; skipped, with the reason, where its pieces are not installed.</summary>
public sealed class CloudSetFactAttribute : FactAttribute
{
    public CloudSetFactAttribute()
    {
        if (CloudSet.Missing is { } missing) Skip = "the set of processes cannot run: " + missing;
    }
}
