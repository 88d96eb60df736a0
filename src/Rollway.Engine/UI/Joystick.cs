using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// The on-screen steering stick: dragging across its background moves the knob sideways and gives
/// a horizontal axis from -1 (left) to 1 (right). The steering keys (A and D and the arrow keys
/// unless rebound) and a gamepad's left stick drive the same axis; a held key wins over the pointer.
/// Keys are all or nothing, so the axis they drive moves like a thumb on a stick: it ramps to full in
/// <see cref="KeyRampSeconds"/>, springs back to the centre in <see cref="KeyReturnSeconds"/> when let
/// go, and a press to the other side starts from the centre at once.
/// </summary>
public sealed class Joystick : Control
{
    private const float PadDeadZone = 0.15f;
    /// <summary>Game seconds a held key takes to move the axis from the centre to full.</summary>
    public const float KeyRampSeconds = 0.1f;
    /// <summary>Game seconds the axis takes to spring back to the centre once the keys are let go.</summary>
    public const float KeyReturnSeconds = 0.05f;

    private float _keyAxis;
    private long _keyStep = -1;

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
            float keys = KeyAxis();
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

    /// <summary>Where the keys hold the axis. It moves once per physics step, on the first reading in
    /// that step (the marble's or the stick's own), so the steering sees the same ramp whatever the
    /// frame rate and whichever reads first.</summary>
    private float KeyAxis()
    {
        if (!GameTime.InPhysicsStep || _keyStep == GameTime.StepCount) return _keyAxis;
        _keyStep = GameTime.StepCount;
        float target = 0f;
        if (AnyHeld(LeftKeys)) target -= 1f;
        if (AnyHeld(RightKeys)) target += 1f;
        float step = GameTime.FixedStep;
        if (target == 0f)
            _keyAxis = MathF.Max(0f, MathF.Abs(_keyAxis) - step / KeyReturnSeconds) * MathF.Sign(_keyAxis);
        else
        {
            if (MathF.Sign(_keyAxis) == -target) _keyAxis = 0f; // the other side starts from the centre
            _keyAxis = Math.Clamp(_keyAxis + target * step / KeyRampSeconds, -1f, 1f);
        }
        return _keyAxis;
    }

    // Keeps the ramp moving while nothing steers with it (the countdown), so it never lags behind the keys.
    protected internal override void OnPhysicsStep() => KeyAxis();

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
