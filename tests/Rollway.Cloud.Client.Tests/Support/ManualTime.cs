namespace Rollway.Cloud.Client.Tests.Support;

/// <summary>A clock the test moves by hand, to reach a token's expiry without waiting an hour.</summary>
internal sealed class ManualTime : TimeProvider
{
    public DateTimeOffset Now { get; set; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}
