/*
 * Checks that pointer hits agree with what is on screen, across window sizes, canvas scales,
 * sibling and canvas order, blockers and hidden objects. Two queries are compared:
 * UIPointer.ControlAt answers with an interactive control, while UISystem.HitTest answers with the
 * object that catches the point, a plain panel included. Changes to the tree or window are
 * followed by a frame or a resize before the next query. The second class covers gamepad selection
 * and canvases that fit a whole reference screen in the window.
 */
using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Interface;

public class HitTestingTests
{
    // A 300×100 button pinned 40 units from the bottom right, a centred one, and a panel with 100-unit margins.
    private static (UITestBed bed, Button corner, Button centre, Image panel) Build(int w, int h)
    {
        var bed = new UITestBed(w, h);
        // The panel is added first so that the buttons, being later siblings, lie on top of it
        // where they overlap.
        var panel = Widgets.Panel(bed.Root, "Panel");
        panel.Rect.Stretch(100, 100, 100, 100);
        var corner = Widgets.Button(bed.Root, "Corner");
        corner.Rect.Place(new Vector2(1, 1), new Vector2(-40, -40), new Vector2(300, 100));
        var centre = Widgets.Button(bed.Root, "Centre");
        centre.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
        bed.Host.Frame();
        return (bed, corner, centre, panel);
    }

    /// <summary>
    /// The sizes cover the reference shape at two scales, a wider window and one taller than it is
    /// wide.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 600)]
    [InlineData(800, 1000)]
    public void AnchoredControlsAreHitWhereTheyAreDrawnAtAnyWindowSize(int w, int h)
    {
        var (bed, corner, centre, panel) = Build(w, h);
        // Rects are given in canvas units for a 1920×1080 reference, so the expected pixel
        // distances below are units times this scale. At 1280×720 both sides give 2/3.
        var s = Canvas.ScaleFor(new Vector2(w, h), new Vector2(1920, 1080), 0.5f);
        Assert.Equal(s, bed.Canvas.Scale, 4);

        // The corner button's bottom right sits 40 units from the window's corner whatever the aspect.
        var b = corner.Rect.ScreenBounds;
        Assert.Equal(w - 40 * s, b.Right, 2);
        Assert.Equal(h - 40 * s, b.Bottom, 2);
        Assert.Equal(300 * s, b.Width, 2);

        // The button reaches from 340 to 40 units from the right edge and from 140 to 40 from the
        // bottom. These two points lie 10 units inside its opposite corners.
        Assert.Same(corner, UIPointer.ControlAt(new Vector2(w - 50 * s, h - 50 * s)));
        Assert.Same(corner, UIPointer.ControlAt(new Vector2(w - 330 * s, h - 130 * s)));
        Assert.Null(UIPointer.ControlAt(new Vector2(w - 20 * s, h - 20 * s))); // in the margin: nothing
        // The button extends 150 units sideways and 50 up and down from the centre, so 140 and 45
        // are inside and 160 is outside. The panel lies under the missed point, but it is no
        // control, so the answer is null.
        Assert.Same(centre, UIPointer.ControlAt(new Vector2(w / 2f + 140 * s, h / 2f - 45 * s)));
        Assert.Null(UIPointer.ControlAt(new Vector2(w / 2f + 160 * s, h / 2f)));

        // The panel catches presses inside its margins and nothing outside them.
        Assert.Same(panel.GameObject, UISystem.HitTest(new Vector2(110 * s, 110 * s)));
        Assert.Null(UISystem.HitTest(new Vector2(90 * s, 90 * s)));
    }

    [Fact]
    public void ResizingTheWindowMovesTheHitArea()
    {
        var (bed, corner, _, _) = Build(1280, 720);
        // At scale 2/3 this is about (1246.7, 686.7). After the resize the scale is 1 and the
        // button starts at x = 1580, so the old point misses it.
        var oldPoint = new Vector2(1280 - 50 * (2f / 3f), 720 - 50 * (2f / 3f));
        Assert.Same(corner, UIPointer.ControlAt(oldPoint));
        bed.Resize(1920, 1080);
        Assert.Null(UIPointer.ControlAt(oldPoint));
        Assert.Same(corner, UIPointer.ControlAt(new Vector2(1920 - 50, 1080 - 50)));
    }

