/*
 * Holds the benchmark's options, read from name and value pairs on the command line over a set of
 * defaults, with each number clamped into its range.
 */
namespace Rollway.Cloud.Bench;

public sealed record BenchSettings(string[] Stores, int Rows, int Seconds, int Concurrency, int MaxRequests, string? Postgres, string[] Cases)
{
    public static BenchSettings Parse(string[] args)
    {
        // The Postgres setting comes from the environment and stays null if that is unset, unless
        // --pg replaces it.
        var s = new BenchSettings(["sqlite", "postgres"], 1_000_000, 9, 16, 2_000_000, Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG"), ["profile", "store", "top", "rank"]);
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var v = args[i + 1];
            // Each pair copies the record with one value changed, so the last repeat of an option
            // wins. Out-of-range numbers are clamped silently (--rows 5 becomes 100), while text
            // that is no number throws.
            s = args[i] switch
            {
                "--stores" => s with { Stores = v.Split(',', StringSplitOptions.RemoveEmptyEntries) },
                "--rows" => s with { Rows = Math.Clamp(int.Parse(v), 100, 1_000_000) },
                "--seconds" => s with { Seconds = Math.Clamp(int.Parse(v), 1, 120) },
                "--concurrency" => s with { Concurrency = Math.Clamp(int.Parse(v), 1, 64) },
                "--max-requests" => s with { MaxRequests = Math.Clamp(int.Parse(v), 1, 2_000_000) },
                "--pg" => s with { Postgres = v },
                "--cases" => s with { Cases = v.Split(',', StringSplitOptions.RemoveEmptyEntries) },
                _ => throw new ArgumentException("unknown option " + args[i]),
            };
        }
        return s;
    }
}
