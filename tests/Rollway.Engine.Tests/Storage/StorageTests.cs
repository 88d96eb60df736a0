/*
 * Exercises Preferences, the keyed settings kept in one file, and SaveStore, the named saves that
 * pass through a serializer, against real files on disk. A HeadlessHost built on a test's folder
 * points the process-wide data folder there, so it has to exist before the first store call. The
 * tests then write, reload or reopen, and compare what comes back, including when the file is
 * damaged, the serializer throws or the folder can't be made. A failed save is kept in memory and
 * stays waiting until SaveWaiting, or a later save under the same name, gets it to disk.
 */
using System.Text;

namespace Rollway.Engine.Tests.Storage;

public class StorageTests
{
    private sealed class Utf8 : ISaveSerializer<string>
    {
        public byte[] Serialize(string value) => Encoding.UTF8.GetBytes(value);
        public string Deserialize(byte[] bytes) => Encoding.UTF8.GetString(bytes);
    }

    /// <summary>
    /// Throws in both directions: Serialize fails a save before there are any bytes to write, and
    /// Deserialize fails a load whose bytes were already read.
    /// </summary>
    private sealed class Failing : ISaveSerializer<string>
    {
        public byte[] Serialize(string value) => throw new IOException("disk pulled");
        public string Deserialize(byte[] bytes) => throw new InvalidDataException();
    }

