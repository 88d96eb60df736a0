/*
 * Checks the exact rects that the vertical, grid and horizontal layouts give their children, and
 * how scale and rotation change the drawn area. Each test builds nodes on a 1920×1080 bed, where
 * one canvas unit is one pixel, and runs one frame so that layout fills in the rects before they
 * are read.
 */
using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Interface;

public class LayoutTests
{
    [Fact]
    public void VerticalLayoutStacksActiveChildrenAndFitsItsHeight()
    {
        var bed = new UITestBed(1920, 1080);
        var box = Widgets.Node("Box", bed.Root).Place(Vector2.Zero, new Vector2(100, 50), new Vector2(400, 0));
        var v = box.GameObject.AddComponent<VerticalLayout>();
        // The values are left, top, right and bottom: A starts at (100 + 10, 50 + 20) and is 400 -
        // 10 - 30 = 360 wide.
        v.Padding = new Padding(10, 20, 30, 40);
        v.Spacing = 5;
        v.FitContent = true;
        var a = Widgets.Node("A", box.Transform); a.Size = new Vector2(0, 60);
        var hidden = Widgets.Node("Hidden", box.Transform); hidden.Size = new Vector2(0, 999);
        // An inactive child takes neither height nor spacing, so B starts at 70 + 60 + 5 = 135.
        hidden.GameObject.SetActive(false);
        var b = Widgets.Node("B", box.Transform); b.Size = new Vector2(0, 80);
        bed.Host.Frame();

        Assert.Equal(new RectF(110, 70, 360, 60), a.Rect);
        Assert.Equal(new RectF(110, 135, 360, 80), b.Rect);
        Assert.Equal(20 + 60 + 5 + 80 + 40, box.Rect.Height);
    }

    [Fact]
    public void GridLayoutFillsRowsOfAsManyCellsAsFit()
    {
        var bed = new UITestBed(1920, 1080);
        var box = Widgets.Node("Grid", bed.Root).Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 0));
        var g = box.GameObject.AddComponent<GridLayout>();
        g.CellSize = new Vector2(300, 100);
        g.CellSpacing = new Vector2(20, 10);
        // With rows not centred, the first column starts at x = 0 and the spare width stays on the
        // right.
        g.CenterRows = false;
        g.FitContent = true;
        var cells = Enumerable.Range(0, 7).Select(i => Widgets.Node($"C{i}", box.Transform)).ToList();
        bed.Host.Frame();

        // Three cells need 3 × 300 + 2 × 20 = 940, and a fourth would need 1260. Seven cells
        // therefore fill three rows, 3 × 100 + 2 × 10 = 320 high.
        Assert.Equal(3, g.ColumnsFor(1000));
        Assert.Equal(new RectF(320, 0, 300, 100), cells[1].Rect);
        Assert.Equal(new RectF(0, 110, 300, 100), cells[3].Rect);
        Assert.Equal(new RectF(0, 220, 300, 100), cells[6].Rect);
        Assert.Equal(320, box.Rect.Height);
    }

    [Fact]
    public void HorizontalLayoutCentresItsRow()
    {
        var bed = new UITestBed(1920, 1080);
        var row = Widgets.Node("Row", bed.Root).Place(Vector2.Zero, Vector2.Zero, new Vector2(1000, 100));
        var h = row.GameObject.AddComponent<HorizontalLayout>();
        h.Spacing = 20;
        var a = Widgets.Node("A", row.Transform); a.Size = new Vector2(200, 50);
        var b = Widgets.Node("B", row.Transform); b.Size = new Vector2(100, 50);
        bed.Host.Frame();
        // The row's content is 200 + 20 + 100 = 320 wide, leaving 340 on either side. A height of
        // 50 in 100 leaves 25 above.
        Assert.Equal(new RectF(340, 25, 200, 50), a.Rect);
        Assert.Equal(new RectF(560, 25, 100, 50), b.Rect);
    }

    [Fact]
    public void TransformScaleActsAroundThePivotWithoutMovingTheLayout()
    {
        var bed = new UITestBed(1920, 1080);
        var r = Widgets.Node("Box", bed.Root).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100));
        r.Transform.LocalScale = new Vector3(2, 2, 1);
        bed.Host.Frame();
        // Rect keeps the unscaled layout, while ScreenBounds doubles it around the centre (960,
        // 540).
        Assert.Equal(new RectF(860, 490, 200, 100), r.Rect);
        Assert.Equal(new RectF(760, 440, 400, 200), r.ScreenBounds);
        Assert.True(r.ContainsScreenPoint(new Vector2(770, 450))); // hit where it is drawn, not where it was laid out
        r.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        bed.Host.Frame();
        Assert.False(r.ContainsScreenPoint(new Vector2(770, 450)));
        // Upright, the box covers x from 860 to 1060 and y from 340 to 740; before the turn it
        // ended at y = 640.
        Assert.True(r.ContainsScreenPoint(new Vector2(960, 680))); // turned upright: 200 wide, 400 tall
    }
}
