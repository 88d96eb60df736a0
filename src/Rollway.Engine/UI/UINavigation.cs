using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Menus by gamepad: the D-pad moves a selection between the buttons and switches that a press
/// could reach now (nothing under a blocker), picking the nearest one in that direction; the
/// South button presses it. The selection shows as hover; touching the mouse drops it.
/// </summary>
public static class UINavigation
{
    public static Control? Selected { get; private set; }

    public static void Select(Control? control)
    {
        if (Selected == control) return;
        if (Selected is not null) Selected.IsHovered = false;
        Selected = control;
        if (control is not null) control.IsHovered = true;
    }

    internal static void Process()
    {
        if (Selected is { } s && (!s || !s.AcceptsPointer || !Reachable(s))) Select(null);
        if (Input.MouseDelta != Vector2.Zero || Input.GetMouseButtonDown(MouseButton.Left))
        {
            Select(null);
            return;
        }
        Vector2? dir = Input.GetPadButtonDown(PadButton.DPadUp) ? -Vector2.UnitY
            : Input.GetPadButtonDown(PadButton.DPadDown) ? Vector2.UnitY
            : Input.GetPadButtonDown(PadButton.DPadLeft) ? -Vector2.UnitX
            : Input.GetPadButtonDown(PadButton.DPadRight) ? Vector2.UnitX
            : null;
        if (dir is { } d) Move(d);
        if (Selected is { } pick && Input.GetPadButtonDown(PadButton.South))
        {
            try { pick.OnClick(pick.Rect.ScreenCenter); }
            catch (Exception e) { Log.Error($"Interface control failed: {e}"); }
        }
    }

    private static bool Navigable(Control c) => c is Button or Toggle;

    // On screen and not covered: a press at its centre would reach it.
    private static bool Reachable(Control c) => UIPointer.ControlAt(c.Rect.ScreenCenter) == c;

    private static List<Control> Candidates()
    {
        var list = new List<Control>();
        foreach (var canvas in UISystem.Ordered)
        {
            if (!canvas.IsActiveAndEnabled) continue;
            foreach (var c in canvas.GameObject.GetComponentsInChildren<Control>())
                if (Navigable(c) && c.AcceptsPointer && Reachable(c)) list.Add(c);
        }
        return list;
    }

    private static void Move(Vector2 dir)
    {
        var candidates = Candidates();
        if (candidates.Count == 0) { Select(null); return; }
        if (Selected is null)
        {
            // Start at the top left of what can be pressed.
            Select(candidates.OrderBy(c => c.Rect.ScreenCenter.Y + c.Rect.ScreenCenter.X * 0.25f).First());
            return;
        }
        var from = Selected.Rect.ScreenCenter;
        Control? best = null;
        float bestScore = float.MaxValue;
        foreach (var c in candidates)
        {
            if (c == Selected) continue;
            var delta = c.Rect.ScreenCenter - from;
            var along = Vector2.Dot(delta, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
            var score = along + across * 2f; // prefer what lies straight ahead
            if (score < bestScore) { bestScore = score; best = c; }
        }
        if (best is not null) Select(best);
    }

    internal static void Reset() => Selected = null;
}
