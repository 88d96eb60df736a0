using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// The on-screen steering stick: dragging across its background moves the knob sideways and gives
/// a horizontal axis from -1 (left) to 1 (right). The steering keys (A and D and the arrow keys
/// unless rebound) and a gamepad's left stick drive the same axis; a held key wins over the pointer.
/// </summary>
public sealed class Joystick : Control
{
    private const float PadDeadZone = 0.15f;

    private float _dragAxis;
    private bool _dragging;

    /// <summary>The area that takes the drag; its width decides how far the knob travels.</summary>
    public UIRect? Background { get; set; }
    public UIRect? Knob { get; set; }

    /// <summary>Keys that steer left and right; the game rebinds them from its settings.</summary>
    public IReadOnlyList<Key> LeftKeys { get; set; } = [Key.A, Key.Left];
    public IReadOnlyList<Key> RightKeys { get; set; } = [Key.D, Key.Right];

    /// <summary>Horizontal axis, -1 to 1.</summary>
    public float Horizontal
    {
        get
        {
            float keys = 0f;
            if (AnyHeld(LeftKeys)) keys -= 1f;
            if (AnyHeld(RightKeys)) keys += 1f;
            if (keys != 0f) return keys;
            if (_dragging) return _dragAxis;
            if (Input.GamepadConnected && MathF.Abs(Input.LeftStick.X) > PadDeadZone) return Math.Clamp(Input.LeftStick.X, -1f, 1f);
            return 0f;
        }
    }

    private static bool AnyHeld(IReadOnlyList<Key> keys)
    {
        for (var i = 0; i < keys.Count; i++)
            if (Input.GetKey(keys[i])) return true;
        return false;
    }

    protected internal override bool HandlesDrag => true;
    protected internal override bool DragsAtOnce => true;

    protected internal override void OnDragStart(Vector2 screenPoint)
    {
        _dragging = true;
        Follow(screenPoint);
    }

    protected internal override void OnDrag(Vector2 screenPoint, Vector2 screenDelta) => Follow(screenPoint);

    protected internal override void OnDragEnd(Vector2 screenPoint) => Release();
    protected internal override void OnPointerUp(Vector2 screenPoint) => Release();

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        Release();
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        PlaceKnob(Horizontal);
    }

    /// <summary>The axis for a pointer at <paramref name="screenPoint"/>: its offset from the area's centre over half the knob's travel.</summary>
    public float AxisAt(Vector2 screenPoint)
    {
        var area = Background ?? Rect;
        var local = area.ScreenToLocal(screenPoint);
        var r = area.Rect;
        float reach = Reach(r.Width);
        if (reach <= 0f) return 0f;
        return Math.Clamp((local.X - r.Center.X) / reach, -1f, 1f);
    }

    private void Follow(Vector2 screenPoint) => _dragAxis = AxisAt(screenPoint);

    private void Release()
    {
        _dragging = false;
        _dragAxis = 0f;
    }

    private float Reach(float width)
    {
        float knob = Knob is { IsDestroyed: false } k ? k.Size.X : 0f;
        return MathF.Max(1f, (width - knob) / 2f);
    }

    private void PlaceKnob(float axis)
    {
        if (Knob is not { IsDestroyed: false } k) return;
        var area = Background ?? Rect;
        k.Position = new Vector2(axis * Reach(area.Rect.Width > 0 ? area.Rect.Width : area.Size.X), k.Position.Y);
    }
}
