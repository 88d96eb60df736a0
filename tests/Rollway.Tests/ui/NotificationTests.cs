/*
 * Steps a notification panel through its fades in frames of 0.01 s and checks how long each stage
 * lasts. Panel builds a host and a notice, and Time runs frames until a condition holds, so the
 * expected ranges follow from alpha distances divided by fade rates. The current notice is held in
 * the static Instanse, which ties these tests to the world collection.
 */
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Tests.ui;

[Collection(WorldCollection.Name)]
public class NotificationTests
{
    /// <summary>
    /// Used both as the host's step and as what Time adds per frame; the two must agree or the
    /// measured seconds are wrong.
    /// </summary>
    private const float Frame = 0.01f;

    private static (HeadlessHost host, Notification n) Panel()
    {
        var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N")), Frame);
        var canvas = Widgets.Canvas();
        var n = Notification.Create(canvas.Transform);
        return (host, n);
    }

    /// <summary>Runs frames until the condition holds and returns the seconds that took.</summary>
    private static float Time(HeadlessHost host, Func<bool> condition, float max = 5f)
    {
        // The condition is tested before the first frame, so one that already holds gives 0. The
        // limit turns a fade that never ends into a failure instead of a hang.
        float t = 0;
        while (!condition())
        {
            Assert.True(t < max, "timed out");
            host.Frame();
            t += Frame;
        }
        return t;
    }

    [Fact]
    public void NoticeFadesInToItsColoursAlphaThenTheTextToNinetyStaysASecondAndFadesOut()
    {
        var (host, n) = Panel();
        var bg = n.bgImage!;
        var text = n.notificationMessage!;
        n.DisplayMessage("Restart level", new Color(0.2f, 0.4f, 0.9f, 0.6f));
        Assert.True(n.GameObject.ActiveSelf);
        Assert.Equal("Restart level", text.Text);
        Assert.Equal(new Color(0.2f, 0.4f, 0.9f, bg.Alpha), bg.Color); // colour kept, alpha from 0

        // Each frame adds 0.05 of alpha, so 0.6 takes 12 frames, or 0.12 s. The 1e-4 of slack
        // keeps float rounding from costing an extra frame.
        var fadeIn = Time(host, () => bg.Alpha >= 0.6f - 1e-4f);
        Assert.InRange(fadeIn, 0.10f, 0.13f); // 0.6 at 1/0.2 per second
        Assert.Equal(bg.Alpha, text.Alpha, 3);

        var textUp = Time(host, () => text.Alpha >= Notification.TextAlpha - 1e-4f);
        Assert.InRange(textUp, 0.04f, 0.08f); // 0.6 to 0.9 at the same rate
        Assert.Equal(0.6f, bg.Alpha, 3);

        var shown = Time(host, () => bg.Alpha < 0.6f - 1e-4f);
        Assert.InRange(shown, 0.98f, 1.05f);

        // The panel switches off at an alpha of about 0.05, not at zero, so the last value may be
        // anything up to that.
        var fadeOut = Time(host, () => !n.GameObject.ActiveSelf);
        Assert.InRange(fadeOut, 0.52f, 0.58f); // from 0.6 down to 0.05 at 1 per second
        Assert.InRange(bg.Alpha, 0, 0.05f);
    }

    [Fact]
    public void InitTakesTheBackgroundsColourWhenNoDefaultIsSetAndBecomesTheInstance()
    {
        var (_, n) = Panel();
        Assert.Same(n, Notification.Instanse);
        // A later panel doesn't take the static slot while the first one holds it. Destroying the
        // first empties the slot, and it stays empty until Init is called on the second.
        var second = Notification.Create(Widgets.Canvas().Transform);
        Assert.Same(n, Notification.Instanse);
        Assert.Equal(Theme.Default.PanelRaised.WithAlpha(0.6f), second.defaultMessageColor);
        EngineObject.DestroyImmediate(n.GameObject);
        Assert.Null(Notification.Instanse);
        second.Init();
        Assert.Same(second, Notification.Instanse);
    }

    [Fact]
    public void TwoOfflineNoticesInQuickSuccessionShowTheSecondForItsFullTime()
    {
        var (host, n) = Panel();
        n.DisplayOfflineMessage();
        // The second notice needs about 0.18 s to fade in and then holds for a second, so 1.15 s
        // after it starts it is still just short of its own fade-out.
        host.RunFor(0.5f);
        n.DisplayMessage("Done");
        Assert.Equal("Done", n.notificationMessage!.Text);
        // The first notice would have faded out by now; the second stays its full second.
        host.RunFor(1.15f);
        Assert.True(n.GameObject.ActiveSelf);
        Assert.Equal(n.defaultMessageColor.A, n.bgImage!.Alpha, 2);
        Time(host, () => !n.GameObject.ActiveSelf);
    }

    [Fact]
    public void HideFadesOutAtOnceAndNoticesRunWhileTheGameIsPaused()
    {
        var (host, n) = Panel();
        // With the time scale at zero, scaled time stands still, so the fade can only move on
        // unscaled time.
        GameTime.TimeScale = 0;
        n.DisplayErrorMessage("Not enough level points");
        host.RunFor(0.3f);
        Assert.Equal(n.errorMessageColor.A, n.bgImage!.Alpha, 2);
        n.Hide();
        var t = Time(host, () => !n.GameObject.ActiveSelf);
        // Fading from alpha A takes at most A times disableTime, and 0.05 s allows five more
        // frames. Waiting out the rest of the one-second hold would overrun this.
        Assert.True(t < n.errorMessageColor.A * n.disableTime + 0.05f);
    }

    [Fact]
    public void CannedNoticesUseTheirTextsAndColours()
    {
        var (_, n) = Panel();
        n.DisplayNotEnoughStars();
        Assert.Equal("Not enough Stars", n.notificationMessage!.Text);
        // Alpha is zeroed on both sides because the fade has only begun; only red, green and blue
        // are compared.
        Assert.Equal(n.errorMessageColor with { A = 0 }, n.bgImage!.Color with { A = 0 });
        n.DisplayOfflineMessage();
        Assert.Equal("Not connected to the server.", n.notificationMessage.Text);
        Assert.Equal(n.offlineMessageColor with { A = 0 }, n.bgImage.Color with { A = 0 });
    }
}
