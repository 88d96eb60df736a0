using System.Diagnostics;

namespace Rollway.Cloud.Bench;

public sealed record LoadResult(int Count, double PerSecond, double P50, double P99, int Errors);

/// <summary>Runs one case with a fixed number of workers until the time or the request budget is spent.</summary>
public static class LoadRun
{
    public static async Task<LoadResult> RunAsync(Func<int, Task> work, BenchSettings settings)
    {
        // Warm-up outside the measurement.
        for (var i = 0; i < 50; i++) await work(i);
        var latencies = new List<double>[settings.Concurrency];
        var errors = 0;
        var issued = 0;
        var deadline = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(settings.Seconds);
        var workers = Enumerable.Range(0, settings.Concurrency).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = [];
            while (deadline.Elapsed < limit)
            {
                var n = Interlocked.Increment(ref issued);
                if (n > settings.MaxRequests) break;
                var t = Stopwatch.GetTimestamp();
                try { await work(n); mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds); }
                catch (Exception) { Interlocked.Increment(ref errors); }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        var elapsed = deadline.Elapsed.TotalSeconds;
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new LoadResult(all.Length, all.Length / elapsed, At(0.50), At(0.99), errors);
    }
}
