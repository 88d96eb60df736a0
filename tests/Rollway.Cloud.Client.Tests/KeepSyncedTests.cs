/*
 * Plays a scripted database to a client that keeps one node synced, and checks both the files
 * under "synced" and what reads return. ServiceWith answers writes, plain reads and the watch
 * request separately, and passes text put into its channel straight to the open watch as
 * server-sent events. The client applies those events in the background, so the tests wait for a
 * marker value to appear in the files before relying on them. The service is then taken away, made
 * to drop connections or made to refuse, which shows when the copy answers and when it must not.
 */
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using Rollway.Cloud.Client.Tests.Support;

namespace Rollway.Cloud.Client.Tests;

/// <summary>The device's copy of a synced node: fed by reads, writes and the change stream, read while offline.</summary>
public sealed class KeepSyncedTests
{
    private const string Node = "Users/guest1";

    /// <summary>A service whose node "Users/guest1" starts as <paramref name="initial"/> and whose change stream sends what the test writes.</summary>
    private static async Task<(FakeCloud Fake, Channel<string> Events)> ServiceWith(string initial)
    {
        var fake = await FakeCloud.StartAsync();
        var events = Channel.CreateUnbounded<string>();
        // The checks run from general to special: paths outside the database, then writes, then
        // plain reads, so what is left at the end is the watch.
        fake.Handle = async c =>
        {
            if (!c.Request.Path.StartsWithSegments("/v1/db")) return c.Request.Path.StartsWithSegments("/v1/auth") ? false : await NotFound(c);
            // A write is acknowledged but neither stored nor echoed on the stream. A written value
            // found in the copy was therefore put there by the client.
            if (c.Request.Method != "GET") { await c.Response.WriteAsync("{\"ok\":true}"); return true; }
            if (!c.Request.Query.ContainsKey("watch")) { await c.Response.WriteAsync(initial); return true; }
            c.Response.ContentType = "text/event-stream";
            // A watch opens with the whole node at path "/". The blank line ends the event, and
            // without the flush after it the event could sit in a buffer while the handler waits
            // for the next one.
            await c.Response.WriteAsync($"event: put\ndata: {{\"path\":\"/\",\"data\":{initial}}}\n\n");
            await c.Response.Body.FlushAsync();
            try
            {
                // Ends when the channel is completed or, through the token, when the client
                // disconnects.
                await foreach (var e in events.Reader.ReadAllAsync(c.RequestAborted))
                {
                    await c.Response.WriteAsync(e);
                    await c.Response.Body.FlushAsync();
                }
            }
            catch (OperationCanceledException) { }
            return true;
        };
        return (fake, events);

        static async Task<bool> NotFound(HttpContext c) { await FakeCloud.Error(c, 404, "not_found", "no"); return true; }
    }

    private static string? Stars(CloudResult<DataSnapshot> read) =>
        read.Value?.Value is { ValueKind: JsonValueKind.Object } v && v.TryGetProperty("stars", out var s) ? s.GetRawText() : null;

