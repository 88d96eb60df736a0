/*
 * Starts several service processes at the same moment on an empty PostgreSQL database and checks
 * that all stay alive and that the bots are stored exactly once. Each round creates a database of
 * its own, launches the processes and waits until each has printed its seeding line.
 * StartedService turns a process's output into a task that yields the number of bots it stored;
 * the test adds these numbers up and compares the sum, and then the table itself, with the
 * expected count. Cleanup must stop the processes before it drops their database.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Npgsql;
using Rollway.Cloud.Seeding;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>
/// Service processes started at the same moment on a fresh database: once one of them died creating
/// the tables (a duplicate key in the system catalogue), and each could seed the same bots.
/// Run apart from the other tests: four processes' connections on top of theirs would crowd the server.
/// </summary>
[Collection(nameof(ConcurrentStartTests))]
public partial class ConcurrentStartTests
{
    const int Processes = 4;
    /// <summary>
    /// A start-up race shows only under some timings, so the scenario is repeated, on a new
    /// database each round.
    /// </summary>
    const int Rounds = 10;

    /// <summary>
    /// Group 1 is captured only by the first alternative, and Line relies on that: "seeded 12 of 40
    /// bot players" gives 12, "bot players already seeded" gives 0.
    /// </summary>
    [GeneratedRegex(@"seeded (\d+) of (\d+) bot players|bot players already seeded")]
    private static partial Regex SeededLine();

    [Theory, PostgresStore]
    public async Task Four_processes_started_at_once_on_a_fresh_database_all_serve_and_the_bots_are_seeded_once(string store)
    {
        Assert.Equal("postgres", store);
        var server = Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG")!;
        for (var round = 0; round < Rounds; round++)
        {
            // Letters, digits and underscores only, so the name can stand unquoted in CREATE
            // DATABASE, which takes no parameters.
            var database = "rollway_starts_" + Guid.NewGuid().ToString("N")[..12];
            await AdminAsync(server, $"CREATE DATABASE {database}");
            var folder = Path.Combine(Path.GetTempPath(), "rollway-cloud-tests", database);
            var started = new List<StartedService>();
            try
            {
                var connection = new NpgsqlConnectionStringBuilder(server) { Database = database, MaxPoolSize = 4 }.ConnectionString;
                // Start does not wait for the service to be ready, so the start-ups overlap.
                // Separate data folders leave the database as what the processes share.
                for (var i = 0; i < Processes; i++) started.Add(StartedService.Start(connection, Path.Combine(folder, i.ToString())));
                // One limit of 90 seconds covers all the processes of a round.
                using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
                var seeded = await Task.WhenAll(started.Select(s => s.SeededAsync(limit.Token)));

                Assert.All(started, s => Assert.False(s.Process.HasExited, $"round {round}: a process died:\n{s.Output}"));
                // Holds whether one process stored all the bots and the others report 0, or
                // several stored a part. A process that exited early reports -1 and spoils the
                // sum.
                Assert.Equal(BotSeeder.BotCount, seeded.Sum());
                await using var c = new NpgsqlConnection(connection);
                await c.OpenAsync();
                // Checks the processes' own reports against the rows; no players are created in
                // this test, so the bots are what should be there.
                await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM docs WHERE top = 'Users'", c);
                Assert.Equal(BotSeeder.BotCount, Convert.ToInt32(await count.ExecuteScalarAsync()));
            }
            finally
            {
                // Processes go first, so that they stop using the database. FORCE ends what is
                // left, such as the test's own connection, which returned to its pool still open.
                foreach (var s in started) s.Dispose();
                await AdminAsync(server, $"DROP DATABASE IF EXISTS {database} WITH (FORCE)");
                // A folder that is missing or still in use must not turn a passed round into a
                // failure.
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
            }
        }
    }

    static async Task AdminAsync(string server, string sql)
    {
        // PostgreSQL cannot drop the database a session is connected to, hence the maintenance
        // database. Without pooling the connection really closes on dispose.
        await using var c = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Database = "postgres", Pooling = false }.ConnectionString);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    /// <summary>One standalone service process over the database, its output kept; killed when disposed.</summary>
    sealed class StartedService : IDisposable
    {
        /// <summary>
        /// Set from process event handlers; the option keeps the awaiting test code from running
        /// inside them.
        /// </summary>
        readonly TaskCompletionSource<int> _seeded = new(TaskCreationOptions.RunContinuationsAsynchronously);
        readonly System.Text.StringBuilder _output = new();

        public Process Process { get; }
        public string Output { get { lock (_output) return _output.ToString(); } }

        StartedService(Process process) => Process = process;

        public static StartedService Start(string connection, string dataDir)
        {
            var info = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            // Port 0 lets the system pick a free port, so the processes do not collide.
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Rollway.Cloud.dll"), "--urls", "http://127.0.0.1:0", "--data", dataDir })
                info.ArgumentList.Add(a);
            // A double underscore in an environment variable stands for the colon in a .NET
            // configuration key, here Rollway:Store.
            info.Environment["Rollway__Store"] = "postgres:" + connection;
            var process = new Process { StartInfo = info, EnableRaisingEvents = true };
            var started = new StartedService(process);
            // Handlers are attached before Start so that no early line or exit is missed.
            process.OutputDataReceived += (_, e) => started.Line(e.Data);
            process.ErrorDataReceived += (_, e) => started.Line(e.Data);
            // The first result wins: an exit after the seeding line does not change the count
            // already set. Exited is raised only because EnableRaisingEvents is on.
            process.Exited += (_, _) => started._seeded.TrySetResult(-1);
            process.Start();
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return started;
        }

        void Line(string? line)
        {
            // A null line marks the end of the stream.
            if (line is null) return;
            lock (_output) _output.AppendLine(line);
            if (SeededLine().Match(line) is { Success: true } m)
                _seeded.TrySetResult(m.Groups[1].Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0);
        }

        /// <summary>How many bots this process stored, once its seeding is over; -1 when it exited first.</summary>
        public async Task<int> SeededAsync(CancellationToken ct)
        {
            try { return await _seeded.Task.WaitAsync(ct); }
            catch (OperationCanceledException) { throw new TimeoutException("a service did not finish seeding:\n" + Output); }
        }

        public void Dispose()
        {
            // The process may exit between the check and Kill, which then throws
            // InvalidOperationException.
            try { if (!Process.HasExited) Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            Process.WaitForExit(10_000);
            Process.Dispose();
        }
    }
}

/// <summary>
/// Tied to the test class by name alone; it holds no fixture and exists to turn parallel running
/// off.
/// </summary>
[CollectionDefinition(nameof(ConcurrentStartTests), DisableParallelization = true)]
public sealed class ConcurrentStartCollection;
