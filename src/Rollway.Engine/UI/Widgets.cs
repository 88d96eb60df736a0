/*
 * Assembles objects, rectangles, images and labels into ready-to-use controls. Nearly every
 * builder starts from Node, adds an Image as the visible or pressable surface, hangs decorative
 * children under it and adds the control component after them, so that its references can be
 * filled in. Decorative images are mostly taken out of hit-testing, which leaves the control's own
 * surface to receive the press. No state is kept here: colours and sizes come from the current
 * default theme and are copied into the new components.
 */
using System.Numerics;

namespace Rollway.Engine.UI;

public enum ButtonStyle { Primary, Secondary, Ghost, Danger }

/// <summary>
/// Builds the game's controls in its house style (<see cref="Theme.Default"/>), so every screen
/// gets the same rounded panels, shadows, font sizes and feedback. Each call returns the new
/// control; its object is laid out by the caller through <see cref="UIRect"/>.
/// </summary>
public static class Widgets
{
    /// <summary>
    /// Looked up on each use rather than cached, so a replaced default theme applies to the next
    /// control built.
    /// </summary>
    private static Theme T => Theme.Default;

    /// <summary>An interface object under <paramref name="parent"/> with a rectangle.</summary>
    public static UIRect Node(string name, Transform? parent)
    {
        // A null parent is passed on as it is. Until the caller places it, the rectangle keeps its
        // defaults: 100 by 100 units, centred in its parent.
        var go = new GameObject(name, parent);
        return go.AddComponent<UIRect>();
    }

    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        // Created without a parent, unlike the controls, which take the transform they belong
        // under.
        var go = new GameObject(name);
        go.AddComponent<UIRect>();
        var c = go.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static Image Panel(Transform parent, string name, Color? color = null, float? radius = null, bool shadow = true)
    {
        var ui = Node(name, parent);
        var img = ui.GameObject.AddComponent<Image>();
        img.Color = color ?? T.Panel;
        img.CornerRadius = radius ?? T.Radius;
        // With shadow false the image's own shadow settings are left untouched. The y axis points
        // down, so an offset of 8 drops the shadow below the panel.
        if (shadow) { img.ShadowOffset = new Vector2(0, 8); img.ShadowColor = T.Shadow; }
        img.OutlineColor = T.PanelOutline;
        img.OutlineWidth = 2;
        return img;
    }

    /// <summary>A plain coloured shape with no outline or shadow.</summary>
    public static Image Shape(Transform parent, string name, Color color, float radius = 0, bool ellipse = false)
    {
        var img = Node(name, parent).GameObject.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.Ellipse = ellipse;
        return img;
    }

    public static Label Label(Transform parent, string text, float? size = null, FontWeight weight = FontWeight.Regular,
        Color? color = null, TextAlign align = TextAlign.Center, string name = "Label")
    {
        var ui = Node(name, parent);
        var l = ui.GameObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = size ?? T.BodySize;
        l.Weight = weight;
        l.Color = color ?? T.Text;
        l.Align = align;
        return l;
    }

    public static Button Button(Transform parent, string text, ButtonStyle style = ButtonStyle.Primary, Vector2? size = null, string? name = null)
    {
        // Pairs each fill with a text colour meant to be read on it. Primary has no arm of its
        // own: it takes the default one, as would a newly added style until it gets an arm here.
        var (fill, ink) = style switch
        {
            ButtonStyle.Secondary => (T.Secondary, Color.Hex("#06213D")),
            ButtonStyle.Ghost => (T.PanelRaised, T.Text),
            ButtonStyle.Danger => (T.Danger, Color.Hex("#3D0710")),
            _ => (T.Primary, T.PrimaryText),
        };
        // The + binds tighter than ??, so a given name is used unchanged and only a null one is
        // built from the caption: "Play" becomes "PlayButton".
        var ui = Node(name ?? text + "Button", parent);
        ui.Size = size ?? new Vector2(360, 104);
        var img = ui.GameObject.AddComponent<Image>();
        img.Color = fill;
        img.CornerRadius = T.Radius;
        img.ShadowOffset = new Vector2(0, 8);
        img.ShadowColor = T.Shadow;
        // A lighter band along the top edge gives the button a little depth.
        var shine = Shape(ui.Transform, "Shine", new Color(1, 1, 1, 0.11f), T.Radius - 4);
        shine.Rect.Stretch(8, 6, 8, 0);
        // Must follow Stretch, which sets AnchorMax to (1, 1). Halving the anchored height keeps
        // the margins: on a 360 by 104 button the span is 52 high, the size adds -6 and the
        // position 3, so the band runs from y 6 to 52 and from x 8 to 352.
        shine.Rect.AnchorMax = new Vector2(1, 0.5f);
        shine.CatchesPointer = false;
        var label = Label(ui.Transform, text, T.BodySize + 2, FontWeight.Black, ink, name: "Text");
        label.Rect.Stretch(16, 0, 16, 0);
        label.ShrinkToFit = true;
        var b = ui.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        return b;
    }

