using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;

namespace Rollway.Engine.UI.Raylib;

/// <summary>Draws the interface with the window's 2D calls. Rotated shapes go through the GL matrix
/// stack so rounded panels and text turn with their objects.</summary>
public sealed class RaylibUIPainter : IUIPainter, IDisposable
{
    private readonly FontCache _fonts = new();
    private readonly Stack<RectF> _clips = new();
    private readonly Picture _disc = Disc(256);
    private static RaylibUIPainter? _attached;
    private static Action? _paint;

    /// <summary>Draws every canvas in the window's overlay pass from now on.</summary>
    public static void Attach()
    {
        if (_attached is not null) return;
        var painter = new RaylibUIPainter();
        _attached = painter;
        _paint = () => UISystem.Paint(painter);
        Renderer.DrawOverlay += _paint;
    }

    /// <summary>Stops drawing and lets go of the fonts, which belong to the window about to close
    /// (a later window loads its own).</summary>
    public static void Detach()
    {
        if (_attached is null) return;
        Renderer.DrawOverlay -= _paint;
        _attached.Dispose();
        _attached = null;
        _paint = null;
    }

    private static RColor C(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    // The rectangle to draw a quad in, turning the GL matrix first when the quad is turned; no
    // closures, since panels draw many times a frame. EndTurn undoes the turn.
    private static Rectangle BeginTurn(in ScreenQuad q, out bool turned)
    {
        turned = MathF.Abs(q.Rotation) >= 0.01f;
        if (!turned) return new Rectangle(q.Center.X - q.Size.X / 2, q.Center.Y - q.Size.Y / 2, q.Size.X, q.Size.Y);
        Rlgl.PushMatrix();
        Rlgl.Translatef(q.Center.X, q.Center.Y, 0);
        Rlgl.Rotatef(q.Rotation, 0, 0, 1);
        return new Rectangle(-q.Size.X / 2, -q.Size.Y / 2, q.Size.X, q.Size.Y);
    }

    private static void EndTurn(bool turned)
    {
        if (turned) Rlgl.PopMatrix();
    }

    private static float Roundness(Rectangle r, float radius)
    {
        var half = MathF.Min(r.Width, r.Height) / 2;
        return half <= 0 ? 0 : Math.Clamp(radius / half, 0f, 1f);
    }

    public void FillRect(in ScreenQuad quad, Color color, float radius)
    {
        if (quad.Size.X <= 0 || quad.Size.Y <= 0) return;
        var c = C(color);
        var r = BeginTurn(quad, out var turned);
        if (radius <= 0.5f) R.DrawRectangleRec(r, c);
        else R.DrawRectangleRounded(r, Roundness(r, radius), 12, c);
        EndTurn(turned);
    }

    public void StrokeRect(in ScreenQuad quad, Color color, float radius, float thickness)
    {
        if (quad.Size.X <= 0 || quad.Size.Y <= 0 || thickness <= 0) return;
        var c = C(color);
        var r = BeginTurn(quad, out var turned);
        // Raylib strokes outside the rectangle; move the line inside the edge.
        var inner = new Rectangle(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        if (inner.Width > 0 && inner.Height > 0)
        {
            if (radius <= 0.5f) R.DrawRectangleLinesEx(r, thickness, c);
            else R.DrawRectangleRoundedLinesEx(inner, Roundness(inner, MathF.Max(0, radius - thickness)), 12, thickness, c);
        }
        EndTurn(turned);
    }

    // One quad with a soft-edged disc picture: a software renderer pays for a fan of thin
    // triangles by the blocks of pixels each one crosses, many times the disc's own area.
    public void FillEllipse(in ScreenQuad quad, Color color)
    {
        if (quad.Size.X <= 0 || quad.Size.Y <= 0) return;
        var tex = Renderer.TextureFor(_disc);
        if (tex.Id == 0) return;
        var dst = new Rectangle(quad.Center.X, quad.Center.Y, quad.Size.X, quad.Size.Y);
        R.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dst, quad.Size / 2, quad.Rotation, C(color));
    }

    /// <summary>A white disc filling the picture, its rim smoothed over one pixel, with smaller copies for small discs.</summary>
    internal static Picture Disc(int size)
    {
        var p = new Picture(size, size) { Mipmapped = true };
        // The rim sits a pixel inside the edge, so filtering never reaches the opposite side.
        float c = size / 2f, radius = c - 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                p.SetPixel(x, y, new Color(1, 1, 1, Math.Clamp(radius - d + 0.5f, 0, 1)));
            }
        return p;
    }

    public void DrawPicture(in ScreenQuad quad, Picture picture, Color tint)
    {
        var tex = Renderer.TextureFor(picture);
        if (tex.Id == 0) return;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        var dst = new Rectangle(quad.Center.X, quad.Center.Y, quad.Size.X, quad.Size.Y);
        R.DrawTexturePro(tex, src, dst, quad.Size / 2, quad.Rotation, C(tint));
    }

    public void DrawText(string text, Vector2 topLeft, float pixelSize, FontWeight weight, Color color, float rotation)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return;
        var font = _fonts.Get(weight, pixelSize, text);
        R.DrawTextPro(font, text, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), Vector2.Zero, rotation, pixelSize, Spacing(pixelSize), C(color));
    }

    public float MeasureText(string text, float pixelSize, FontWeight weight)
    {
        if (string.IsNullOrEmpty(text) || pixelSize < 1) return 0;
        return R.MeasureTextEx(_fonts.Get(weight, pixelSize, text), text, pixelSize, Spacing(pixelSize)).X;
    }

    private static float Spacing(float pixelSize) => pixelSize * 0.01f;

    public void PushClip(RectF screenRect)
    {
        var r = _clips.Count > 0 ? _clips.Peek().Intersect(screenRect) : screenRect;
        _clips.Push(r);
        Apply(r);
    }

    public void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count > 0) Apply(_clips.Peek());
        else R.EndScissorMode();
    }

    private static void Apply(RectF r)
    {
        R.EndScissorMode();
        R.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), Math.Max(0, (int)MathF.Ceiling(r.Width)), Math.Max(0, (int)MathF.Ceiling(r.Height)));
    }

    public void Dispose() => _fonts.Dispose();
}
