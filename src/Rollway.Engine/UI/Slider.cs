/*
 * Keeps one number in range and shows it. The Value and NormalizedValue setters,
 * SetValueWithoutNotify and the pointer all end in Set, which limits and rounds the number, stores
 * it, moves the anchors of Fill and Handle through ShowValue and only then raises Changed.
 * Changing the bounds or WholeNumbers alone leaves the stored value as it is until the next Set.
 */
using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by pressing or dragging
/// along the control. Setting <see cref="Value"/> tells the listeners when it changes;
/// <see cref="SetValueWithoutNotify"/> does not. <see cref="Fill"/> stretches to the value and
/// <see cref="Handle"/> sits on it.
/// </summary>
public sealed class Slider : Control
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1f;
    public bool WholeNumbers { get; set; }

    public UIEvent<float> Changed { get; private set; } = new();

    public UIRect? Fill { get; set; }
    public UIRect? Handle { get; set; }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>
    /// A reversed range works too: with MinValue 10 and MaxValue 0, a value of 2.5 gives (2.5 - 10)
    /// / (0 - 10) = 0.75. Equal bounds give 0 instead of a division by zero.
    /// </summary>
    public float NormalizedValue
    {
        get => MaxValue == MinValue ? 0f : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        // Math.Clamp throws when its lower bound is above its upper one, so the two are put in
        // order first.
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        value = Math.Clamp(value, lo, hi);
        if (WholeNumbers) value = MathF.Round(value);
        // An unchanged value is shown again because its fraction depends on the bounds: 5 is 0.5
        // of 0 to 10 but 0.25 of 0 to 20.
        if (value == _value) { ShowValue(); return; }
        _value = value;
        ShowValue();
        if (notify) Changed.Invoke(value);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ShowValue();
    }

    private void ShowValue()
    {
        var n = Math.Clamp(NormalizedValue, 0f, 1f);
        if (Fill is { IsDestroyed: false } f)
        {
            f.AnchorMin = new Vector2(0, f.AnchorMin.Y);
            f.AnchorMax = new Vector2(n, f.AnchorMax.Y);
        }
        if (Handle is { IsDestroyed: false } h)
        {
            h.AnchorMin = new Vector2(n, h.AnchorMin.Y);
            h.AnchorMax = new Vector2(n, h.AnchorMax.Y);
        }
    }

    protected internal override bool HandlesDrag => true;
    protected internal override bool DragsAtOnce => true;
    protected internal override void OnDragStart(Vector2 screenPoint) => SetFromPointer(screenPoint);
    protected internal override void OnDrag(Vector2 screenPoint, Vector2 screenDelta) => SetFromPointer(screenPoint);

    private void SetFromPointer(Vector2 screenPoint)
    {
        var local = Rect.ScreenToLocal(screenPoint);
        var r = Rect.Rect;
        if (r.Width <= 0) return;
        NormalizedValue = (local.X - r.Left) / r.Width;
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Changed = ((Slider)original).Changed.Copy();
    }
}
