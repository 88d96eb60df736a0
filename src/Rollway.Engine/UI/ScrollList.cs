using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// A vertical list that scrolls its <see cref="Content"/> (usually with a vertical layout that fits
/// its height) by the wheel or by dragging, with a little glide after a flick. Children outside the
/// list's rectangle are neither drawn nor pressed. A thin bar on the right shows where the view is.
/// </summary>
public sealed class ScrollList : Control, IUILayoutHook, IUIClip, IUIPaintOver
{
    private float _target;
    private float _velocity;
    private bool _dragging;

    public UIRect? Content { get; set; }
    /// <summary>Canvas units per wheel notch.</summary>
    public float WheelStep { get; set; } = 140f;
    public Color BarColor { get; set; } = new(1, 1, 1, 0.35f);

    /// <summary>How far the content is scrolled down, in canvas units (0 is the top).</summary>
    public float Offset { get; private set; }

    public float MaxOffset => Content is { IsDestroyed: false } c ? MathF.Max(0, c.Rect.Height - Rect.Rect.Height) : 0f;

    public ScrollList() => PressedScale = HoverScale = 1f;

    /// <summary>Scrolled fraction: 0 at the top, 1 at the bottom.</summary>
    public float Normalized => MaxOffset <= 0 ? 0 : Offset / MaxOffset;

    public void ScrollTo(float offset, bool animate = false)
    {
        _target = Math.Clamp(offset, 0, MaxOffset);
        _velocity = 0;
        if (!animate) Offset = _target;
    }

    public void ScrollToTop() => ScrollTo(0);

    public void BeforeChildrenLayout(UIRect self)
    {
        if (Content is not { IsDestroyed: false } c) return;
        c.AnchorMin = new Vector2(0, 0);
        c.AnchorMax = new Vector2(1, 0);
        c.Pivot = new Vector2(0.5f, 0);
        c.Position = new Vector2(c.Position.X, -Offset);
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        var dt = GameTime.UnscaledDeltaTime;
        var max = MaxOffset;
        if (!_dragging)
        {
            if (MathF.Abs(_velocity) > 5f)
            {
                _target += _velocity * dt;
                _velocity *= MathF.Exp(-dt * 4f);
            }
            else _velocity = 0;
            _target = Math.Clamp(_target, 0, max);
            Offset += (_target - Offset) * (1f - MathF.Exp(-dt * 16f));
            if (MathF.Abs(_target - Offset) < 0.5f) Offset = _target;
        }
        Offset = Math.Clamp(Offset, 0, max);
    }

    protected internal override bool HandlesWheel => true;
    protected internal override void OnWheel(float notches)
    {
        _velocity = 0;
        _target = Math.Clamp(_target - notches * WheelStep, 0, MaxOffset);
    }

    protected internal override bool HandlesDrag => true;

    protected internal override void OnDragStart(Vector2 screenPoint)
    {
        _dragging = true;
        _velocity = 0;
        _target = Offset;
    }

    protected internal override void OnDrag(Vector2 screenPoint, Vector2 screenDelta)
    {
        var units = screenDelta.Y / MathF.Max(0.0001f, Rect.Canvas?.Scale ?? 1f);
        Offset = Math.Clamp(Offset - units, 0, MaxOffset);
        _target = Offset;
        var dt = MathF.Max(GameTime.UnscaledDeltaTime, 1f / 240f);
        _velocity = _velocity * 0.5f + (-units / dt) * 0.5f;
    }

    protected internal override void OnDragEnd(Vector2 screenPoint) => _dragging = false;

    public void PaintOver(in PaintContext ctx)
    {
        var max = MaxOffset;
        if (max <= 0 || Content is null) return;
        var r = Rect.Rect;
        var frac = r.Height / Content.Rect.Height;
        var h = MathF.Max(40, r.Height * frac);
        var y = r.Top + (r.Height - h) * Normalized;
        var bar = new RectF(r.Right - 10, y, 6, h);
        ctx.Painter.FillRect(ctx.Quad(bar), ctx.Fade(BarColor), 3 * ctx.PixelScale);
    }
}
