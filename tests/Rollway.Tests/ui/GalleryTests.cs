/*
 * Clicks and drags at screen positions taken from the laid-out controls, and checks how the
 * gallery answers. The test runner makes a new instance for each test, so the constructor loads
 * the scene afresh and runs two frames before any position is read. The input backend, the scene's
 * last parts and the main mixer are static, so the class joins the world collection.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Scenes;

namespace Rollway.Tests.ui;

/// <summary>The gallery driven headless with a scripted mouse, as a player would use it.</summary>
[Collection(WorldCollection.Name)]
public class GalleryTests : IDisposable
{
    private readonly ScriptedInput _mouse = new(1280, 720);
    private readonly HeadlessHost _host;
    private readonly GalleryScene.Parts _parts;

    public GalleryTests()
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N")));
        Rollway.Engine.Input.Backend = _mouse;
        // StartState is static and has to be cleared before the scene loads, or a value set
        // earlier could shape this gallery.
        GalleryScene.StartState = null;
        GalleryScene.Register();
        _host.LoadScene(GalleryScene.SceneName);
        _parts = GalleryScene.Last!;
        _host.Frames(2);
    }

    public void Dispose() => AudioMixer.Main.Reset(); // the mixer is the process's; leave it as found

    private void Click(Vector2 at)
    {
        // Press and release each get their own frame; without the one between them, no frame would
        // see the button down.
        _mouse.MoveMouse(at.X, at.Y);
        _mouse.PressMouse();
        _host.Frame();
        _mouse.ReleaseMouse();
        _host.Frame();
    }

    private Button ButtonNamed(string name) =>
        _parts.Canvas.GameObject.GetComponentsInChildren<Button>().First(b => b.Name == name);

    [Fact]
    public void TheShopDialogBlocksTheScreenUntilCancelled()
    {
        var play = _parts.Play;
        int plays = 0;
        play.Pressed.Add(() => plays++);
        var playAt = play.Rect.ScreenCenter;

        Click(ButtonNamed("SHOPButton").Rect.ScreenCenter);
        _host.Frame();
        Assert.NotNull(GameObject.Find("Confirm Blocker"));
        // The play button still exists, but a hit test at its centre finds no control while the
        // blocker covers it.
        Assert.Null(UIPointer.ControlAt(playAt));
        Click(playAt);
        Assert.Equal(0, plays);

        _host.RunFor(1.2f); // the dialog's zoom punch settles
        Click(ButtonNamed("CancelButton").Rect.ScreenCenter);
        _host.Frame();
        Assert.Null(GameObject.Find("Confirm Blocker"));
        Click(playAt);
        Assert.Equal(1, plays);
    }

    [Fact]
    public void SwitchesSlidersAndPagesRespondToTheMouse()
    {
        Assert.True(_parts.Sound.IsOn);
        Click(_parts.Sound.Rect.ScreenCenter);
        Assert.False(_parts.Sound.IsOn);

        var track = _parts.Music.Rect.ScreenBounds;
        Click(new Vector2(track.Left + track.Width * 0.25f, track.Center.Y));
        Assert.InRange(_parts.Music.Value, 0.2f, 0.3f);
        Assert.True(AudioMixer.Main.GetFloat(AudioMixer.MusicVolume, out var db));
        // The expected level uses the natural logarithm: a slider at 0.25 gives 20 × -1.386, about
        // -27.7.
        Assert.Equal(20 * MathF.Log(_parts.Music.Value), db, 3);

        var pages = _parts.Levels;
        var c = pages.Rect.ScreenCenter;
        _mouse.MoveMouse(c.X, c.Y);
        _mouse.PressMouse();
        _host.Frame();
        // Eight frames of 30 pixels drag the pages 240 pixels left, enough to turn from page 0 to
        // page 1.
        for (int i = 1; i <= 8; i++) { _mouse.MoveMouse(c.X - i * 30, c.Y); _host.Frame(); }
        _mouse.ReleaseMouse();
        _host.RunFor(1f);
        Assert.Equal(1, pages.CurrentPage);
        Assert.True(pages.IsSettled);
    }
}
