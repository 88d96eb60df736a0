using System.Diagnostics;

namespace Rollway.Cloud.Bench;

public sealed record LoadResult(int Count, double PerSecond, double P50, double P99, int Errors);

/// <summary>Runs cases with a fixed number of workers until the time or the request budget is spent.</summary>
public static class LoadRun
{
    /// <summary>Two cases in turns (a, b, a, b, ...), so load from elsewhere on the machine falls on both alike.</summary>
    public static async Task<(LoadResult A, LoadResult B)> SideBySideAsync(Func<int, Task> a, Func<int, Task> b, BenchSettings settings, int rounds = 3)
    {
        var slice = settings with { Seconds = 0, MaxRequests = Math.Max(1, settings.MaxRequests / rounds) };
        var span = TimeSpan.FromSeconds((double)settings.Seconds / rounds);
        // Warm-up outside the measurement, under the same load: the runtime compiles hot code again,
        // optimized, only after some thousands of calls, and a few hundred left the first slices on slower code.
        for (var i = 0; i < 200; i++) { await a(i); await b(i); }
        await RunSliceAsync(a, slice, TimeSpan.FromSeconds(1), new Slices());
        await RunSliceAsync(b, slice, TimeSpan.FromSeconds(1), new Slices());
        var sa = new Slices();
        var sb = new Slices();
        for (var r = 0; r < rounds; r++)
        {
            await RunSliceAsync(a, slice, span, sa);
            await RunSliceAsync(b, slice, span, sb);
        }
        return (sa.Result(), sb.Result());
    }

    /// <summary>One case on its own, where the sides cannot take turns (the set with one service process, then three).</summary>
    public static async Task<LoadResult> RunAsync(Func<int, Task> work, BenchSettings settings)
    {
        // Warm-up outside the measurement.
        for (var i = 0; i < 50; i++) await work(i);
        var s = new Slices();
        await RunSliceAsync(work, settings, TimeSpan.FromSeconds(settings.Seconds), s);
        return s.Result();
    }

    sealed class Slices
    {
        public readonly List<double> Latencies = [];
        public double Seconds;
        public int Errors;
        public LoadResult Result()
        {
            var all = Latencies.Order().ToArray();
            double At(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
            return new LoadResult(all.Length, all.Length / Seconds, At(0.50), At(0.99), Errors);
        }
    }

    static async Task RunSliceAsync(Func<int, Task> work, BenchSettings settings, TimeSpan limit, Slices into)
    {
        var latencies = new List<double>[settings.Concurrency];
        var errors = 0;
        var issued = 0;
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, settings.Concurrency).Select(w => Task.Run(async () =>
        {
            var mine = latencies[w] = [];
            while (clock.Elapsed < limit)
            {
                var n = Interlocked.Increment(ref issued);
                if (n > settings.MaxRequests) break;
                var t = Stopwatch.GetTimestamp();
                try { await work(n); mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds); }
                catch (Exception) { Interlocked.Increment(ref errors); }
            }
        })).ToArray();
        await Task.WhenAll(workers);
        into.Seconds += clock.Elapsed.TotalSeconds;
        into.Errors += errors;
        foreach (var l in latencies) into.Latencies.AddRange(l);
    }
}
