using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Where an interface object sits inside its parent, in canvas units (y down). The anchors are
/// fractions of the parent's rectangle (0,0 top left, 1,1 bottom right); with both anchors equal the
/// object keeps its <see cref="Size"/>, with them apart it stretches and <see cref="Size"/> is what it
/// adds to the anchored span. <see cref="Position"/> moves the pivot away from its anchored point.
/// The object's transform scale, z rotation and x/y position act on top, around the pivot, so tweens
/// and shakes never fight the layout.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Extra scale for press feedback, kept apart from the transform so it never fights a tween.</summary>
    internal float FeedbackScale = 1f;

    /// <summary>The laid-out rectangle in canvas units, before the transform's scale and rotation.</summary>
    public RectF Rect { get; internal set; }

    /// <summary>Maps this object's canvas units to window pixels, animations of it and its parents included.</summary>
    public Matrix3x2 ToScreen { get; internal set; } = Matrix3x2.Identity;

    /// <summary>The frame of the last layout that reached this object; stale rects are never hit.</summary>
    internal long LayoutPass = -1;

    public Canvas? Canvas => GetComponentInParent<Canvas>();

    public float Width => Rect.Width;
    public float Height => Rect.Height;

    /// <summary>The window-pixel bounds of the (possibly scaled or turned) rectangle.</summary>
    public RectF ScreenBounds
    {
        get
        {
            var r = Rect;
            var m = ToScreen;
            var a = Vector2.Transform(r.Min, m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Top), m);
            var c = Vector2.Transform(r.Max, m);
            var d = Vector2.Transform(new Vector2(r.Left, r.Bottom), m);
            return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
        }
    }

    /// <summary>The rectangle's centre in window pixels.</summary>
    public Vector2 ScreenCenter => Vector2.Transform(Rect.Center, ToScreen);

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        Matrix3x2.Invert(ToScreen, out var inv) && Rect.Contains(Vector2.Transform(screenPoint, inv));

    /// <summary>A window point in this object's canvas units.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint) =>
        Matrix3x2.Invert(ToScreen, out var inv) ? Vector2.Transform(screenPoint, inv) : screenPoint;

    /// <summary>Fills the parent, keeping the given margins.</summary>
    public UIRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2(left - Pivot.X * (left + right), top - Pivot.Y * (top + bottom));
        return this;
    }

    /// <summary>Pins the object at one point of its parent (pivot defaults to the same point) with a fixed size.</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Lays the rectangle out in <paramref name="parent"/>: anchored span plus size, pivot moved by position.</summary>
    internal static RectF Compute(RectF parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var boxMin = parent.PointAt(anchorMin);
        var boxMax = parent.PointAt(anchorMax);
        var span = boxMax - boxMin;
        var w = span.X + size.X;
        var h = span.Y + size.Y;
        var pivotPoint = boxMin + pivot * span + position;
        return new RectF(pivotPoint.X - pivot.X * w, pivotPoint.Y - pivot.Y * h, w, h);
    }
}