    [Fact]
    public void ClicksReachTheButtonThroughItsLabelButNotThroughABlockerOrWhenNotInteractable()
    {
        var (bed, _, centre, _) = Build(1280, 720);
        int pressed = 0;
        centre.Pressed.Add(() => pressed++);
        var at = centre.Rect.ScreenCenter; // the label covers the centre

        bed.Click(at);
        Assert.Equal(1, pressed);

        centre.Interactable = false;
        bed.Click(at);
        Assert.Equal(1, pressed);
        centre.Interactable = true;

        // Added last, the blocker lies above the button and takes the click. Hiding it gives the
        // button its clicks back without touching the button.
        var blocker = Widgets.Blocker(bed.Root);
        bed.Host.Frame();
        bed.Click(at);
        Assert.Equal(1, pressed);

        blocker.GameObject.SetActive(false);
        bed.Host.Frame();
        bed.Click(at);
        Assert.Equal(2, pressed);

        // The button still takes the click, but with no listener left the count stays at 2.
        centre.Pressed.Clear();
        bed.Click(at);
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void LaterSiblingsDrawAndCatchOnTopAndHiddenOnesDoNot()
    {
        var bed = new UITestBed();
        var under = Widgets.Button(bed.Root, "Under");
        var over = Widgets.Button(bed.Root, "Over");
        bed.Host.Frame();
        // Both buttons keep the same default place, so this one point lies in both and only their
        // order decides which is hit.
        var at = under.Rect.ScreenCenter;
        Assert.Same(over, UIPointer.ControlAt(at));
        over.Transform.SetAsFirstSibling();
        bed.Host.Frame();
        Assert.Same(under, UIPointer.ControlAt(at));
        under.GameObject.SetActive(false);
        bed.Host.Frame();
        Assert.Same(over, UIPointer.ControlAt(at));
    }

    [Fact]
    public void ACanvasWithAHigherSortOrderGetsThePressFirst()
    {
        var bed = new UITestBed();
        var popupCanvas = Widgets.Canvas("Popup", sortOrder: 10);
        var top = Widgets.Button(popupCanvas.Transform, "Top");
        var below = Widgets.Button(bed.Root, "Below");
        bed.Host.Frame();
        // The two buttons overlap although they belong to different canvases, so the canvas order
        // settles the hit before sibling order matters.
        Assert.Same(top, UIPointer.ControlAt(below.Rect.ScreenCenter));
        popupCanvas.SortOrder = -1;
        bed.Host.Frame();
        Assert.Same(below, UIPointer.ControlAt(below.Rect.ScreenCenter));

        // The kept drawing order follows canvases that go and come back.
        popupCanvas.SortOrder = 10;
        popupCanvas.GameObject.SetActive(false);
        bed.Host.Frame();
        Assert.Same(below, UIPointer.ControlAt(below.Rect.ScreenCenter));
        popupCanvas.GameObject.SetActive(true);
        bed.Host.Frame();
        Assert.Same(top, UIPointer.ControlAt(below.Rect.ScreenCenter));
    }

    [Fact]
    public void PressReleasedAfterMovingOffTheButtonDoesNotClick()
    {
        var bed = new UITestBed();
        var b = Widgets.Button(bed.Root, "Go");
        int pressed = 0;
        b.Pressed.Add(() => pressed++);
        bed.Host.Frame();
        // The press begins on the button and the release comes 400 pixels to the right, outside
        // it. The pressed state must end even though no click is sent.
        bed.Drag(b.Rect.ScreenCenter, b.Rect.ScreenCenter + new Vector2(400, 0));
        Assert.Equal(0, pressed);
        Assert.False(b.IsPressed);
    }

    [Fact]
    public void AFailingListenerDoesNotStopTheOthers()
    {
        var bed = new UITestBed();
        var b = Widgets.Button(bed.Root, "Go");
        int after = 0;
        // The failing listener is added first, so the counter moves only if the call goes on past
        // the exception, which must not escape from Click either.
        b.Pressed.Add(() => throw new InvalidOperationException("boom"));
        b.Pressed.Add(() => after++);
        bed.Host.Frame();
        bed.Click(b.Rect.ScreenCenter);
        Assert.Equal(1, after);
    }
}

/// <summary>
/// Covers selection by gamepad and the fitting canvas mode; the bed's script stands for pad and
/// mouse alike.
/// </summary>
public class GamepadNavigationTests
{
    [Fact]
    public void DPadMovesBetweenReachableButtonsAndSouthPresses()
    {
        var bed = new UITestBed(1920, 1080);
        var pad = bed.Script;
        pad.ConnectGamepad();
        // Anchor and pivot are both zero and the canvas scale is 1, so x and y are the button's
        // top left corner in pixels.
        Button At(string name, float x, float y)
        {
            var b = Widgets.Button(bed.Root, name);
            b.Rect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(300, 100), Vector2.Zero);
            return b;
        }
        var topLeft = At("A", 100, 100);
        var topRight = At("B", 700, 120);
        var below = At("C", 120, 500);
        int pressed = 0;
        topRight.Pressed.Add(() => pressed++);
        bed.Host.Frame();
        // The second frame lets the release through, so that the next tap of the same button reads
        // as a new press.
        void Tap(PadButton b) { pad.TapPad(b); bed.Host.Frames(2); }

