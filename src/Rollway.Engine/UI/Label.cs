/*
 * Draws a block of text inside its object's rectangle, aligned both ways, with an optional shadow.
 * Each paint builds a key from the layout inputs and redoes the line breaking, shrinking and
 * measuring only when that key differs from the last one. Layout is measured in window pixels at
 * the current scale, while placement works in canvas units, and each line's corner is then
 * transformed to the screen. The cached lines, widths and fitted size belong together and are
 * replaced as one.
 */
using System.Numerics;

namespace Rollway.Engine.UI;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in the game's font. Lines break at "\n" and, with <see cref="Wrap"/>, between words;
/// <see cref="ShrinkToFit"/> lowers the size until the widest line fits.</summary>
public sealed class Label : Graphic
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32f;
    public FontWeight Weight { get; set; } = FontWeight.Regular;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    public bool Wrap { get; set; }
    public bool ShrinkToFit { get; set; }
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>A soft shadow under the letters keeps them readable over the 3D scene.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;
    public Vector2 ShadowOffset { get; set; } = new(0, 3);

    /// <summary>
    /// Graphics catch the pointer by default; text opts out so a press on the letters is not
    /// stopped by them.
    /// </summary>
    public Label() => CatchesPointer = false;

    public override void Paint(in PaintContext ctx)
    {
        if (string.IsNullOrEmpty(Text)) return;
        var color = Effective(ctx);
        if (color.A <= 0.001f) return;
        var painter = ctx.Painter;
        var pixelScale = ctx.PixelScale;
        var r = Rect.Rect;
        var size = FontSize;
        if (size * pixelScale < 1f) return;

        // Alignment and colours are left out because they only affect placement and drawing below.
        // A new property that changes breaking or size must join the key, or stale lines stay on
        // screen.
        var key = new LayoutKey(Text, size, pixelScale, r.Width, r.Height, Weight, Wrap, ShrinkToFit, LineSpacing, painter);
        if (key != _laidOut) Lay(key);
        size = _fitted;
        var lines = _lines;

        float lineHeight = size * LineSpacing;
        // The last line adds only its size, without spacing: three lines at size 32 and spacing
        // 1.15 give 32 + 2 * 36.8 = 105.6.
        float block = size + lineHeight * (lines.Count - 1);
        float y = VerticalAlign switch
        {
            VerticalAlign.Top => r.Top,
            VerticalAlign.Bottom => r.Bottom - block,
            _ => r.Top + (r.Height - block) / 2,
        };
        var angle = ctx.Quad(r).Rotation;
        var shadow = ShadowColor.A > 0 ? ctx.Fade(ShadowColor * new Color(1, 1, 1, Color.A * Tint.A)) : Color.Clear;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var px = size * pixelScale;
            float w = _widths[i] / pixelScale;
            float x = Align switch
            {
                TextAlign.Left => r.Left,
                TextAlign.Right => r.Right - w,
                _ => r.Left + (r.Width - w) / 2,
            };
            if (shadow.A > 0)
            {
                // The offset is added before the transform, so the shadow scales and turns with
                // the label.
                var sp = Vector2.Transform(new Vector2(x + ShadowOffset.X, y + ShadowOffset.Y), Rect.ToScreen);
                painter.DrawText(line, sp, px, Weight, shadow, angle);
            }
            painter.DrawText(line, Vector2.Transform(new Vector2(x, y), Rect.ToScreen), px, Weight, color, angle);
            y += lineHeight;
        }
    }

    // The broken lines, their widths and the fitted size are worked out again only when something they
    // depend on changes, so a label that stays the same costs no measuring and no garbage per frame.
    private readonly record struct LayoutKey(string Text, float Size, float PixelScale, float Width, float Height,
        FontWeight Weight, bool Wrap, bool Shrink, float Spacing, IUIPainter Painter);

    /// <summary>
    /// The default key has a null text, so the first non-empty text is always laid out.
    /// </summary>
    private LayoutKey _laidOut;
    private List<string> _lines = new();
    private readonly List<float> _widths = new();
    private float _fitted;

    private void Lay(LayoutKey key)
    {
        var painter = key.Painter;
        float size = key.Size, pixelScale = key.PixelScale;
        var lines = Lines(painter, size * pixelScale, key.Width * pixelScale);
        if (key.Shrink && key.Width > 0)
        {
            float widest = lines.Max(l => painter.MeasureText(l, size * pixelScale, key.Weight)) / pixelScale;
            float tallest = lines.Count * size * key.Spacing;
            // The tighter of width and height wins: a widest line of 400 in a width of 300 gives
            // 0.75, so size 32 becomes 24.
            float k = MathF.Min(widest > key.Width ? key.Width / widest : 1f, tallest > key.Height && key.Height > 0 ? key.Height / tallest : 1f);
            if (k < 1f)
            {
                // Size never drops below 0.4 of the requested one, so very long text can still
                // overflow. Lines are broken again because more words may fit at the smaller size.
                size *= MathF.Max(0.4f, k);
                lines = Lines(painter, size * pixelScale, key.Width * pixelScale);
            }
        }
        _lines = lines;
        _fitted = size;
        _widths.Clear();
        foreach (var line in lines) _widths.Add(painter.MeasureText(line, size * pixelScale, key.Weight));
        _laidOut = key;
    }

    private List<string> Lines(IUIPainter painter, float pixelSize, float maxWidth)
    {
        var result = new List<string>();
        foreach (var raw in Text.Replace("\r", "").Split('\n'))
        {
            if (!Wrap || maxWidth <= 0 || painter.MeasureText(raw, pixelSize, Weight) <= maxWidth)
            {
                result.Add(raw);
                continue;
            }
            var line = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                // A word wider than the limit stays whole on its own line; the length check avoids
                // an empty line before it.
                if (line.Length > 0 && painter.MeasureText(candidate, pixelSize, Weight) > maxWidth)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result;
    }
}