    /// <summary>A pill switch with a sliding knob.</summary>
    public static Toggle Toggle(Transform parent, bool isOn = false, string name = "Toggle")
    {
        var ui = Node(name, parent);
        ui.Size = new Vector2(136, 72);
        // No colour is set because the toggle tints the track itself, keeping only the alpha the
        // image already has.
        var track = ui.GameObject.AddComponent<Image>();
        // Half of the 72 unit height, which makes the ends full half circles; change both
        // together.
        track.CornerRadius = 36;
        track.OutlineColor = T.PanelOutline;
        track.OutlineWidth = 2;
        var knob = Shape(ui.Transform, "Knob", Color.White, ellipse: true);
        knob.Rect.Size = new Vector2(56, 56);
        knob.ShadowOffset = new Vector2(0, 3);
        knob.ShadowColor = new Color(0, 0, 0, 0.3f);
        knob.CatchesPointer = false;
        var t = ui.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = track;
        t.Track = track;
        t.Knob = knob.Rect;
        // Matches the gap above and below the knob, (72 - 56) / 2 = 8. The knob then spans x 8 to
        // 64 when off and 72 to 128 when on, inside the 136 wide track.
        t.KnobInset = 8;
        // Has to come after Track, Knob and KnobInset are set: placing the knob skips null parts,
        // and the frame update moves it only while it is still sliding, so parts assigned later
        // would keep a stale look.
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A rounded track with a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, float value = 0.5f, float min = 0, float max = 1, string name = "Slider")
    {
        var ui = Node(name, parent);
        ui.Size = new Vector2(520, 56);
        var hit = ui.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear; // the whole height is pressable, the track is drawn thinner
        var track = Shape(ui.Transform, "Track", T.Track, 12);
        // Leaves 56 - 32 = 24 units of height, so the corner radius of 12 rounds the ends
        // completely.
        track.Rect.Stretch(0, 16, 0, 16);
        track.OutlineColor = T.PanelOutline;
        track.OutlineWidth = 2;
        // Parented to the track, not the slider, so its anchors are fractions of the thinner track
        // rectangle.
        var fill = Shape(track.Rect.Transform, "Fill", T.Secondary, 12);
        fill.Rect.Stretch();
        fill.CatchesPointer = track.CatchesPointer = false;
        var handle = Shape(ui.Transform, "Handle", Color.White, ellipse: true);
        handle.Rect.AnchorMin = handle.Rect.AnchorMax = new Vector2(0, 0.5f);
        handle.Rect.Size = new Vector2(52, 52);
        handle.ShadowOffset = new Vector2(0, 3);
        handle.ShadowColor = new Color(0, 0, 0, 0.35f);
        handle.CatchesPointer = false;
        var s = ui.GameObject.AddComponent<Slider>();
        s.TargetGraphic = handle;
        s.PressedScale = s.HoverScale = 1f; // the handle shows the feedback through its tint
        s.MinValue = min;
        s.MaxValue = max;
        s.Fill = fill.Rect;
        s.Handle = handle.Rect;
        // Comes after the range, fill and handle are assigned, so the starting value is applied to
        // a fully wired slider.
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static TextInput TextInput(Transform parent, string placeholder, string name = "TextInput")
    {
        var ui = Node(name, parent);
        ui.Size = new Vector2(520, 88);
        var bg = ui.GameObject.AddComponent<Image>();
        bg.Color = T.Track;
        bg.CornerRadius = T.SmallRadius;
        bg.OutlineColor = T.PanelOutline;
        bg.OutlineWidth = 2;
        var hint = Label(ui.Transform, placeholder, T.BodySize, color: T.TextMuted, align: TextAlign.Left, name: "Placeholder");
        hint.Rect.Stretch(28, 0, 28, 0);
        var text = Label(ui.Transform, "", T.BodySize, align: TextAlign.Left, name: "Text");
        // Same margins as the placeholder, so typed text starts exactly where the hint did; at the
        // default width both get 520 - 56 = 464 units.
        text.Rect.Stretch(28, 0, 28, 0);
        var input = ui.GameObject.AddComponent<TextInput>();
        input.TargetGraphic = bg;
        input.PressedScale = input.HoverScale = 1f;
        input.TextLabel = text;
        input.Placeholder = hint;
        return input;
    }

    /// <summary>A vertical scroll list whose content stacks its children with <paramref name="spacing"/>.</summary>
    public static ScrollList ScrollList(Transform parent, float spacing = 14, string name = "ScrollList")
    {
        var ui = Node(name, parent);
        var bg = ui.GameObject.AddComponent<Image>();
        // Invisible, but it gives the list a surface of its own to hit, so a drag or wheel turn
        // over a gap between rows can still find the list.
        bg.Color = Color.Clear;
        var content = Node("Content", ui.Transform);
        content.Size = Vector2.Zero; // as wide as the list; the layout sets the height
        var layout = content.GameObject.AddComponent<VerticalLayout>();
        layout.Spacing = spacing;
        layout.Padding = new Padding(4, 4, 20, 4);
        layout.FitContent = true;
        var list = ui.GameObject.AddComponent<ScrollList>();
        list.Content = content;
        return list;
    }

    /// <summary>A page scroller with a row of page dots below it; add pages under its content and a dot per page with <see cref="PageDot"/>.</summary>
    public static PageScroller PageScroller(Transform parent, string name = "Pages")
    {
        var ui = Node(name, parent);
        var bg = ui.GameObject.AddComponent<Image>();
        bg.Color = Color.Clear;
        var content = Node("Content", ui.Transform);
        var dots = Node("Dots", ui.Transform);
        // Anchor and pivot are both the bottom centre and y points down, so -10 lifts the row: in
        // a 600 high scroller it spans y 562 to 590.
        dots.Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(400, 28), new Vector2(0.5f, 1f));
        var row = dots.GameObject.AddComponent<HorizontalLayout>();
        row.Spacing = 18;
        var scroller = ui.GameObject.AddComponent<PageScroller>();
        scroller.Content = content;
        scroller.Pagination = dots;
        return scroller;
    }

    public static Image PageDot(UIRect dots)
    {
        // Pass the rectangle held in the scroller's Pagination: its object carries the
        // HorizontalLayout, and the dot has to be a direct child of it.
        var dot = Shape(dots.Transform, "Dot", new Color(1, 1, 1, 0.3f), ellipse: true);
        dot.Rect.Size = new Vector2(20, 20);
        dot.CatchesPointer = false;
        return dot;
    }

    /// <summary>A see-through cover that keeps presses from reaching anything below it.</summary>
    public static UIRect Blocker(Transform parent, Color? shade = null)
    {
        var ui = Node("Blocker", parent).Stretch();
        ui.GameObject.AddComponent<InputBlocker>();
        // A null shade adds no image and the cover stays invisible; the InputBlocker is added
        // either way. Any non-null colour, even a clear one, creates the child.
        if (shade is { } c) Shape(ui.Transform, "Shade", c).Rect.Stretch();
        return ui;
    }
}
