using System.Numerics;

namespace Rollway.Engine.UI;

public enum FontWeight { Regular, Bold, Black }

/// <summary>A rectangle on screen: centre and size in window pixels, turned by degrees about the centre.</summary>
public readonly record struct ScreenQuad(Vector2 Center, Vector2 Size, float Rotation)
{
    public RectF Bounds => new(Center.X - Size.X / 2, Center.Y - Size.Y / 2, Size.X, Size.Y);
}

/// <summary>
/// What the interface needs from a drawing backend. Everything is in window pixels; colours
/// arrive with the alpha of their groups already applied. Layout and hit-testing never call it,
/// so they run headless.
/// </summary>
public interface IUIPainter
{
    /// <summary>A filled rectangle with rounded corners of <paramref name="radius"/> pixels (0 for square).</summary>
    void FillRect(in ScreenQuad quad, Color color, float radius);

    /// <summary>A rectangle's border, inside its edge.</summary>
    void StrokeRect(in ScreenQuad quad, Color color, float radius, float thickness);

    /// <summary>A circle-ish blob: used for dots, knobs and the marble icons.</summary>
    void FillEllipse(in ScreenQuad quad, Color color);

    /// <summary>A picture stretched over the quad, tinted by <paramref name="tint"/>.</summary>
    void DrawPicture(in ScreenQuad quad, Picture picture, Color tint);

    /// <summary>One line of text whose top left corner is <paramref name="topLeft"/>, turned about that corner.</summary>
    void DrawText(string text, Vector2 topLeft, float pixelSize, FontWeight weight, Color color, float rotation);

    /// <summary>Width in pixels of one line of text.</summary>
    float MeasureText(string text, float pixelSize, FontWeight weight);

    /// <summary>Limits drawing to <paramref name="screenRect"/> (intersected with any clip already set).</summary>
    void PushClip(RectF screenRect);
    void PopClip();
}

/// <summary>Something on an interface object that draws itself before the object's children.</summary>
public interface IUIPaintable
{
    void Paint(in PaintContext ctx);
}

/// <summary>Something drawn after the object's children (scroll bars, focus rings).</summary>
public interface IUIPaintOver
{
    void PaintOver(in PaintContext ctx);
}

/// <summary>Marks an object whose children are only drawn and hit inside its rectangle.</summary>
public interface IUIClip { }

/// <summary>Takes part in hit-testing: a press on it goes to it (or the nearest control above it) and stops there.</summary>
public interface IPointerCatcher
{
    bool CatchesPointer { get; }
}

/// <summary>Arranges or moves children before they are laid out (layout groups, scrolling content).</summary>
public interface IUILayoutHook
{
    void BeforeChildrenLayout(UIRect self);
}

/// <summary>Where one object is drawn.</summary>
public readonly struct PaintContext
{
    public IUIPainter Painter { get; init; }
    public UIRect Rect { get; init; }
    /// <summary>Product of the alphas of the groups above.</summary>
    public float Alpha { get; init; }
    /// <summary>Window pixels per canvas unit of the canvas (without animations).</summary>
    public float CanvasScale { get; init; }

    /// <summary>The quad of a rectangle given in this object's canvas units.</summary>
    public ScreenQuad Quad(RectF r)
    {
        var m = Rect.ToScreen;
        var center = Vector2.Transform(r.Center, m);
        float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        float sy = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        float angle = MathF.Atan2(m.M12, m.M11) * MathX.Rad2Deg;
        return new ScreenQuad(center, new Vector2(r.Width * sx, r.Height * sy), angle);
    }

    public ScreenQuad Quad() => Quad(Rect.Rect);

    /// <summary>Pixels per canvas unit including the object's own and its parents' scale animations.</summary>
    public float PixelScale
    {
        get
        {
            var m = Rect.ToScreen;
            return MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        }
    }

    public Color Fade(Color c) => c with { A = c.A * Alpha };
}
