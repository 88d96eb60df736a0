using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Base of every control the pointer talks to. Presses reach the nearest control above the
/// object that was hit; a control that is not <see cref="Interactable"/> ignores them (but still
/// catches them, so nothing below reacts). Hover and press feedback tint <see cref="TargetGraphic"/>
/// and shrink the control a little while it is held.
/// </summary>
public abstract class Control : Behaviour, IPointerCatcher
{
    private bool _interactable = true;

    /// <summary>The graphic that shows hover, press and disabled states (the control's own image by default).</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color HoverTint { get; set; } = new(1.1f, 1.1f, 1.1f, 1f);
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.86f, 1f);
    public Color DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.6f);
    /// <summary>Scale while held; 1 turns the squeeze off.</summary>
    public float PressedScale { get; set; } = 0.95f;
    /// <summary>Scale while the pointer rests on it.</summary>
    public float HoverScale { get; set; } = 1.03f;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) { IsPressed = false; IsHovered = false; }
            OnInteractableChanged();
        }
    }

    public bool CatchesPointer => true;

    /// <summary>True when presses do something now.</summary>
    public bool AcceptsPointer => _interactable && IsActiveAndEnabled;

    private UIRect? _rect;
    public UIRect Rect => _rect is { IsDestroyed: false } r ? r : (_rect = GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>());

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Image>();
        ApplyFeedback(1f);
    }

    protected internal override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        ApplyFeedback(1f);
    }

    protected internal override void OnFrame() => ApplyFeedback(1f - MathF.Exp(-GameTime.UnscaledDeltaTime * 18f));

    protected internal override void OnCloned(Component original) => _rect = null;

    protected virtual void OnInteractableChanged() => ApplyFeedback(1f);

    private void ApplyFeedback(float blend)
    {
        var tint = !_interactable ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : Color.White;
        if (TargetGraphic is { IsDestroyed: false } g) g.Tint = Color.Lerp(g.Tint, tint, blend);
        var targetScale = !_interactable ? 1f : IsPressed ? PressedScale : IsHovered ? HoverScale : 1f;
        var ui = Rect;
        ui.FeedbackScale += (targetScale - ui.FeedbackScale) * blend;
        if (MathF.Abs(ui.FeedbackScale - targetScale) < 0.001f) ui.FeedbackScale = targetScale;
    }

    // ---- pointer callbacks (window pixels) ------------------------------------------------

    protected internal virtual void OnPointerDown(Vector2 screenPoint) { }
    protected internal virtual void OnPointerUp(Vector2 screenPoint) { }
    /// <summary>Released over the control that got the press, without a drag in between.</summary>
    protected internal virtual void OnClick(Vector2 screenPoint) { }

    /// <summary>True if this control scrolls or slides when the pointer is dragged across it.</summary>
    protected internal virtual bool HandlesDrag => false;
    /// <summary>Dragging from the moment of the press (sliders), not only after the pointer travelled.</summary>
    protected internal virtual bool DragsAtOnce => false;
    protected internal virtual void OnDragStart(Vector2 screenPoint) { }
    protected internal virtual void OnDrag(Vector2 screenPoint, Vector2 screenDelta) { }
    protected internal virtual void OnDragEnd(Vector2 screenPoint) { }

    /// <summary>True if the mouse wheel over this control does something.</summary>
    protected internal virtual bool HandlesWheel => false;
    protected internal virtual void OnWheel(float notches) { }

    /// <summary>Keyboard focus went away (text fields).</summary>
    protected internal virtual void OnFocusLost() { }
}
