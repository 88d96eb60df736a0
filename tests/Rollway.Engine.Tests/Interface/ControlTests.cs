/*
 * Exercises the interactive widgets as a player would, by sending scripted pointer and key events
 * through a UI test bed and running frames. Listeners append to lists or bump counters, so a test
 * can tell a changed value from an announced one. Positions come from laid-out screen rects, which
 * is why a frame runs after widgets are built and before they are clicked or dragged. Several
 * tests carry state from one step to the next, so their steps cannot be reordered.
 */
using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Interface;

public class ControlTests
{
    [Fact]
    public void ToggleSetWithoutNotifyShowsTheStateButTellsNoListener()
    {
        var bed = new UITestBed();
        var toggle = Widgets.Toggle(bed.Root);
        var heard = new List<bool>();
        toggle.Changed.Add(heard.Add);
        bed.Host.Frame();

        toggle.SetIsOnWithoutNotify(true);
        Assert.True(toggle.IsOn);
        Assert.Empty(heard);
        // The visuals are checked with no frame in between, so the silent setter must update track
        // and knob itself.
        Assert.Equal(toggle.OnColor, toggle.Track!.Color);
        Assert.Equal(1f, toggle.Knob!.AnchorMin.X); // the knob jumps straight to the right

        toggle.IsOn = true; // no change, no notice
        Assert.Empty(heard);

        bed.Click(toggle.Rect.ScreenCenter);
        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { false }, heard);

