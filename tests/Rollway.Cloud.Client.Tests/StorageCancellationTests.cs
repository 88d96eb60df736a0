/*
 * Checks that cancelling a token ends an upload and a download already under way, and that a
 * cancelled token keeps a new upload from being sent. FakeCloud holds both requests open and
 * signals each arrival, so the cancel comes only when both are in flight.
 */
using Microsoft.AspNetCore.Http;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

public sealed class StorageCancellationTests
{
    [Fact]
    public async Task Cancelling_transfers_in_flight_reports_cancelled()
    {
        await using var fake = await FakeCloud.StartAsync();
        using var app = Clients.For(fake.BaseUrl);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        // Starts at zero and gains one count per storage request that reaches the fake.
        var arrived = new SemaphoreSlim(0);
        fake.Handle = async c =>
        {
            if (!c.Request.Path.StartsWithSegments("/v1/storage")) return false;
            arrived.Release();
            // Longer than the 10-second request timeout from Clients.For, so the fake never
            // answers first; RequestAborted ends the wait once the client lets go.
            await Task.Delay(TimeSpan.FromSeconds(30), c.RequestAborted); // a transfer that hangs
            return true;
        };

        // One source for all transfers, as the game's file transfer uses it: one cancel reaches them all.
        using var source = new CancellationTokenSource();
        var run = app.Storage.Reference("users/guest1/levels/Level1");
        var put = run.PutBytesAsync(new byte[100_000], source.Token);
        var get = app.Storage.Reference("users/bot1/images/avatar.png").GetBytesAsync(source.Token);
        // One wait per transfer. Cancelling before both have arrived could hit a request that was
        // not yet sent.
        Assert.True(await arrived.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.True(await arrived.WaitAsync(TimeSpan.FromSeconds(10)));
        source.Cancel();

        var (putResult, getResult) = (await put, await get);
        // The awaits above do not throw; cancellation arrives as a failed result with its own
        // code.
        Assert.Equal((false, CloudErrors.Cancelled), (putResult.Success, putResult.ErrorCode));
        Assert.Equal((false, CloudErrors.Cancelled), (getResult.Success, getResult.ErrorCode));

        // An already cancelled token sends nothing at all.
        var sent = fake.Count("PUT /v1/storage");
        var late = await run.PutBytesAsync([1], source.Token);
        Assert.Equal(CloudErrors.Cancelled, late.ErrorCode);
        Assert.Equal(sent, fake.Count("PUT /v1/storage"));
    }
}
