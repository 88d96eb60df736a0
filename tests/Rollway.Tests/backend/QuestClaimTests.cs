using System.Text.Json;
using Rollway.Backend;
using Rollway.Replay;

namespace Rollway.Tests.Backend;

/// <summary>A quest completed at the finish, against the real service: recorded there first, then paid once.</summary>
[Collection(WorldCollection.Name)]
public sealed class QuestClaimTests
{
    static long Exp(string? profile) => JsonDocument.Parse(profile!).RootElement.GetProperty("totalExp").GetInt64();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_completed_quest_is_recorded_by_the_service_and_paid_once(bool finishedOffline)
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var remote = cloud.Remote!;
        await cloud.ServerSetAsync($"Users/{uid}/totalExp", 200); // "acorn_hunt" opens at 200
        var (run, time) = SeedRuns.Casual("Level3");
        var submit = remote.SubmitRunAsync("Level3", time, RunCompression.Compress(run));
        Assert.True(cloud.FramesUntil(() => submit.IsCompleted));
        Assert.Equal(RunSubmit.Stored, await submit);

        var claims = cloud.State.rewards;
        var granted = 0;
        claims.Granted += (c, _) => { if (c.rewardId == "task_acorn_hunt") granted++; };
        ApplicationManager.isOnline = !finishedOffline;
        var claim = claims.QueueQuest("task_acorn_hunt", "acorn_hunt", "Level3");
        var answer = ClaimAnswer.Unreachable;
        var send = remote.StartRoutine(claims.Send(claim, a => answer = a));
        Assert.True(cloud.FramesUntil(() => send.IsDone));
        if (finishedOffline)
        {
            // Nothing reached the service: the claim waits on the device, its completion not yet recorded.
            Assert.Equal(ClaimAnswer.Unreachable, answer);
            Assert.Equal([claim.claimId], claims.Queued.Select(c => c.claimId));
            Assert.Equal(200, Exp(await cloud.StoredAsync("Users/" + uid)));
            ApplicationManager.isOnline = true;
            var push = remote.StartRoutine(claims.Push());
            Assert.True(cloud.FramesUntil(() => push.IsDone));
        }
        else Assert.Equal(ClaimAnswer.Granted, answer);
        Assert.Empty(claims.Queued);
        Assert.Equal(1, granted);
        Assert.Equal(260, Exp(await cloud.StoredAsync("Users/" + uid)));

        // Both answers were lost and the claim goes up again: the service knows the completion, the claim id the payment.
        var again = new PendingReward { rewardId = claim.rewardId, claimId = claim.claimId, questId = "acorn_hunt", levelId = "Level3" };
        Assert.Equal(ClaimAnswer.Granted, await remote.RecordQuestAsync(again));
        Assert.Equal(ClaimAnswer.Granted, await remote.SendRewardClaimAsync(again.rewardId, again.claimId));
        Assert.Equal(260, Exp(await cloud.StoredAsync("Users/" + uid)));
        // A new claim for the same completion is not paid: one payment per recorded completion.
        Assert.Equal(ClaimAnswer.Refused, await remote.SendRewardClaimAsync("task_acorn_hunt", Guid.NewGuid().ToString("N")));
        Assert.Equal(260, Exp(await cloud.StoredAsync("Users/" + uid)));
        ApplicationManager.isOnline = false;
    }

    [Fact]
    public async Task A_quest_the_service_will_not_record_is_not_paid_and_leaves_the_queue()
    {
        await using var cloud = await CloudWorld.StartAsync();
        await cloud.GuestWithProfileAsync();
        var claims = cloud.State.rewards;
        // No stored time on Level3 and too little experience: the service refuses the completion, and with it the reward.
        var claim = claims.QueueQuest("task_acorn_hunt", "acorn_hunt", "Level3");
        var answer = ClaimAnswer.Unreachable;
        var send = cloud.Remote!.StartRoutine(claims.Send(claim, a => answer = a));
        Assert.True(cloud.FramesUntil(() => send.IsDone));
        Assert.Equal(ClaimAnswer.Refused, answer);
        Assert.Empty(claims.Queued);
        ApplicationManager.isOnline = false;
    }
}