    [Fact]
    public async Task Synced_node_stays_readable_from_the_device_copy_while_the_service_is_down_and_after_a_restart()
    {
        using var folder = new TempFolder();
        var (fake, events) = await ServiceWith("{\"userId\":\"guest1\",\"stars\":10,\"items\":{\"Item1\":2}}");
        var app = Clients.For(fake.BaseUrl, folder.Path, timeout: TimeSpan.FromSeconds(2));
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        var node = app.Database.Reference(Node);
        Assert.True(node.KeepSynced(true).Success);

        // Changes arrive through the stream: a sub-path put, a patch, and a removal of one child.
        await events.Writer.WriteAsync("event: put\ndata: {\"path\":\"/stars\",\"data\":25}\n\n");
        // The line starting with a colon is a stream comment that carries no event, and the patch
        // behind it in the same write must still be read. A patch merges, so Item2 joins Item1
        // instead of replacing it.
        await events.Writer.WriteAsync(": keep-alive\n\nevent: patch\ndata: {\"path\":\"/items\",\"data\":{\"Item2\":1}}\n\n");
        // Null data removes the node at that path, which leaves {"Item2":1} under items.
        await events.Writer.WriteAsync("event: put\ndata: {\"path\":\"/items/Item1\",\"data\":null}\n\n");
        await events.Writer.WriteAsync("event: put\ndata: {\"path\":\"/../Users/bot\",\"data\":1}\n\n"); // a path trick is ignored
        var synced = Path.Combine(folder.Path, "synced");
        Assert.True(await Clients.CopyHolds(synced, "\"stars\":25"));

        // Our own write lands in the copy too, without waiting for the stream.
        Assert.True((await node.Child("userName").SetAsync("Ann")).Success);
        // Checked once without waiting, so the value has to be in the file by the time SetAsync
        // returns.
        Assert.True(Clients.Holds(synced, "\"userName\":\"Ann\""));
        // Events are handled in the order sent, so once this marker is in the copy, the patch, the
        // removal and the ignored path before it have been dealt with as well.
        await events.Writer.WriteAsync("event: put\ndata: {\"path\":\"/done\",\"data\":true}\n\n");
        Assert.True(await Clients.CopyHolds(synced, "\"done\":true"));

        // Completing the channel lets the watch handler return before the fake is disposed.
        events.Writer.Complete();
        await fake.DisposeAsync(); // the service goes away
        // Compared as raw text, so member order counts: stars keeps its place with the new value,
        // while userName and done follow in the order they were added.
        const string expected = "{\"userId\":\"guest1\",\"stars\":25,\"items\":{\"Item2\":1},\"userName\":\"Ann\",\"done\":true}";
        var offline = await node.GetAsync();
        Assert.True(offline.Success, offline.Message);
        Assert.True(offline.Value!.FromOfflineCopy);
        Assert.Equal(expected, offline.Value.GetRawJsonValue());
        // Only the parent is synced. The child's value is cut out of the parent's copy.
        var child = await node.Child("items/Item2").GetAsync();
        Assert.Equal(("1", true), (child.Value!.GetRawJsonValue(), child.Value.FromOfflineCopy));
        // The copy covers the whole node, so a member missing from it is known to be absent: the
        // read succeeds with Exists false instead of failing as offline.
        var absentChild = await node.Child("LevelStars").GetAsync();
        Assert.True(absentChild.Success && !absentChild.Value!.Exists);
        // Nodes that are not synced still fail as offline.
        var other = await app.Database.Reference("Users/bot").GetAsync();
        Assert.Equal(CloudErrors.Network, other.ErrorCode);
        app.Dispose();

        // A later start where the database cannot be reached after sign-in: the copy on disk answers
        // as soon as the node is synced again.
        await using var later = await FakeCloud.StartAsync();
        // Sign-in works, but any other connection is dropped without an answer, which the client
        // reports as a network failure.
        later.Handle = c =>
        {
            if (c.Request.Path.StartsWithSegments("/v1/auth")) return Task.FromResult(false);
            c.Abort();
            return Task.FromResult(true);
        };
        using var restarted = Clients.For(later.BaseUrl, folder.Path);
        Assert.True((await restarted.Auth.SignInAnonymouslyAsync()).Success);
        // A copy left on disk by an earlier run is not used until KeepSynced is called for the
        // node in this run.
        Assert.Equal(CloudErrors.Network, (await restarted.Database.Reference(Node).GetAsync()).ErrorCode);
        restarted.Database.Reference(Node).KeepSynced(true);
        var fromDisk = await restarted.Database.Reference(Node).GetAsync();
        Assert.Equal((true, expected), (fromDisk.Value?.FromOfflineCopy ?? false, fromDisk.Value?.GetRawJsonValue()));
    }

    [Fact]
    public async Task Service_refusals_are_not_hidden_by_the_copy()
    {
        using var folder = new TempFolder();
        var (fake, _) = await ServiceWith("{\"stars\":1}");
        await using var _f = fake;
        using var app = Clients.For(fake.BaseUrl, folder.Path);
        Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
        var node = app.Database.Reference(Node);
        node.KeepSynced(true);
        // A successful read first, so that a copy exists which could wrongly be served in place of
        // the refusal.
        Assert.True((await node.GetAsync()).Success);

        fake.Handle = async c =>
        {
            if (c.Request.Path.StartsWithSegments("/v1/auth")) return false;
            await FakeCloud.Error(c, 403, "permission_denied", "no");
            return true;
        };
        // A 403 is an answer from a service that can be reached. The copy stands in only when
        // there is no answer, so the refusal has to come through.
        var refused = await node.GetAsync();
        Assert.Equal((false, "permission_denied"), (refused.Success, refused.ErrorCode));
    }
}
