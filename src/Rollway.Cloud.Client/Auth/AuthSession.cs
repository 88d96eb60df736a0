namespace Rollway.Cloud.Client;

/// <summary>Tokens of the signed-in account; the id token is refreshed shortly before it expires.</summary>
internal sealed record AuthSession(CloudUser User, string IdToken, string RefreshToken,
    DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt)
{
    /// <summary>A minute early, or half the lifetime for short-lived tokens, so no request carries a stale one.</summary>
    public bool NeedsRefresh(DateTimeOffset now)
    {
        var lifetime = ExpiresAt - IssuedAt;
        var margin = TimeSpan.FromTicks(Math.Min(TimeSpan.FromMinutes(1).Ticks, lifetime.Ticks / 2));
        return now >= ExpiresAt - margin;
    }
}