        Tap(PadButton.DPadDown);
        Assert.Same(topLeft, UINavigation.Selected); // the first move picks the top left
        Assert.True(topLeft.IsHovered);
        // B sits 20 pixels lower than A but still counts as lying to the right. From B, moving
        // down reaches C although C is 580 pixels further left.
        Tap(PadButton.DPadRight);
        Assert.Same(topRight, UINavigation.Selected);
        Assert.False(topLeft.IsHovered);
        Tap(PadButton.South);
        Assert.Equal(1, pressed);
        Tap(PadButton.DPadDown);
        Assert.Same(below, UINavigation.Selected);
        Tap(PadButton.DPadDown); // nothing further down: stays
        Assert.Same(below, UINavigation.Selected);

        // A blocker over the screen leaves nothing to select; the mouse drops the selection too.
        var blocker = Widgets.Blocker(bed.Root);
        bed.Host.Frames(2);
        Assert.Null(UINavigation.Selected);
        EngineObject.DestroyImmediate(blocker.GameObject);
        // With the blocker gone and nothing selected, a direction press picks a button again. The
        // test does not depend on which one.
        Tap(PadButton.DPadUp);
        Assert.NotNull(UINavigation.Selected);
        pad.MoveMouse(5, 5);
        bed.Host.Frame();
        Assert.Null(UINavigation.Selected);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 1000)]
    public void A_fitting_canvas_keeps_a_full_reference_panel_inside_the_window_and_hit_where_drawn(int w, int h)
    {
        var bed = new UITestBed(w, h);
        // Fitting uses the smaller of the two ratios. At 1024×768 that is 1024 / 1920 = 0.533, so
        // the panel is 1024×576 with free bands of 96 above and below.
        bed.Canvas.Fit = true;
        var panel = Widgets.Panel(bed.Root, "Screen");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        bed.Host.Frame();

        var b = panel.Rect.ScreenBounds;
        Assert.True(b.X >= -0.01f && b.Y >= -0.01f && b.Right <= w + 0.01f && b.Bottom <= h + 0.01f, $"{b} leaves the {w}×{h} window");
        // It fills the tighter side exactly, and a blended canvas would have cut it everywhere but at 16:9.
        Assert.True(MathF.Abs(b.Width - w) < 0.5f || MathF.Abs(b.Height - h) < 0.5f);
        // The probe is 3 pixels inside the left edge, where a hit area that ignored the fitted
        // scale or offset would be most likely to miss.
        Assert.Same(panel.GameObject, UISystem.HitTest(new Vector2(b.X + 3, b.Y + b.Height / 2)));
    }
}
