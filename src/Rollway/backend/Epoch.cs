namespace Rollway.Backend;

/// <summary>Unix time, used to stamp completed quests.</summary>
public static class Epoch
{
    /// <summary>Whole seconds since 1970-01-01 00:00:00 UTC, truncated.</summary>
    public static long Current() => Seconds(DateTimeOffset.UtcNow);

    public static long Seconds(DateTimeOffset moment) => (moment.UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / TimeSpan.TicksPerSecond;
}
