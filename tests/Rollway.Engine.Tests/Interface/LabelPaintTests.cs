/*
 * Checks how a label breaks, shrinks and caches its text by painting the UI into a recorder
 * instead of a screen. The recorder keeps the drawn strings with their sizes and counts
 * measurements, so a test can see both the result and the work done for it. A fixed letter width
 * makes the expected breaks and sizes plain arithmetic.
 */
using System.Numerics;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Interface;

public class LabelPaintTests
{
    /// <summary>Measures every letter as 10 pixels wide and keeps what was drawn.</summary>
    private sealed class RecordingPainter : IUIPainter
    {
        public readonly List<(string Text, Vector2 At, float Size)> Texts = new();
        public int Measured;
        public void FillRect(in ScreenQuad quad, Color color, float radius) { }
        public void StrokeRect(in ScreenQuad quad, Color color, float radius, float thickness) { }
        public void FillEllipse(in ScreenQuad quad, Color color) { }
        public void DrawPicture(in ScreenQuad quad, Picture picture, Color tint) { }
        public void DrawText(string text, Vector2 topLeft, float pixelSize, FontWeight weight, Color color, float rotation) => Texts.Add((text, topLeft, pixelSize));
        /// <summary>
        /// Size and weight are ignored, so a text has the same width at any font size.
        /// </summary>
        public float MeasureText(string text, float pixelSize, FontWeight weight) { Measured++; return text.Length * 10f; }
        public void PushClip(RectF screenRect) { }
        public void PopClip() { }
    }

    [Fact]
    public void LabelRedrawsItsLatestTextAndFitAndMeasuresOnlyWhenSomethingChanged()
    {
        var bed = new UITestBed(1920, 1080); // one pixel per canvas unit
        var label = Widgets.Label(bed.Root, "one two three");
        label.Rect.AnchorMin = label.Rect.AnchorMax = new Vector2(0.5f, 0.5f);
        label.Rect.Size = new Vector2(100, 200);
        label.FontSize = 20;
        label.Wrap = true;
        label.Align = TextAlign.Left;
        var painter = new RecordingPainter();
        // Only the drawn texts are cleared; the measurement count runs on so that two paints can
        // be compared.
        void Paint() { painter.Texts.Clear(); UISystem.Paint(painter); }

        Paint();
        // "one two" is 70 wide and fits in 100, while adding "three" would make 130.
        Assert.Equal(new[] { "one two", "three" }, painter.Texts.Select(t => t.Text));
        int measured = painter.Measured;
        Paint();
        Assert.Equal(measured, painter.Measured); // nothing changed: nothing measured again
        Assert.Equal(new[] { "one two", "three" }, painter.Texts.Select(t => t.Text));

        label.Text = "a much longer line";
        Paint();
        // "a much longer" would take 130 and "longer line" 110, so each break is forced.
        Assert.Equal(new[] { "a much", "longer", "line" }, painter.Texts.Select(t => t.Text));

        // Shrinking to fit follows a narrower box at once.
        label.Wrap = false;
        label.ShrinkToFit = true;
        Paint();
        // The 18 characters measure 180, so size 20 shrinks by 100/180 to about 11.11; the box of
        // 90 below gives 10.
        Assert.Equal(20f * 100f / 180f, painter.Texts.Single().Size, 3);
        label.Rect.Size = new Vector2(90, 200);
        bed.Host.Frame();
        Paint();
        Assert.Equal(20f * 90f / 180f, painter.Texts.Single().Size, 3);
    }
}
