using System.Collections.Concurrent;

namespace Rollway.Cloud.Accounts;

/// <summary>
/// Wrong passwords one platform name may take per minute, from any number of addresses: guessing
/// one player's password from many machines stops here. A fixed window on the service's clock.
/// </summary>
public sealed class PasswordGuessLimit(int perMinute, TimeProvider clock)
{
    static readonly TimeSpan Window = TimeSpan.FromMinutes(1);
    /// <summary>Names are forgotten once their window is over; the table is swept when it grows this big.</summary>
    const int SweepAt = 10_000;

    readonly ConcurrentDictionary<string, Tally> _tallies = new(StringComparer.Ordinal);

    sealed class Tally(DateTimeOffset start)
    {
        public DateTimeOffset Start = start;
        public int Wrong;
    }

    /// <summary>How long the name must wait before its password is checked again; null when it may try now.</summary>
    public TimeSpan? Wait(string nameKey)
    {
        if (perMinute <= 0 || !_tallies.TryGetValue(nameKey, out var tally)) return null;
        lock (tally)
        {
            var left = tally.Start + Window - clock.GetUtcNow();
            if (left <= TimeSpan.Zero) return null;
            return tally.Wrong >= perMinute ? left : null;
        }
    }

    /// <summary>Counts a wrong password (or an unknown name, which answers the same) against the name.</summary>
    public void Wrong(string nameKey)
    {
        if (perMinute <= 0) return;
        var now = clock.GetUtcNow();
        if (_tallies.Count >= SweepAt) Sweep(now);
        var tally = _tallies.GetOrAdd(nameKey, _ => new Tally(now));
        lock (tally)
        {
            if (now - tally.Start >= Window) { tally.Start = now; tally.Wrong = 0; }
            tally.Wrong++;
        }
    }

    void Sweep(DateTimeOffset now)
    {
        foreach (var (key, tally) in _tallies)
            if (now - tally.Start >= Window) _tallies.TryRemove(key, out _);
    }
}
