/*
 * Runs the same object operations against the file store of each service: put, get, exists,
 * delete, move, and writes tied to a unit of work. Every test takes the store from the shared
 * fixture's host and works in randomly named folders, so objects left by one test do not disturb
 * another. Paths are passed as arrays of segments, and a folder exists only through the objects
 * below it. The stores are expected to differ in one case, a put whose unit of work is rolled
 * back.
 */
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>
/// The folder store (with SQLite) and the database store (with PostgreSQL) answer alike: the same
/// objects, clashes, moves and removals, whichever one a service runs on.
/// </summary>
public class FileStoreContractTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    static string[] P(string path) => path.Split('/');

    /// <summary>
    /// Ten random hex characters keep the folder unique within the shared store. The unit of work
    /// test cuts the same ten off the end to name its tree entry, so keep the length in step.
    /// </summary>
    static string Folder() => "users/f" + Guid.NewGuid().ToString("N")[..10];

    [Theory, SqliteStore, PostgresStore]
    public async Task Objects_are_stored_replaced_and_removed_one_by_one_or_by_folder(string store)
    {
        var files = (await shared.For(store)).Host.Context.Files;
        var u = Folder();
        Assert.Null(await files.GetAsync(P(u + "/levels/Level1"), default));
        await files.PutAsync(P(u + "/levels/Level1"), [1, 2, 3], null, default);
        await files.PutAsync(P(u + "/levels/Level2"), [4], null, default);
        await files.PutAsync(P(u + "/images/avatar.png"), [5], null, default);
        Assert.Equal([1, 2, 3], await files.GetAsync(P(u + "/levels/Level1"), default));
        // The new content is shorter than the old, so the read below also shows that no trailing
        // byte of the first version survives.
        await files.PutAsync(P(u + "/levels/Level1"), [9, 9], null, default);
        Assert.Equal([9, 9], await files.GetAsync(P(u + "/levels/Level1"), default));
        Assert.True(await files.ExistsAsync(P(u + "/levels/Level2"), default));
        Assert.False(await files.ExistsAsync(P(u + "/levels"), default)); // a folder is no object

        await files.DeleteAsync(P(u + "/levels/Level2"), default);
        Assert.False(await files.ExistsAsync(P(u + "/levels/Level2"), default));
        await files.DeleteAsync(P(u + "/levels/Level2"), default); // gone already: nothing to do
        // The path names no object itself, yet deleting it removes everything below, across both
        // subfolders.
        await files.DeleteAsync(P(u), default);
        Assert.Null(await files.GetAsync(P(u + "/levels/Level1"), default));
        Assert.Null(await files.GetAsync(P(u + "/images/avatar.png"), default));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task An_object_never_lies_inside_another_nor_where_objects_lie_below(string store)
    {
        var files = (await shared.For(store)).Host.Context.Files;
        var u = Folder();
        await files.PutAsync(P(u + "/levels/Level1"), [1], null, default);
        // One clash would put an object beneath an existing object, the other would put an object
        // where a folder already is. Both stores must refuse with the same status and code, and
        // the object already there must keep its content.
        foreach (var clash in new[] { u + "/levels/Level1/inside", u + "/levels" })
        {
            var e = await Assert.ThrowsAsync<CloudException>(() => files.PutAsync(P(clash), [2], null, default));
            Assert.Equal((400, "invalid_path"), (e.Status, e.Code));
        }
        Assert.Equal([1], await files.GetAsync(P(u + "/levels/Level1"), default));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Moves_replace_one_object_and_merge_a_folder_keeping_what_the_target_has(string store)
    {
        var files = (await shared.For(store)).Host.Context.Files;
        var (from, to) = (Folder(), Folder());
        await files.PutAsync(P(from + "/levels/Level1"), [1], null, default);
        await files.PutAsync(P(to + "/levels/Level1"), [7], null, default);
        // Moving a single object overwrites the target: its 7 gives way to the source's 1, and the
        // source is gone.
        await files.MoveAsync(P(from + "/levels/Level1"), P(to + "/levels/Level1"), default);
        Assert.Equal([1], await files.GetAsync(P(to + "/levels/Level1"), default));
        Assert.False(await files.ExistsAsync(P(from + "/levels/Level1"), default));
        await files.MoveAsync(P(from + "/levels/Level9"), P(to + "/levels/Level9"), default); // no source: nothing happens
        Assert.False(await files.ExistsAsync(P(to + "/levels/Level9"), default));

        // The first move emptied this path, so it is filled again with a different value, 2, to
        // tell the two sides apart in the merge.
        await files.PutAsync(P(from + "/levels/Level1"), [2], null, default);
        await files.PutAsync(P(from + "/levels/Level2"), [3], null, default);
        await files.PutAsync(P(from + "/images/avatar.png"), [4], null, default);
        // Unlike the single move, a folder merge lets the target win: Level1 stays 1, and Level2
        // and the avatar come over because the target lacks them. The source's Level1 is removed
        // all the same, so its 2 ends up in neither folder.
        await files.MoveFolderAsync(P(from), P(to), default);
        Assert.Equal([1], await files.GetAsync(P(to + "/levels/Level1"), default)); // the target's own stays
        Assert.Equal([3], await files.GetAsync(P(to + "/levels/Level2"), default));
        Assert.Equal([4], await files.GetAsync(P(to + "/images/avatar.png"), default));
        Assert.False(await files.ExistsAsync(P(from + "/levels/Level1"), default));
        Assert.False(await files.ExistsAsync(P(from + "/levels/Level2"), default));
    }

    /// <summary>In the database a run lives and dies with the unit of work of its time; a folder cannot wait for a commit.</summary>
    [Theory, SqliteStore, PostgresStore]
    public async Task A_run_put_with_a_unit_of_work_is_kept_only_when_it_commits_where_the_store_can(string store)
    {
        var cloud = await shared.For(store);
        var files = cloud.Host.Context.Files;
        var u = Folder();
        // The block's end disposes the unit of work, so the rollback is over before the existence
        // check runs.
        await using (var s = await cloud.Host.Context.WriteAsync(default))
        {
            await s.SetAsync(TreePath.Of(TreeNames.UserSkins, "x" + u[^10..]), new System.Text.Json.Nodes.JsonObject { ["userId"] = "x" }, default);
            // Passing the unit of work instead of null ties the object to it where the store can
            // do so.
            await files.PutAsync(P(u + "/levels/Level1"), [1], s, default);
            // disposed without a commit: rolled back
        }
        // With SQLite the file was written to the folder at once and outlasts the rollback, so
        // true is expected; with PostgreSQL the row is rolled back with the rest, so false is.
        Assert.Equal(store == "sqlite", await files.ExistsAsync(P(u + "/levels/Level1"), default));

        await using (var s = await cloud.Host.Context.WriteAsync(default))
        {
            await files.PutAsync(P(u + "/levels/Level2"), [2], s, default);
            // The commit has to come before the block ends, since disposal without it rolls back.
            // Once committed, the object is readable in both stores.
            await s.CommitAsync(default);
        }
        Assert.Equal([2], await files.GetAsync(P(u + "/levels/Level2"), default));
    }
}
