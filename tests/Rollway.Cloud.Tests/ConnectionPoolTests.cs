/*
 * Sends 200 overlapping reads and writes, split between two service processes on one PostgreSQL
 * database, and expects every answer to be 200.
 */
using System.Net;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>Several service processes over one PostgreSQL stay within its connections under load.</summary>
public class ConnectionPoolTests
{
    [Theory, PostgresStore]
    public async Task Two_processes_answer_two_hundred_concurrent_calls_without_a_fault(string store)
    {
        await using var cloud = await TestCloud.StartAsync(store, poolSize: Rollway.Cloud.Data.PostgresCloudStore.DefaultPoolSize);
        await using var peer = await cloud.StartPeerAsync();
        using var peerApi = new Api(peer.BaseUrl);
        var players = new List<Player>();
        for (var i = 0; i < 10; i++) players.Add(await cloud.Api.NewPlayerAsync());
        // The remainder by 2 picks the process and by 4 the kind of call, so both processes read
        // and write: 0 and 1 read, 2 and 3 write. Friend keys differ per call, so no two writes
        // target the same child.
        var calls = Enumerable.Range(0, 200).Select(i =>
        {
            var api = i % 2 == 0 ? cloud.Api : peerApi;
            var p = players[i % players.Count];
            return i % 4 < 2
                ? api.GetAsync($"v1/db/Users/{p.Uid}", p.Token)
                : api.PutAsync($"v1/db/Users/{p.Uid}/UserFriends/f{i}", p.Token, "\"Friend\"");
        });
        var answers = await Task.WhenAll(calls);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
    }
}
