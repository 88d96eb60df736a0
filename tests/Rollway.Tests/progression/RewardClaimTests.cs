using System.Text.Json;
using Rollway.Backend;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Progression;

[Collection(WorldCollection.Name)]
public sealed class RewardClaimTests
{
    static int Stars(string? profile) => JsonDocument.Parse(profile!).RootElement.GetProperty("stars").GetInt32();

    [Fact]
    public async Task A_claim_without_an_answer_is_kept_on_the_device_and_granted_exactly_once_when_sent_again()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var remote = cloud.Remote!;
        var before = Stars(await cloud.StoredAsync("Users/" + uid));
        SendClaim send = (id, claim) => remote.SendRewardClaimAsync(id, claim);

        // No connection: the claim gets no answer and stays queued, on disk.
        ApplicationManager.isOnline = false;
        var claims = new RewardClaims(send);
        var claim = claims.Queue("star_100");
        var push = remote.StartRoutine(claims.Push());
        Assert.True(cloud.FramesUntil(() => push.IsDone));
        Assert.Equal([claim.claimId], claims.Queued.Select(c => c.claimId));

        // After a restart the same claim is still there, and goes up once the game is online again.
        var restarted = new RewardClaims(send);
        Assert.Equal([claim.claimId], restarted.Queued.Select(c => c.claimId));
        ApplicationManager.isOnline = true;
        var granted = 0;
        restarted.Granted += (_, retried) => { if (retried) granted++; };
        push = remote.StartRoutine(restarted.Push());
        Assert.True(cloud.FramesUntil(() => push.IsDone));
        Assert.Equal(1, granted);
        Assert.Empty(restarted.Queued);
        Assert.Empty(new RewardClaims(send).Queued);
        Assert.Equal(before + 100, Stars(await cloud.StoredAsync("Users/" + uid)));

        // The answer was lost on the way back and the claim is sent again: granted, but not twice.
        Assert.Equal(ClaimAnswer.Granted, await remote.SendRewardClaimAsync("star_100", claim.claimId));
        Assert.Equal(before + 100, Stars(await cloud.StoredAsync("Users/" + uid)));
        // A refusal is an answer: it leaves the queue and is not sent again.
        var refused = restarted.Queue("no_such_reward");
        push = remote.StartRoutine(restarted.Push());
        Assert.True(cloud.FramesUntil(() => push.IsDone));
        Assert.DoesNotContain(refused, restarted.Queued);
        ApplicationManager.isOnline = false;
    }
}
