/*
 * Checks that moments become whole Unix seconds, by fixed examples and against the system clock.
 */
using Rollway.Backend;

namespace Rollway.Tests.Backend;

public class EpochTests
{
    [Theory]
    [InlineData("1970-01-01T00:00:00Z", 0L)]
    [InlineData("1970-01-01T00:00:01.999Z", 1L)]
    [InlineData("2038-01-19T03:14:08Z", 2147483648L)] // past the 32-bit limit
    public void Seconds_are_whole_seconds_since_1970_truncated(string moment, long expected)
        => Assert.Equal(expected, Epoch.Seconds(DateTimeOffset.Parse(moment)));

    [Fact]
    public void Current_is_now_in_utc()
    {
        // The clock is read on both sides of the call, so a second ticking over in between still
        // passes.
        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var now = Epoch.Current();
        Assert.InRange(now, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
    }
}
