using Rollway.Engine;
using Rollway.Engine.UI;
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
            Assert.True(notice.notificationMessage.Text.Length > DataFolderWatch.NotSavedText.Length, "the reason is given");

            File.Delete(blocker); // the folder can be made now, but nothing looks before the next try
            host.RunFor(DataFolderWatch.RetrySeconds / 2);
            Assert.NotNull(DataFolderWatch.Problem);

            host.RunFor(DataFolderWatch.RetrySeconds / 2 + 0.2f);
            Assert.Null(DataFolderWatch.Problem);
            Assert.Equal(DataFolderWatch.SavedAgainText, notice.notificationMessage.Text);
            Assert.True(Directory.Exists(Path.Combine(blocker, "data")));
            Assert.Empty(Directory.GetFiles(Path.Combine(blocker, "data"))); // the probe is cleaned up
        }
        finally
        {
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
}
