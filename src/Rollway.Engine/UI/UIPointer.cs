using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Routes the mouse (standing in for touch) to the controls once per frame: hover, press, click,
/// drag and wheel, and keyboard focus for text fields. A press goes to the nearest control above
/// the topmost object that catches the pointer, so an image inside a button still presses the
/// button and a panel or blocker over a button keeps it from being pressed.
/// </summary>
public static class UIPointer
{
    /// <summary>Travel in window pixels after which a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static Control? _hover;
    private static Control? _pressed;
    private static Control? _dragCandidate;
    private static Control? _dragging;
    private static Vector2 _downAt;
    private static Vector2 _last;

    /// <summary>The control that receives typed text, if any.</summary>
    public static Control? Focused { get; private set; }

    /// <summary>The topmost object catching presses at the mouse position (after the last layout).</summary>
    public static GameObject? Hovered { get; private set; }

    /// <summary>True while the pointer is over an interface object that catches it; the game ignores such presses.</summary>
    public static bool OverInterface => Hovered is not null;

    public static void SetFocus(Control? control)
    {
        if (Focused == control) return;
        var old = Focused;
        Focused = control;
        if (old is { IsDestroyed: false })
        {
            try { old.OnFocusLost(); }
            catch (Exception e) { Log.Error($"Focus change failed: {e.Message}"); }
        }
    }

    /// <summary>The nearest control at or above <paramref name="go"/> that matches.</summary>
    public static Control? ControlFor(GameObject? go, Func<Control, bool>? match = null)
    {
        for (var t = go?.Transform; t is not null; t = t.Parent)
            foreach (var c in t.GameObject.Components)
                if (c is Control ctl && !ctl.IsDestroyed && (match is null || match(ctl))) return ctl;
        return null;
    }

    /// <summary>The control a press at a window point would reach, or null (nothing there, or blocked).</summary>
    public static Control? ControlAt(Vector2 screenPoint)
    {
        var hit = UISystem.HitTest(screenPoint);
        var ctl = ControlFor(hit);
        return ctl is { AcceptsPointer: true } ? ctl : null;
    }

    internal static void Process()
    {
        Drop(ref _hover); Drop(ref _pressed); Drop(ref _dragCandidate); Drop(ref _dragging);
        if (Focused is { } f && (!f || !f.IsActiveAndEnabled)) SetFocus(null);

        var p = Input.MousePosition;
        var hit = UISystem.HitTest(p);
        Hovered = hit;
        var near = ControlFor(hit);

        // Hover: only the control under the pointer, and only while nothing else is held.
        var hover = near is { AcceptsPointer: true } && (_pressed is null || _pressed == near) && _dragging is null ? near : null;
        if (hover != _hover)
        {
            if (_hover is not null) _hover.IsHovered = false;
            _hover = hover;
            if (_hover is not null) _hover.IsHovered = true;
        }

        if (Input.GetMouseButtonDown(MouseButton.Left)) Down(hit, near, p);
        else if (Input.GetMouseButton(MouseButton.Left)) Held(p);
        if (Input.GetMouseButtonUp(MouseButton.Left)) Up(hit, p);

        var wheel = Input.MouseWheel;
        if (wheel != 0 && ControlFor(hit, c => c.AcceptsPointer && c.HandlesWheel) is { } scroller)
            Call(() => scroller.OnWheel(wheel));
        _last = p;
    }

    private static void Down(GameObject? hit, Control? near, Vector2 p)
    {
        _downAt = _last = p;
        _pressed = near is { AcceptsPointer: true } ? near : null;
        _dragCandidate = ControlFor(hit, c => c.AcceptsPointer && c.HandlesDrag);
        SetFocus(_pressed is TextInput ? _pressed : null);
        if (_pressed is not null)
        {
            _pressed.IsPressed = true;
            var pressed = _pressed;
            Call(() => pressed.OnPointerDown(p));
        }
        if (_dragCandidate is { DragsAtOnce: true } d && d == _pressed) BeginDrag(p);
    }

    private static void Held(Vector2 p)
    {
        if (_dragging is null && _dragCandidate is not null && Vector2.Distance(p, _downAt) >= DragThreshold)
        {
            // The press turns into a drag of the scroller: whatever button was pressed is let go without a click.
            if (_pressed is not null && _pressed != _dragCandidate)
            {
                _pressed.IsPressed = false;
                var pressed = _pressed;
                Call(() => pressed.OnPointerUp(p));
                _pressed = null;
            }
            BeginDrag(p);
        }
        else if (_dragging is not null && p != _last)
        {
            var d = _dragging;
            var delta = p - _last;
            Call(() => d.OnDrag(p, delta));
        }
    }

    private static void BeginDrag(Vector2 p)
    {
        _dragging = _dragCandidate;
        var d = _dragging!;
        Call(() => d.OnDragStart(p));
        if (p != _downAt)
        {
            var delta = p - _downAt;
            Call(() => d.OnDrag(p, delta));
        }
    }

    private static void Up(GameObject? hit, Vector2 p)
    {
        if (_dragging is not null)
        {
            var d = _dragging;
            if (p != _last) { var delta = p - _last; Call(() => d.OnDrag(p, delta)); }
            Call(() => d.OnDragEnd(p));
        }
        if (_pressed is not null)
        {
            var pressed = _pressed;
            pressed.IsPressed = false;
            Call(() => pressed.OnPointerUp(p));
            bool over = ControlFor(hit, c => c == pressed) is not null;
            if (over && _dragging != pressed && pressed.AcceptsPointer) Call(() => pressed.OnClick(p));
        }
        _pressed = _dragCandidate = _dragging = null;
    }

    private static void Drop(ref Control? c)
    {
        if (c is not null && (!c || !c.IsActiveAndEnabled))
        {
            c.IsPressed = c.IsHovered = false;
            c = null;
        }
    }

    private static void Call(Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Interface control failed: {e}"); }
    }

    internal static void Reset()
    {
        _hover = _pressed = _dragCandidate = _dragging = null;
        Focused = null;
        Hovered = null;
    }
}
