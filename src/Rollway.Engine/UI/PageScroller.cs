using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Pages side by side, one filling the view at a time. Dragging moves them with the pointer; on
/// release the scroller snaps to the page the drag went towards (a short flick is enough) and tells
/// the <see cref="PageChanged"/> listeners. The children of <see cref="Pagination"/>, one dot per
/// page, show which page is in view. After pages are added or removed call <see cref="Refresh"/>.
/// </summary>
public sealed class PageScroller : Control, IUILayoutHook, IUIClip
{
    private float _offset; // pages, 0 = first page in view
    private float _dragStartOffset;
    private float _dragTravel;
    private bool _dragging;
    private float _velocity; // pages per second while dragging
    private int _current;

    /// <summary>Holds the pages; each active child is one page.</summary>
    public UIRect? Content { get; set; }
    /// <summary>Holds one dot per page (children with an image).</summary>
    public UIRect? Pagination { get; set; }
    public Color DotOn { get; set; } = Theme.Default.Primary;
    public Color DotOff { get; set; } = new(1, 1, 1, 0.3f);
    /// <summary>Share of a page a drag must cover to turn the page without a flick.</summary>
    public float TurnThreshold { get; set; } = 0.2f;

    public UIEvent<int> PageChanged { get; private set; } = new();

    public PageScroller() => PressedScale = HoverScale = 1f;

    public int CurrentPage => _current;
    public int PageCount => Pages().Count;

    /// <summary>Scroll position in pages (fractional while moving).</summary>
    public float Position => _offset;

    public bool IsSettled => !_dragging && MathF.Abs(_offset - _current) < 0.0005f;

    public List<UIRect> Pages()
    {
        var list = new List<UIRect>();
        if (Content is not { IsDestroyed: false } c) return list;
        foreach (var t in c.Transform.Children)
            if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<UIRect>() is { } r) list.Add(r);
        return list;
    }

    public void GoToPage(int page, bool animate = true)
    {
        var count = PageCount;
        if (count == 0) { _current = 0; _offset = 0; return; }
        page = Math.Clamp(page, 0, count - 1);
        bool changed = page != _current;
        _current = page;
        if (!animate) _offset = page;
        ShowDots();
        if (changed) PageChanged.Invoke(page);
    }

    public void Next() => GoToPage(_current + 1);
    public void Previous() => GoToPage(_current - 1);

    /// <summary>Takes in a new set of pages: keeps the current page where it still exists.</summary>
    public void Refresh()
    {
        var count = PageCount;
        _current = Math.Clamp(_current, 0, Math.Max(0, count - 1));
        _offset = Math.Clamp(_offset, 0, Math.Max(0, count - 1));
        ShowDots();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ShowDots();
    }

    public void BeforeChildrenLayout(UIRect self)
    {
        if (Content is not { IsDestroyed: false } c) return;
        var w = self.Rect.Width;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.Pivot = Vector2.Zero;
        c.Size = Vector2.Zero;
        c.Position = new Vector2(-_offset * w, 0);
        int i = 0;
        foreach (var page in Pages())
        {
            page.AnchorMin = Vector2.Zero;
            page.AnchorMax = new Vector2(0, 1);
            page.Pivot = Vector2.Zero;
            page.Size = new Vector2(w, 0);
            page.Position = new Vector2(i * w, 0);
            i++;
        }
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (_dragging) return;
        var dt = GameTime.UnscaledDeltaTime;
        _offset += (_current - _offset) * (1f - MathF.Exp(-dt * 12f));
        if (MathF.Abs(_current - _offset) < 0.002f) _offset = _current;
    }

    protected internal override bool HandlesDrag => true;

    protected internal override void OnDragStart(Vector2 screenPoint)
    {
        _dragging = true;
        _dragStartOffset = _offset;
        _dragTravel = 0;
        _velocity = 0;
    }

    protected internal override void OnDrag(Vector2 screenPoint, Vector2 screenDelta)
    {
        var pageWidth = Rect.ScreenBounds.Width;
        if (pageWidth <= 0) return;
        var pages = -screenDelta.X / pageWidth;
        var max = Math.Max(0, PageCount - 1);
        _dragTravel += pages;
        // Past the first and last page the content follows at a third of the pointer's travel.
        var raw = _dragStartOffset + _dragTravel;
        _offset = raw < 0 ? raw / 3f : raw > max ? max + (raw - max) / 3f : raw;
        var dt = MathF.Max(GameTime.UnscaledDeltaTime, 1f / 240f);
        _velocity = _velocity * 0.4f + pages / dt * 0.6f;
    }

    protected internal override void OnDragEnd(Vector2 screenPoint)
    {
        _dragging = false;
        var start = (int)MathF.Round(_dragStartOffset);
        int target = start;
        if (_dragTravel > TurnThreshold || _velocity > 1.5f) target = start + 1;
        else if (_dragTravel < -TurnThreshold || _velocity < -1.5f) target = start - 1;
        GoToPage(target);
    }

    private void ShowDots()
    {
        if (Pagination is not { IsDestroyed: false } dots) return;
        int i = 0;
        foreach (var t in dots.Transform.Children)
        {
            var on = i == _current;
            if (t.GameObject.GetComponent<Image>() is { } img) img.Color = on ? DotOn : DotOff;
            t.LocalScale = on ? new Vector3(1.25f, 1.25f, 1) : Vector3.One;
            i++;
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        PageChanged = ((PageScroller)original).PageChanged.Copy();
    }
}