        // The list already holds one entry from the click above; a disabled toggle must leave both
        // the state and that count alone.
        toggle.Interactable = false;
        bed.Click(toggle.Rect.ScreenCenter);
        Assert.False(toggle.IsOn);
        Assert.Single(heard);
    }

    [Fact]
    public void SliderSetWithoutNotifyClampsAndTellsNoListenerWhileDragsAndSetsDo()
    {
        var bed = new UITestBed(1920, 1080); // one pixel per canvas unit
        var slider = Widgets.Slider(bed.Root, value: 0.5f, min: 0.1f, max: 1f);
        var heard = new List<float>();
        slider.Changed.Add(heard.Add);
        bed.Host.Frame();

        // 5 is above the maximum, so the value becomes 1 and the fill reaches the full width,
        // anchor 1.
        slider.SetValueWithoutNotify(5f);
        Assert.Equal(1f, slider.Value);
        Assert.Equal(1f, slider.Fill!.AnchorMax.X);
        slider.SetValueWithoutNotify(0.4f);
        Assert.Empty(heard);

        slider.Value = 0.7f;
        Assert.Equal(new[] { 0.7f }, heard);
        // NaN compares false with both limits, so a plain range check would let it through; the
        // old value has to stay.
        slider.Value = float.NaN; // ignored
        Assert.Equal(0.7f, slider.Value);

        // Pressing at the left end of the track drags the value to its minimum.
        var b = slider.Rect.ScreenBounds;
        // The drag ends 200 pixels beyond the track, so this also covers clamping: the value stops
        // at 0.1 instead of running on below it.
        bed.Drag(new Vector2(b.Left + 1, b.Center.Y), new Vector2(b.Left - 200, b.Center.Y));
        Assert.Equal(0.1f, slider.Value, 3);
        Assert.Equal(0.1f, heard[^1], 3);

        // The drag to the right end would give 1 on a live slider, so a value still at 0.1 shows
        // that the input was refused.
        slider.Interactable = false;
        bed.Drag(new Vector2(b.Right - 1, b.Center.Y), new Vector2(b.Right + 50, b.Center.Y));
        Assert.Equal(0.1f, slider.Value, 3);
    }

    [Fact]
    public void WholeNumberSliderRounds()
    {
        var bed = new UITestBed();
        var slider = Widgets.Slider(bed.Root, value: 0, min: 0, max: 10);
        slider.WholeNumbers = true;
        slider.Value = 3.6f;
        Assert.Equal(4f, slider.Value);
    }

    /// <summary>
    /// Builds a scroller 1000 units wide with one dot per page. Refresh comes after the loop so
    /// that it sees the finished set of pages, and the frame then lays them out.
    /// </summary>
    private static (UITestBed, PageScroller) Pages(int count)
    {
        var bed = new UITestBed(1920, 1080);
        var scroller = Widgets.PageScroller(bed.Root);
        scroller.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 600));
        for (int i = 0; i < count; i++)
        {
            Widgets.Panel(scroller.Content!.Transform, $"Page{i}");
            Widgets.PageDot(scroller.Pagination!);
        }
        scroller.Refresh();
        bed.Host.Frame();
        return (bed, scroller);
    }

    [Fact]
    public void PageScrollerSnapsToTheNextPageAfterADragPastTheThresholdAndBackAfterAShortOne()
    {
        var (bed, scroller) = Pages(3);
        var changes = new List<int>();
        scroller.PageChanged.Add(changes.Add);
        var c = scroller.Rect.ScreenCenter;

        // 350 of 1000 units is 0.35 of a page, enough to move on to page 1. Dragging left brings
        // in the page on the right.
        bed.Drag(c, c - new Vector2(350, 0), steps: 12);
        Assert.Equal(1, scroller.CurrentPage);
        Assert.True(bed.Host.RunUntil(() => scroller.IsSettled, 3f));
        Assert.Equal(1f, scroller.Position);
        // Layout is run by hand so that the page's rect is read with the settled position applied.
        UISystem.Layout();
        var page1 = scroller.Content!.Transform.GetChild(1).GetComponent<UIRect>()!;
        Assert.Equal(scroller.Rect.ScreenBounds.Left, page1.ScreenBounds.Left, 1); // page 1 fills the view exactly

        // A slow short drag (under a fifth of a page) settles back on the same page.
        bed.Script.MoveMouse(c.X, c.Y);
        bed.Script.PressMouse();
        bed.Host.Frame();
        // 30 moves of 3 pixels make 90, or 0.09 of a page, towards page 0. The button stays down
        // until after the still frames, so release speed cannot turn the page.
        for (int i = 1; i <= 30; i++) { bed.Script.MoveMouse(c.X + i * 3, c.Y); bed.Host.Frame(); }
        for (int i = 0; i < 10; i++) bed.Host.Frame(); // hold still, so it is no flick
        bed.Script.ReleaseMouse();
        bed.Host.Frame();
        Assert.True(bed.Host.RunUntil(() => scroller.IsSettled, 3f));
        Assert.Equal(1, scroller.CurrentPage);
        Assert.Equal(1f, scroller.Position);

        // Past the last page it never goes further.
        bed.Drag(c, c - new Vector2(500, 0), steps: 8);
        bed.Drag(c, c - new Vector2(500, 0), steps: 8);
        Assert.True(bed.Host.RunUntil(() => scroller.IsSettled, 3f));
        Assert.Equal(2, scroller.CurrentPage);
        Assert.Equal(new[] { 1, 2 }, changes);

        // The dot of the current page is lit.
        var dots = scroller.Pagination!.Transform;
        Assert.Equal(scroller.DotOn, dots.GetChild(2).GetComponent<Image>()!.Color);
        Assert.Equal(scroller.DotOff, dots.GetChild(0).GetComponent<Image>()!.Color);
    }

    [Fact]
    public void PageScrollerKeepsAValidPageWhenPagesAreRemoved()
    {
        var (bed, scroller) = Pages(3);
        scroller.GoToPage(2, animate: false);
        var content = scroller.Content!.Transform;
        // The higher index goes first because removal shifts later children down; the other order
        // would leave no child at index 2. Immediate destruction lets Refresh see a single page at
        // once, and the current page falls from 2 to 0.
        EngineObject.DestroyImmediate(content.GetChild(2).GameObject);
        EngineObject.DestroyImmediate(content.GetChild(1).GameObject);
        scroller.Refresh();
        Assert.Equal(0, scroller.CurrentPage);
        bed.Host.Frame();
        Assert.Equal(0f, scroller.Position);
    }

    [Fact]
    public void ScrollListScrollsByWheelAndDragWithinItsContentAndADragIsNoClick()
    {
        var bed = new UITestBed(1920, 1080);
        var list = Widgets.ScrollList(bed.Root);
        list.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600, 500));
        int pressed = 0;
        for (int i = 0; i < 10; i++)
        {
            var row = Widgets.Button(list.Content!.Transform, $"Row {i}");
            row.Rect.Size = new Vector2(0, 100);
            row.Pressed.Add(() => pressed++);
        }
        bed.Host.Frame();
        bed.Host.Frame();
        // 10 rows of 100 with 14 between and 4 padding above and below.
        Assert.Equal(10 * 100 + 9 * 14 + 8, list.Content!.Rect.Height, 1);
        Assert.Equal(list.Content.Rect.Height - 500, list.MaxOffset, 1);

        var c = list.Rect.ScreenCenter;
        bed.Script.MoveMouse(c.X, c.Y);
        // A negative wheel amount moves down the list and raises the offset. Time is run on before
        // the check so that the offset can reach its target.
        bed.Script.Scroll(-2);
        bed.Host.RunFor(1f);
        Assert.Equal(2 * list.WheelStep, list.Offset, 1);

        bed.Script.Scroll(-50);
        bed.Host.RunFor(1f);
        Assert.Equal(list.MaxOffset, list.Offset, 1);

        // Pulling down by 200 lowers the offset from 634 to about 434. The upper limit of 435
        // leaves one unit of slack, and the range below it allows for further gliding after
        // release. The drag starts over the rows, yet none of them may count a press.
        bed.Drag(c, c + new Vector2(0, 200), steps: 10);
        Assert.Equal(0, pressed);
        bed.Host.RunFor(2f);
        Assert.InRange(list.Offset, 0, list.MaxOffset - 199);

        // Rows scrolled out of the view cannot be pressed through its edge.
        list.ScrollToTop();
        bed.Host.Frame();
        // Rows are laid out this far down, since the content is 1134 high, but the view cuts them
        // off and they must not be hit.
        var below = new Vector2(c.X, list.Rect.ScreenBounds.Bottom + 30);
        Assert.Null(UIPointer.ControlAt(below));
        // At offset 0 the centre lies 250 below the view's top, inside the third row, which covers
        // 232 to 332.
        bed.Click(c);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void TextInputTakesTypingWhileFocusedAndSubmitsOnEnter()
    {
        var bed = new UITestBed();
        var input = Widgets.TextInput(bed.Root, "Your name");
        input.MaxLength = 5;
        string? submitted = null;
        input.Submitted.Add(s => submitted = s);
        bed.Host.Frame();

        // Text typed without focus is dropped, not saved up: it does not appear once the field
        // gains focus below.
        bed.Script.Type("ignored");
        bed.Host.Frame();
        Assert.Equal("", input.Text);
        Assert.True(input.Placeholder!.GameObject.ActiveSelf);

        bed.Click(input.Rect.ScreenCenter);
        Assert.True(input.IsFocused);
        bed.Script.Type("Marble\tX");
        bed.Host.Frame();
        Assert.Equal("Marbl", input.Text); // control characters dropped, length capped
        Assert.False(input.Placeholder.GameObject.ActiveSelf);

        bed.Script.Tap(Key.Backspace);
        bed.Host.Frame();
        Assert.Equal("Marb", input.Text);

        // Editing in the middle: the caret moves with the arrows, typing goes in there.
        void Tap(Key k) { bed.Script.Tap(k); bed.Host.Frames(2); } // a frame between taps, or two read as one hold
        Tap(Key.Left);
        Tap(Key.Left);
        // The caret moved from 4 to 2, so "x" goes between "Ma" and "rb" and ends with the caret
        // at 3. "y" and "z" are over the limit of 5.
        bed.Script.Type("xyz"); // only one fits under the cap
        bed.Host.Frame();
        Assert.Equal("Maxrb", input.Text);
        Assert.Equal(3, input.Caret);
        // Delete removes the "r" after the caret, leaving "Maxb". Home and Delete then take the
        // "M", and End and Backspace take the final "b".
        Tap(Key.Delete);
        Tap(Key.Home);
        Tap(Key.Delete);
        Assert.Equal("axb", input.Text);
        Tap(Key.End);
        Tap(Key.Backspace);
        Assert.Equal("ax", input.Text);
        input.Text = "Marb";
        bed.Script.Tap(Key.Enter);
        bed.Host.Frame();
        Assert.Equal("Marb", submitted);
        Assert.False(input.IsFocused);

        input.Masked = true;
        // Masking changes only what the label shows, one bullet for each of the three characters,
        // and the label follows without a frame.
        input.SetTextWithoutNotify("abc");
        Assert.Equal("•••", input.TextLabel!.Text);
    }

    [Fact]
    public void ClonedButtonsHaveTheirOwnListeners()
    {
        var bed = new UITestBed();
        var template = Widgets.Button(bed.Root, "Level");
        int original = 0, copy = 0;
        template.Pressed.Add(() => original++);
        var clone = GameObject.Instantiate(template, bed.Root);
        // If both buttons shared one listener list, this Clear would also drop the template's
        // listener and the counts would end as 0 and 2.
        clone.Pressed.Clear();
        clone.Pressed.Add(() => copy++);
        template.Press();
        clone.Press();
        Assert.Equal((1, 1), (original, copy));
    }
}
