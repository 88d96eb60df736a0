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
        // The first level-up is due: the service pays "lvl_1" (60 stars) once, from the stored experience.
        await cloud.ServerSetAsync($"Users/{uid}/totalExp", 1000);
        var before = Stars(await cloud.StoredAsync("Users/" + uid));
        SendClaim send = (id, claim) => remote.SendRewardClaimAsync(id, claim);

        // No connection: the claim gets no answer and stays queued, on disk.
        ApplicationManager.isOnline = false;
        var claims = new RewardClaims(send);
        var claim = claims.Queue("lvl_1");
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
        Assert.Equal(before + 60, Stars(await cloud.StoredAsync("Users/" + uid)));

        // The answer was lost on the way back and the claim is sent again: granted, but not twice.
        Assert.Equal(ClaimAnswer.Granted, await remote.SendRewardClaimAsync("lvl_1", claim.claimId));
        Assert.Equal(before + 60, Stars(await cloud.StoredAsync("Users/" + uid)));
        // A refusal is an answer: it leaves the queue and is not sent again.
        var refused = restarted.Queue("no_such_reward");
        push = remote.StartRoutine(restarted.Push());
        Assert.True(cloud.FramesUntil(() => push.IsDone));
        Assert.DoesNotContain(refused, restarted.Queued);
        ApplicationManager.isOnline = false;
    }
}

[Collection(WorldCollection.Name)]
public sealed class RewardClaimQueueTests
{
    private sealed class Waiter : Rollway.Engine.Behaviour;

    [Fact]
    public void A_claim_whose_scene_was_left_before_the_answer_is_settled_once_by_the_next_push()
    {
        using var w = new TestWorld();
        var answer = new TaskCompletionSource<ClaimAnswer>();
        int sent = 0;
        var claims = new RewardClaims((_, _) => { sent++; return answer.Task; });
        var granted = new List<bool>();
        claims.Granted += (_, retried) => granted.Add(retried);
        var keeper = new Rollway.Engine.GameObject("Keeper").AddComponent<Waiter>();
        var scene = new Rollway.Engine.GameObject("Level").AddComponent<Waiter>();

        var claim = claims.Queue("star_100");
        scene.StartRoutine(claims.Send(claim, _ => throw new InvalidOperationException("the scene is gone"), scene));
        w.Host.Frame();
        Rollway.Engine.EngineObject.Destroy(scene.GameObject);
        w.Host.Frame();
        answer.SetResult(ClaimAnswer.Granted);

        var push = keeper.StartRoutine(claims.Push());
        Assert.True(w.Host.RunUntil(() => push.IsDone, 2f));
        Assert.Equal([true], granted);
        Assert.Equal(1, sent);
        Assert.Empty(claims.Queued);
    }
}
