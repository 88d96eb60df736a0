/*
 * Checks that a data folder which refuses files is reported to the player, tried again, and
 * announced once it works. The tests cause the failure with a plain file where a folder has to be,
 * then mostly delete that file so that the next try succeeds. Time moves only when the host runs
 * frames, so the tests decide exactly how much of the retry wait has passed. The watch's problem
 * and the chosen data folder are static state, which is why every test restores both in a finally
 * block, and why the class shares the world collection instead of running beside other world
 * tests.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Replay;
using Rollway.Tests.Backend;
using Rollway.Tests.Gameplay;
using Rollway.Tests.Menu;
using Rollway.UI;

namespace Rollway.Tests.ui;

[Collection(WorldCollection.Name)]
public class DataFolderWatchTests
{
    [Fact]
    public void AFolderThatCantBeWrittenIsAnnouncedAtStartAndRetriedUntilItTakesFilesAgain()
    {
        // Running as root, permissions don't stop writes: a plain file where a folder should be does.
        var top = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(top);
        var blocker = Path.Combine(top, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // The host starts on a folder that does exist; the unusable path is chosen afterwards,
        // before the watch is added, so the watch's first look already meets the failure.
        var host = new HeadlessHost(top, 0.1f);
        try
        {
            var canvas = Widgets.Canvas();
            var notice = Notification.Create(canvas.Transform);
            DataDirectory.Use(Path.Combine(blocker, "data"));
            canvas.GameObject.AddComponent<DataFolderWatch>();
            host.Frame();

            Assert.NotNull(DataFolderWatch.Problem);
            Assert.True(notice.GameObject.ActiveSelf);
            Assert.StartsWith(DataFolderWatch.NotSavedText, notice.notificationMessage!.Text);
            // The message begins with the fixed text, so a greater length proves that something
            // was appended to it.
            Assert.True(notice.notificationMessage.Text.Length > DataFolderWatch.NotSavedText.Length, "the reason is given");

            File.Delete(blocker); // the folder can be made now, but nothing looks before the next try
            host.RunFor(DataFolderWatch.RetrySeconds / 2);
            Assert.NotNull(DataFolderWatch.Problem);

            // The second half of the wait plus 0.2 s, two frames of 0.1 s, carries the clock past
            // the retry even if frame rounding leaves the first half a little short.
            host.RunFor(DataFolderWatch.RetrySeconds / 2 + 0.2f);
            Assert.Null(DataFolderWatch.Problem);
            Assert.Equal(DataFolderWatch.SavedAgainText, notice.notificationMessage.Text);
            Assert.True(Directory.Exists(Path.Combine(blocker, "data")));
            Assert.Empty(Directory.GetFiles(Path.Combine(blocker, "data"))); // the probe is cleaned up
        }
        finally
        {
            // Problem and the data folder outlive the test, so they are put back even when an
            // assertion throws.
            DataFolderWatch.Reset();
            DataDirectory.Use(null);
        }
    }

    [Fact]
    public void AReturnToTheWindowTriesAgainAtOnce()
    {
        var top = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(top);
        var blocker = Path.Combine(top, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var host = new HeadlessHost(top, 0.1f);
        // Focus is changed through this scripted backend, since a headless host has no window to
        // leave.
        var keys = new ScriptedInput();
        Input.Backend = keys;
        try
        {
            var canvas = Widgets.Canvas();
            Notification.Create(canvas.Transform);
            DataDirectory.Use(Path.Combine(blocker, "data"));
            canvas.GameObject.AddComponent<DataFolderWatch>();
            host.Frame();
            Assert.NotNull(DataFolderWatch.Problem);

            File.Delete(blocker);
            // A frame runs in each state so that the loss and the return are both seen. Only two
            // frames, 0.2 s, pass after the blocker goes, so the recovery comes from the focus and
            // not from the retry wait.
            keys.SetFocused(false);
            host.Frame();
            keys.SetFocused(true);
            host.Frame();
            Assert.Null(DataFolderWatch.Problem);
        }
        finally
        {
            DataFolderWatch.Reset();
            DataDirectory.Use(null);
        }
    }

    [Fact]
    public void TheMainMenuStartsOverADataFolderThatCantBeMadeAndSaysResultsWillNotBeSaved()
    {
        var top = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(top);
        var blocker = Path.Combine(top, "blocker");
        File.WriteAllText(blocker, "not a folder");
        try
        {
            // The test adds no watch of its own; a problem reported here shows that the menu
            // brings one up, and that it still starts when the folder can't be made.
            using var w = new MenuWorld(_ => DataDirectory.Use(Path.Combine(blocker, "data")));
            w.Host.Frames(3);

            Assert.NotNull(MenuManager.Instance);
            Assert.NotNull(DataFolderWatch.Problem);
            Assert.StartsWith(DataFolderWatch.NotSavedText, Notification.Instanse!.notificationMessage!.Text);
        }
        finally
        {
            DataFolderWatch.Reset();
            DataDirectory.Use(null);
        }
    }

    [Fact]
    public void ARunRecordedWhileTheFolderTakesNoFilesIsWrittenWhenItDoesAgain()
    {
        var data = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"), "data");
        Directory.CreateDirectory(data);
        var host = new HeadlessHost(data, 0.1f);
        try
        {
            var canvas = Widgets.Canvas();
            var notice = Notification.Create(canvas.Transform);
            canvas.GameObject.AddComponent<DataFolderWatch>();
            // The first look succeeds here and must leave the folder empty, because the plain
            // Directory.Delete below throws on a folder that still holds anything.
            host.Frame();
            Assert.Null(DataFolderWatch.Problem);

            // The folder goes away under the game (a removed stick, a full disk): a file takes its place.
            Directory.Delete(data);
            File.WriteAllText(data, "not a folder");
            var user = StarterProfile.Create();
            var run = RunFileWriter.Write(Enumerable.Range(0, 40).Select(i => new PointInTime(new System.Numerics.Vector3(0, 40, -i))).ToList());
            var recorder = new RunRecorder(new FakeRunCloud());
            // Record still returns a result while nothing can be written; the run has to be held
            // until the folder recovers.
            Assert.NotNull(recorder.Record(RunScoring.Score(LevelFixture.Make("Level1"), 20f, 0f, GameMode.Normal), user, run));

            host.RunFor(DataFolderWatch.RetrySeconds + 0.2f);
            Assert.NotNull(DataFolderWatch.Problem);
            Assert.StartsWith(DataFolderWatch.NotSavedText, notice.notificationMessage!.Text);

            File.Delete(data);
            host.RunFor(DataFolderWatch.RetrySeconds + 0.2f);
            Assert.Null(DataFolderWatch.Problem);
            Assert.Equal(DataFolderWatch.SavedAgainText, notice.notificationMessage.Text);
            // The same bytes that were recorded during the failure must reach the level's file,
            // not merely some file.
            Assert.Equal(run, File.ReadAllBytes(SaveStore.PathOf("Level1")));
            Assert.True(SaveStore.TryLoad(ApplicationManager.DeviceCopyKey, DeviceProfileSerializer.Instance, out var saved));
            Assert.Equal(20f, saved.LevelsHighscores!["Level1"]);
            // This recorder is new and never saw the run, so its one queued entry can only have
            // come from storage.
            Assert.Equal("Level1", Assert.Single(new RunRecorder(new FakeRunCloud()).Queued).levelId);
        }
        finally
        {
            DataFolderWatch.Reset();
            DataDirectory.Use(null);
        }
    }
}