    [Fact]
    public void PreferencesPersistAcrossReloads()
    {
        var dir = TestData.NewFolder();
        var host = new HeadlessHost(dir);
        Preferences.SetInt("UseGhost", 1);
        Preferences.SetFloat("GyroSensValue", 0.75f);
        Preferences.SetString("PlayerName", "Mara");
        host.Frame(); // written at the end of the frame
        // Reloading makes the getters below answer from the file; without it they could pass on
        // values still held in memory.
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("UseGhost"));
        Assert.Equal(0.75f, Preferences.GetFloat("GyroSensValue"));
        Assert.Equal("Mara", Preferences.GetString("PlayerName"));
        Assert.Equal(3, Preferences.GetInt("Missing", 3));
        Preferences.DeleteKey("UseGhost");
        Assert.False(Preferences.HasKey("UseGhost"));
    }

    [Fact]
    public void DamagedPreferencesFallBackToDefaults()
    {
        var dir = TestData.NewFolder();
        // The broken file has to be there before the host is built, so that the first read of this
        // folder's preferences already meets it.
        File.WriteAllText(Path.Combine(dir, Preferences.FileName), "{not json");
        _ = new HeadlessHost(dir);
        Assert.Equal(5, Preferences.GetInt("SoundIsOn", 5));
    }

    [Fact]
    public void SaveStoreRoundTripsAndNotifies()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        var saved = new List<string>();
        SaveStore.Saved += saved.Add;
        Assert.True(SaveStore.Save("Level1", "run", new Utf8()));
        Assert.True(SaveStore.Save("temp/Level2", "ghost", new Utf8()));
        // The event hands over the identifier as the caller gave it, slash included, not a file
        // path, and in the order of the saves.
        Assert.Equal(new[] { "Level1", "temp/Level2" }, saved);
        Assert.True(SaveStore.TryLoad("Level1", new Utf8(), out var v));
        Assert.Equal("run", v);
        Assert.True(SaveStore.Exists("temp/Level2"));
        Assert.True(SaveStore.Delete("Level1"));
        Assert.False(SaveStore.TryLoad("Level1", new Utf8(), out _));
    }

    [Fact]
    public void InterruptedWriteLeavesOldFileIntact()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        SaveStore.Save("User", "old profile", new Utf8());
        // The serializer's IOException must come back as false rather than escape from Save, and
        // the bytes written by the earlier save must stay untouched.
        Assert.False(SaveStore.Save("User", "new", new Failing()));
        Assert.True(SaveStore.TryLoad("User", new Utf8(), out var v));
        Assert.Equal("old profile", v);
        Assert.False(SaveStore.TryLoad("User", new Failing(), out _)); // unreadable reads as a failed load
        Assert.Empty(Directory.GetFiles(DataDirectory.Path, "*.tmp"));
    }

    [Fact]
    public void AFolderThatCantBeMadeReadsAsEmptyAndItsFailedSavesAreWrittenOnceItCanBe()
    {
        // Running as root, permissions don't stop writes: a plain file where a folder should be does.
        var blocker = Path.Combine(TestData.NewFolder(), "blocker");
        File.WriteAllText(blocker, "not a folder");
        // The path runs through a plain file, so creating this directory fails until the blocker
        // is deleted.
        var data = Path.Combine(blocker, "data");
        var host = new HeadlessHost(data);

        Assert.Equal(data, DataDirectory.Path); // no throw: the game starts and tells the player instead
        Assert.Equal(3, Preferences.GetInt("SoundIsOn", 3));
        Preferences.SetInt("SoundIsOn", 1);
        var lines = new List<string>();
        // The sink is process-wide, so it is put back in a finally block; otherwise a frame that
        // throws would leave later logging going into this list.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try { host.Frames(10); }
        finally { Log.Sink = sink; }
        Assert.Single(lines, l => l.Contains("Saving preferences failed")); // said once, not every frame
        Assert.False(SaveStore.Save("User", "older profile", new Utf8()));
        // Same identifier as the save before it, so it takes that one's place in the waiting set:
        // "older profile" must never reach the disk.
        Assert.False(SaveStore.Save("User", "newest profile", new Utf8()));
        Assert.False(SaveStore.Save("temp/Level1", "run", new Utf8()));
        Assert.False(SaveStore.Save("PendingRuns", "queue", new Utf8()));
        SaveStore.Delete("PendingRuns"); // the queue emptied meanwhile: no file is wanted any more
        // Deleting dropped "PendingRuns" from the waiting saves, but "User" and "temp/Level1" are
        // still there.
        Assert.True(SaveStore.HasWaiting);
        Assert.False(SaveStore.SaveWaiting()); // still blocked: everything keeps waiting

        File.Delete(blocker);
        // A waiting save doesn't count as existing: with the path free but nothing written yet,
        // the answer is still false.
        Assert.False(SaveStore.Exists("User"));
        var saved = new List<string>();
        SaveStore.Saved += saved.Add;
        Assert.True(SaveStore.SaveWaiting());
        // Preferences wait apart from SaveStore, so SaveWaiting doesn't stand in for this call,
        // which writes the SoundIsOn value set while the folder was blocked.
        Preferences.Save();

        Assert.False(SaveStore.HasWaiting);
        // Sorted because the order in which waiting saves are written is not part of the contract.
        // Ordinal order puts "User" before "temp/Level1", since capitals come before small
        // letters. One "User" entry shows that the two failed saves became one write.
        Assert.Equal(["User", "temp/Level1"], saved.Order(StringComparer.Ordinal));
        Assert.True(SaveStore.TryLoad("User", new Utf8(), out var profile));
        Assert.Equal("newest profile", profile);
        Assert.True(SaveStore.Exists("temp/Level1"));
        Assert.False(SaveStore.Exists("PendingRuns"));
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("SoundIsOn"));
    }

    [Fact]
    public void ASaveThatSucceedsLaterReplacesTheOneWaiting()
    {
        var blocker = Path.Combine(TestData.NewFolder(), "blocker");
        File.WriteAllText(blocker, "not a folder");
        _ = new HeadlessHost(Path.Combine(blocker, "data"));
        Assert.False(SaveStore.Save("User", "stale", new Utf8()));
        File.Delete(blocker);
        Assert.True(SaveStore.Save("User", "fresh", new Utf8()));

        Assert.False(SaveStore.HasWaiting);
        // With nothing waiting the call reports success, and the load below proves that it did not
        // write "stale" over "fresh".
        Assert.True(SaveStore.SaveWaiting());
        Assert.True(SaveStore.TryLoad("User", new Utf8(), out var v));
        Assert.Equal("fresh", v);
    }

    /// <summary>
    /// The cases are a climb out of the folder, an empty part between slashes, an empty name, a
    /// rooted path, a control character, and a drive with a backslash. A single slash between two
    /// names, as in "temp/Level2", is allowed.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("a//b")]
    [InlineData("")]
    [InlineData("/abs")]
    [InlineData("bad\u0001name")]
    [InlineData("c:\\x")]
    public void UnsafeIdentifiersAreRefused(string id)
    {
        _ = new HeadlessHost(TestData.NewFolder());
        Assert.False(SaveStore.IsValidIdentifier(id));
        Assert.False(SaveStore.Save(id, "x", new Utf8()));
        Assert.False(SaveStore.Exists(id));
    }
}
