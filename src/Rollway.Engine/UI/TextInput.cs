/*
 * Holds a string and a caret index, and edits them from the keyboard while UIPointer names this
 * control as the focused one. OnFrame turns typed text, Backspace and Delete into calls to Edit;
 * the Text setter and SetTextWithoutNotify replace the whole string instead. Text coming in by
 * either way passes through Clean, and Show updates the labels before Changed is raised. PaintOver
 * finds the caret by measuring the label's text, so it relies on Show having run.
 */
using System.Numerics;
using System.Text;

namespace Rollway.Engine.UI;

/// <summary>
/// A one-line text field: a click focuses it with the caret at the end; typed characters go in at
/// the caret, Left/Right/Home/End move it, Backspace and Delete remove around it, Enter submits and
/// Escape or a click elsewhere leaves it. <see cref="Masked"/> shows dots instead of the letters (passwords).
/// </summary>
public sealed class TextInput : Control, IUIPaintOver
{
    private string _text = "";
    /// <summary>
    /// Seconds that drive the caret's blinking; setting Caret puts it back to 0, so the caret is
    /// visible right after a move.
    /// </summary>
    private float _blink;
    private int _caret;

    /// <summary>Shows the text (or the placeholder while empty).</summary>
    public Label? TextLabel { get; set; }
    public Label? Placeholder { get; set; }
    public int MaxLength { get; set; } = 64;
    public bool Masked { get; set; }
    public Color CaretColor { get; set; } = Theme.Default.Primary;
    public Color FocusOutline { get; set; } = Theme.Default.Primary;

    public UIEvent<string> Changed { get; private set; } = new();
    public UIEvent<string> Submitted { get; private set; } = new();

    public bool IsFocused => UIPointer.Focused == this;

    /// <summary>Where typing goes in, from 0 (before the first character) to the text's length.</summary>
    public int Caret
    {
        get => Math.Clamp(_caret, 0, _text.Length);
        set { _caret = Math.Clamp(value, 0, _text.Length); _blink = 0; }
    }

    public string Text
    {
        get => _text;
        set
        {
            var clean = Clean(value);
            if (clean == _text) return;
            _text = clean;
            _caret = _text.Length;
            Show();
            Changed.Invoke(_text);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        _text = Clean(value);
        _caret = _text.Length;
        Show();
    }

    public void Focus() { if (AcceptsPointer) UIPointer.SetFocus(this); }

    /// <summary>
    /// Null becomes an empty string. Control characters such as tabs and line breaks are dropped
    /// before the length check, so they use up none of MaxLength; a MaxLength of 0 or less means no
    /// limit.
    /// </summary>
    private string Clean(string? value)
    {
        var sb = new StringBuilder();
        foreach (var ch in value ?? "")
        {
            if (char.IsControl(ch)) continue;
            if (MaxLength > 0 && sb.Length >= MaxLength) break;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        Show();
    }

    private void Show()
    {
        // One dot per character keeps the label's indexes equal to those of the text, which the
        // caret measurement in PaintOver needs.
        if (TextLabel is { IsDestroyed: false } t) t.Text = Masked ? new string('•', _text.Length) : _text;
        if (Placeholder is { IsDestroyed: false } p) p.GameObject.SetActive(_text.Length == 0);
    }

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!IsFocused) return;
        _blink += GameTime.UnscaledDeltaTime;
        var typed = Input.TypedText;
        // Each step reads Caret afresh, so a Backspace in the same frame removes the character
        // just typed.
        if (typed.Length > 0) Edit(Caret, 0, typed);
        if (Input.GetKeyRepeat(Key.Backspace) && Caret > 0) Edit(Caret - 1, 1, "");
        if (Input.GetKeyRepeat(Key.Delete) && Caret < _text.Length) Edit(Caret, 1, "");
        if (Input.GetKeyRepeat(Key.Left)) Caret--;
        if (Input.GetKeyRepeat(Key.Right)) Caret++;
        if (Input.GetKeyDown(Key.Home)) Caret = 0;
        if (Input.GetKeyDown(Key.End)) Caret = _text.Length;
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter))
        {
            // Focus is released before the listeners run, so one that focuses a field again is not
            // undone here.
            UIPointer.SetFocus(null);
            Submitted.Invoke(_text);
        }
        else if (Input.GetKeyDown(Key.Escape)) UIPointer.SetFocus(null);
    }

    /// <summary>Replaces <paramref name="count"/> characters at <paramref name="at"/> with <paramref name="insert"/>, keeping the caret after it.</summary>
    private void Edit(int at, int count, string insert)
    {
        // With MaxLength 10, 9 characters and nothing removed, room is 1 and a typed "abc" goes in
        // as "a". Room is negative when MaxLength was lowered below the present length; then
        // nothing is inserted.
        var room = MaxLength > 0 ? MaxLength - (_text.Length - count) : int.MaxValue;
        var clean = Clean(insert);
        if (clean.Length > room) clean = clean[..Math.Max(0, room)];
        var next = _text[..at] + clean + _text[(at + count)..];
        var caret = at + clean.Length;
        if (next != _text)
        {
            _text = next;
            Show();
            Changed.Invoke(_text);
        }
        // Set after Changed, through the clamping property, because a listener may have replaced
        // the text with a shorter one.
        Caret = caret;
    }

    protected internal override void OnPointerDown(Vector2 screenPoint) => Caret = _text.Length;

    protected internal override void OnFocusLost() => _blink = 0;

    public void PaintOver(in PaintContext ctx)
    {
        if (!IsFocused) return;
        var r = Rect.Rect;
        var s = ctx.PixelScale;
        ctx.Painter.StrokeRect(ctx.Quad(), ctx.Fade(FocusOutline), MathF.Min(Theme.Default.SmallRadius, r.Height / 2) * s, 3 * s);
        // The caret shows for the first 0.55 of each second.
        if ((_blink % 1f) > 0.55f || TextLabel is not { IsDestroyed: false } label) return;
        var px = label.FontSize * s;
        // Measured at the drawn pixel size, then divided by the scale to get back to canvas units.
        var width = ctx.Painter.MeasureText(label.Text, px, label.Weight) / s;
        var before = ctx.Painter.MeasureText(label.Text[..Math.Min(Caret, label.Text.Length)], px, label.Weight) / s;
        var lr = label.Rect.Rect;
        // Start of the text plus the width before the caret: centred at 100, with a width of 40
        // and 10 before the caret, x is 100 - 20 + 10 + 2 = 92.
        float x = label.Align switch
        {
            TextAlign.Left => lr.Left,
            TextAlign.Right => lr.Right - width,
            _ => lr.Center.X - width / 2,
        } + before + 2;
        var caret = new RectF(x, lr.Center.Y - label.FontSize * 0.6f, 3, label.FontSize * 1.2f);
        // The caret was placed from the label's rectangle, so the quad is made with the label's
        // Rect rather than the field's.
        ctx.Painter.FillRect(new PaintContext { Painter = ctx.Painter, Rect = label.Rect, Alpha = ctx.Alpha, CanvasScale = ctx.CanvasScale }.Quad(caret), ctx.Fade(CaretColor), 0);
    }

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        var o = (TextInput)original;
        Changed = o.Changed.Copy();
        Submitted = o.Submitted.Copy();
    }
}
