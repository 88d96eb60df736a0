using System.Threading.RateLimiting;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Accounts;

/// <summary>
/// New accounts: guests and platform players one address may make per minute, and tries to make one
/// platform name per minute from any address (a name taken answers 409, so asking for it again and
/// again would probe which names exist). The framework's fixed-window limiters, partitioned by address
/// and by name; the name is in the body, so the check runs in the handler once the body is read.
/// </summary>
public sealed class AccountCreationLimit : IDisposable
{
    static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    readonly PartitionedRateLimiter<string> _byAddress;
    readonly PartitionedRateLimiter<string> _byName;

    /// <param name="perAddress">New accounts per address a minute; 0 for no limit.</param>
    /// <param name="perName">Tries to make one platform name a minute; 0 for no limit.</param>
    public AccountCreationLimit(int perAddress, int perName)
    {
        _byAddress = Limiter(perAddress);
        _byName = Limiter(perName);
    }

    static PartitionedRateLimiter<string> Limiter(int perMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => perMinute <= 0
            ? RateLimitPartition.GetNoLimiter("off")
            : RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
            {
                PermitLimit = perMinute,
                Window = Window,
                QueueLimit = 0,
            }));

    /// <summary>Counts a guest account against the caller's address; a 429 with Retry-After beyond the limit.</summary>
    public void TakeGuest(string address) => Take(_byAddress, address, "Too many new accounts from this address; try again in a minute.");

    /// <summary>Counts a try to make the platform name <paramref name="nameKey"/> against the address and the name.</summary>
    public void TakePlatformName(string address, string nameKey)
    {
        Take(_byAddress, address, "Too many new accounts from this address; try again in a minute.");
        Take(_byName, nameKey, "Too many tries to make this player name; try again in a minute.");
    }

    static void Take(PartitionedRateLimiter<string> limiter, string key, string message)
    {
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return;
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : Window;
        throw new CloudException(429, "too_many_requests", message) { RetryAfter = wait };
    }

    public void Dispose()
    {
        _byAddress.Dispose();
        _byName.Dispose();
    }
}
