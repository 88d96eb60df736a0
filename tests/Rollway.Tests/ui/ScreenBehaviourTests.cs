/*
 * Exercises small behaviours by switching their objects on and off and stepping frames: delayed
 * presses, timed showing and hiding, the stack of open panels, and an object that follows its
 * former parent. A last test covers which addresses the browser accepts. Each host gets a new
 * temporary folder, except where one test keeps its folder for a second host to show what is
 * remembered between starts.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Tests.ui;

[Collection(WorldCollection.Name)]
public class ScreenBehaviourTests
{
    private static string NewFolder() => Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));

    [Fact]
    public void AutoButtonPressPressesOnlyOnTheFirstStartEverPerObjectName()
    {
        // Both rounds share this folder, so the second host finds the preference that the first
        // one stored.
        var data = NewFolder();
        int presses = 0;
        for (int run = 0; run < 2; run++)
        {
            var host = new HeadlessHost(data, 0.05f);
            var canvas = Widgets.Canvas();
            var button = Widgets.Button(canvas.Transform, "Hint", name: "QuestsHint");
            button.Pressed.Add(() => presses++);
            button.GameObject.AddComponent<AutoButtonPress>();
            host.RunFor(0.9f);
            // In the first round the press falls between 0.9 and 1.2 s. In the second the count is
            // already 1 and must stay there.
            Assert.Equal(run == 0 ? 0 : 1, presses);
            host.RunFor(0.3f);
            Assert.Equal(1, presses);
            Assert.Equal(1, Preferences.GetInt("QuestsHint"));
        }
    }

    [Fact]
    public void AutoEnableShowsItsObjectAfterTheDelayAndHidingFirstKeepsItHidden()
    {
        var host = new HeadlessHost(NewFolder(), 0.05f);
        var target = new GameObject("Tip");
        var go = new GameObject("Panel");
        // The panel is off while the component is added and its fields are set, so that enabling
        // it starts the delay with those values.
        go.SetActive(false);
        var auto = go.AddComponent<AutoEnable>();
        auto.objectToEnable = target;
        auto.timeDelay = 1f;
        go.SetActive(true);
        Assert.False(target.ActiveSelf);

        // Half the delay passes before the panel is hidden, then another second: 1.5 s in all,
        // beyond the 1 s delay, so the pending show was cancelled and not just late.
        host.RunFor(0.5f);
        go.SetActive(false);
        host.RunFor(1f);
        Assert.False(target.ActiveSelf);

        go.SetActive(true);
        host.RunFor(1.1f);
        Assert.True(target.ActiveSelf);
        go.SetActive(false);
        Assert.False(target.ActiveSelf);
    }

    [Fact]
    public void AutoDisableHidesAgainAfterItsTime()
    {
        var host = new HeadlessHost(NewFolder(), 0.05f);
        var go = new GameObject("GO!");
        go.SetActive(false);
        go.AddComponent<AutoDisable>().autoDisableTime = 0.5f;
        go.SetActive(true);
        host.RunFor(0.4f);
        Assert.True(go.ActiveSelf);
        host.RunFor(0.2f);
        Assert.False(go.ActiveSelf);
        // Showing the object again has to start a new countdown, not only the first time.
        go.SetActive(true);
        host.RunFor(0.6f);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void PopUpsPushAndPopTheMenusOpenPanels()
    {
        _ = new HeadlessHost(NewFolder());
        // The stack is static and may hold panels left by earlier tests.
        OpenPanels.Menu.Clear();
        var popup = new GameObject("Settings popup");
        popup.SetActive(false);
        popup.AddComponent<SetActiveObj>();
        popup.SetActive(true);
        Assert.Same(popup, OpenPanels.Menu.Peek());
        popup.SetActive(false);
        Assert.Empty(OpenPanels.Menu);
        // Hiding an object that is already off must not pop again, which would fail on an empty
        // stack or remove another panel.
        popup.SetActive(false);
        Assert.Empty(OpenPanels.Menu);
    }

    [Fact]
    public void ParentFolowerLeavesItsParentFollowsItAndGoesWithIt()
    {
        var host = new HeadlessHost(NewFolder());
        var marble = new GameObject("Marble");
        marble.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        var dust = new GameObject("Dust", marble.Transform);
        dust.AddComponent<ParentFolower>();
        // No frame has run yet, so the object leaves its parent as soon as the component is added.
        Assert.Null(dust.Transform.Parent);
        marble.Transform.Position = new Vector3(3, 1, -7);
        host.Frame();
        Assert.Equal(new Vector3(3, 1, -7), dust.Transform.Position);
        EngineObject.Destroy(marble);
        // Destroy is not immediate, and the follower has to notice that its marble is gone, hence
        // two frames. A destroyed object converts to false.
        host.Frames(2);
        Assert.False(dust);
    }

    [Fact]
    public void BrowserOpensOnlyWebAddresses()
    {
        // A web address passes, while file and script schemes and text that only looks like a
        // command option do not. Open reports a refusal by returning false, without throwing.
        Assert.True(Browser.IsOpenable("https://rollway.example/privacy", out _));
        Assert.False(Browser.IsOpenable("file:///etc/passwd", out _));
        Assert.False(Browser.IsOpenable("javascript:alert(1)", out _));
        Assert.False(Browser.IsOpenable("--help", out _));
        Assert.False(Browser.Open("not a url; rm -rf /"));
    }
}
