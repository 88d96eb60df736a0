/*
 * Drives the static Input class from a script instead of real devices. A test queues events on the
 * script, runs a host frame so that Input takes them in, and then reads the state for that frame.
 * Events queued between two frames are seen together, so the place of each Frame call decides what
 * counts as down, held or up.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Input;

using Input = Rollway.Engine.Input;

public class ScriptedInputTests
{
    private readonly ScriptedInput _script = new(800, 600);
    private readonly HeadlessHost _host;

    /// <summary>
    /// xUnit builds a new instance for each test, so each one gets its own host and script even
    /// though Input.Backend is static.
    /// </summary>
    public ScriptedInputTests()
    {
        _host = new HeadlessHost(TestData.NewFolder());
        Input.Backend = _script;
    }

    [Fact]
    public void HeldKeyIsDownOnlyInItsFirstFrameAndUpOnlyInTheFrameItWasReleased()
    {
        _script.Press(Key.Space);
        _host.Frame();
        Assert.True(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.True(Input.AnyKeyDown);

        _host.Frame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.GetKeyUp(Key.Space));

        _script.Release(Key.Space);
        _host.Frame();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
        _host.Frame();
        Assert.False(Input.GetKeyUp(Key.Space));
    }

    [Fact]
    public void TapsAndClicksLastOneFrame()
    {
        // A tap is a press whose release shows one frame later: down in the first frame, up in the
        // second.
        _script.Tap(Key.Escape);
        _script.Click(100, 50);
        _host.Frame();
        Assert.True(Input.BackPressed);
        Assert.True(Input.GetMouseButtonDown(MouseButton.Left));
        Assert.Equal(new Vector2(100, 50), Input.MousePosition);

        _host.Frame();
        Assert.False(Input.BackPressed);
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.True(Input.GetMouseButtonUp(MouseButton.Left));
        Assert.Equal(new Vector2(100, 50), Input.MousePosition); // the pointer stays where it was
    }

    [Fact]
    public void WheelAndTypedTextBelongToOneFrame()
    {
        // Amounts queued before one frame add up, 1 + 2 = 3, and typed pieces join in order. The
        // next frame starts again from zero and empty text.
        _script.Scroll(1);
        _script.Scroll(2);
        _script.Type("hé");
        _script.Type("!");
        _host.Frame();
        Assert.Equal(3, Input.MouseWheel);
        Assert.Equal("hé!", Input.TypedText);

        _host.Frame();
        Assert.Equal(0, Input.MouseWheel);
        Assert.Equal("", Input.TypedText);
    }

    [Fact]
    public void MouseDeltaGamepadAndWindowSizeFollowTheScript()
    {
        _script.MoveMouse(10, 10);
        // This frame fixes (10, 10) as the earlier pointer position, so the next move gives a
        // delta of (25 - 10, 5 - 10) = (15, -5).
        _host.Frame();
        _script.MoveMouse(25, 5);
        _script.ConnectGamepad();
        _script.SetLeftStick(2f, -0.5f);
        // Select on the pad raises the same BackPressed flag that Escape raises on the keyboard.
        _script.TapPad(PadButton.Select);
        _script.SetWindowSize(1920, 1080);
        _host.Frame();
        Assert.Equal(new Vector2(15, -5), Input.MouseDelta);
        Assert.True(Input.GamepadConnected);
        Assert.Equal(new Vector2(1f, -0.5f), Input.LeftStick); // clamped to the stick's range
        Assert.True(Input.BackPressed);
        Assert.Equal(new Vector2(1920, 1080), Input.WindowSize);
    }

    [Fact]
    public void RepeatCountsOnlyForHeldKeys()
    {
        _script.Press(Key.Backspace);
        _host.Frame();
        Assert.True(Input.GetKeyRepeat(Key.Backspace)); // the first press counts
        // Holding alone is no repeat; the flag needs a fresh press or a repeat event from the
        // source.
        _host.Frame();
        Assert.False(Input.GetKeyRepeat(Key.Backspace));
        _script.Repeat(Key.Backspace);
        _script.Repeat(Key.Delete); // not held: ignored
        _host.Frame();
        Assert.True(Input.GetKeyRepeat(Key.Backspace));
        Assert.False(Input.GetKeyRepeat(Key.Delete));
    }

    [Fact]
    public void ReplacingTheBackendForgetsEarlierState()
    {
        _script.Press(Key.A);
        _host.Frame();
        // The key was never released on the old script, so state carried over would show up here
        // as a held key or a false release.
        Input.Backend = new ScriptedInput();
        _host.Frame();
        Assert.False(Input.GetKey(Key.A));
        Assert.False(Input.GetKeyUp(Key.A)); // a fresh source has no history to release
    }
}
