using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>A coloured panel or a picture: rounded corners, an optional outline and a soft drop shadow.</summary>
public sealed class Image : Graphic
{
    /// <summary>A picture to show; null draws a plain colour panel.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Fits the picture inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in canvas units; half the smaller side or more makes a pill or a circle.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draws an ellipse filling the rectangle instead of a rectangle.</summary>
    public bool Ellipse { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>Offset in canvas units of a shadow drawn below; zero draws none.</summary>
    public Vector2 ShadowOffset { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.35f);

    public override void Paint(in PaintContext ctx)
    {
        var color = Effective(ctx);
        bool outline = OutlineWidth > 0 && OutlineColor.A > 0;
        if (color.A <= 0.001f && !outline) return;
        var p = ctx.Painter;
        var scale = ctx.PixelScale;
        var r = Rect.Rect;
        var radius = MathF.Min(CornerRadius, MathF.Min(r.Width, r.Height) / 2) * scale;

        if (ShadowOffset != Vector2.Zero)
        {
            var shadow = ctx.Quad(r with { X = r.X + ShadowOffset.X, Y = r.Y + ShadowOffset.Y });
            var sc = ctx.Fade(ShadowColor * new Color(1, 1, 1, Color.A * Tint.A));
            if (Ellipse) p.FillEllipse(shadow, sc); else p.FillRect(shadow, sc, radius);
        }

        if (Picture is not null)
        {
            var rect = PreserveAspect ? Fit(r, new Vector2(Picture.Width, Picture.Height)) : r;
            p.DrawPicture(ctx.Quad(rect), Picture, color);
        }
        else if (Ellipse)
        {
            if (outline)
            {
                // A ring: the outline colour underneath, the fill inset by the outline's width.
                p.FillEllipse(ctx.Quad(r), ctx.Fade(OutlineColor * new Color(1, 1, 1, Color.A * Tint.A)));
                var w = MathF.Min(OutlineWidth, MathF.Min(r.Width, r.Height) / 2);
                p.FillEllipse(ctx.Quad(new RectF(r.X + w, r.Y + w, r.Width - 2 * w, r.Height - 2 * w)), color);
            }
            else p.FillEllipse(ctx.Quad(r), color);
            return;
        }
        else p.FillRect(ctx.Quad(r), color, radius);

        if (outline)
            p.StrokeRect(ctx.Quad(r), ctx.Fade(OutlineColor * new Color(1, 1, 1, Color.A * Tint.A)), radius, OutlineWidth * scale);
    }

    /// <summary>The largest rectangle of the picture's aspect centred inside <paramref name="r"/>.</summary>
    public static RectF Fit(RectF r, Vector2 pictureSize)
    {
        if (pictureSize.X <= 0 || pictureSize.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        var k = MathF.Min(r.Width / pictureSize.X, r.Height / pictureSize.Y);
        var w = pictureSize.X * k;
        var h = pictureSize.Y * k;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }
}
