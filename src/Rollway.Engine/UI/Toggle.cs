using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// An on/off switch. A click flips it and tells the <see cref="Changed"/> listeners;
/// <see cref="SetIsOnWithoutNotify"/> only changes what it shows (loading saved settings).
/// It shows its state through <see cref="Checkmark"/> (shown when on), a <see cref="Track"/> tinted
/// with the on and off colours and a <see cref="Knob"/> that slides from left to right.
/// </summary>
public sealed class Toggle : Control
{
    private bool _isOn;
    private float _knob; // 0 off, 1 on, eased towards the state

    public UIEvent<bool> Changed { get; private set; } = new();

    public GameObject? Checkmark { get; set; }
    public Image? Track { get; set; }
    public UIRect? Knob { get; set; }
    public Color OnColor { get; set; } = Theme.Default.Success;
    public Color OffColor { get; set; } = Theme.Default.Track;
    /// <summary>Free space between the knob and the track's ends, in canvas units.</summary>
    public float KnobInset { get; set; } = 6f;

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState(false);
            Changed.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool on)
    {
        _isOn = on;
        ShowState(true);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        ShowState(true);
    }

    protected internal override void OnClick(Vector2 screenPoint) => IsOn = !IsOn;

    protected internal override void OnFrame()
    {
        base.OnFrame();
        var target = _isOn ? 1f : 0f;
        if (_knob != target)
        {
            _knob = MathX.MoveTowards(_knob, target, GameTime.UnscaledDeltaTime * 7f);
            PlaceKnob();
        }
    }

    private void ShowState(bool instantly)
    {
        if (Checkmark is { IsDestroyed: false } c) c.SetActive(_isOn);
        if (instantly) _knob = _isOn ? 1f : 0f;
        PlaceKnob();
    }

    private void PlaceKnob()
    {
        var eased = _knob * _knob * (3 - 2 * _knob);
        if (Track is { IsDestroyed: false } t) t.Color = Color.Lerp(OffColor, OnColor, eased).WithAlpha(t.Color.A);
        if (Knob is { IsDestroyed: false } k)
        {
            k.AnchorMin = k.AnchorMax = k.Pivot = new Vector2(eased, 0.5f);
            k.Position = new Vector2(KnobInset * (1 - 2 * eased), 0);
        }
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Changed = ((Toggle)original).Changed.Copy();
    }
}
