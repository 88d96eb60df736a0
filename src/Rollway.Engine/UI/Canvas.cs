using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>
/// Root of an interface: lays its children out on a reference resolution scaled to the window.
/// The scale blends between fitting the width and fitting the height (<see cref="Match"/>), so a
/// screen designed at 1920×1080 keeps its proportions on any window while anchors absorb the
/// difference in aspect. Canvases with a higher <see cref="SortOrder"/> draw on top and get presses first.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    /// <summary>0 fits the width, 1 fits the height, 0.5 (default) a geometric blend of both.</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>
    /// Keeps the whole reference inside the window whatever its aspect: the scale fits the tighter
    /// side and <see cref="Match"/> is not used. Screens built edge to edge at 1920×1080 want it, or a
    /// 4:3 window cuts their sides and a wide one their top and bottom.
    /// </summary>
    public bool Fit { get; set; }

    public int SortOrder
    {
        get => _sortOrder;
        set
        {
            if (_sortOrder == value) return;
            _sortOrder = value;
            UISystem.OrderChanged();
        }
    }

    private int _sortOrder;

    /// <summary>Window pixels per canvas unit, from the last layout.</summary>
    public float Scale { get; private set; } = 1f;

    /// <summary>The canvas size in canvas units, from the last layout.</summary>
    public Vector2 Size { get; private set; }

    private UIRect? _rect;
    public UIRect RectTransform => _rect ??= GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>();

    protected internal override void OnEnabled() => UISystem.Register(this);
    protected internal override void OnDisabled() => UISystem.Unregister(this);
    protected internal override void OnFrame() => UISystem.Update();
    protected internal override void OnLateFrame() => UISystem.EndFrame();

    public static float ScaleFor(Vector2 window, Vector2 reference, float match)
    {
        if (window.X <= 0 || window.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        var lw = MathF.Log(window.X / reference.X);
        var lh = MathF.Log(window.Y / reference.Y);
        return MathF.Exp(lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    public static float FitScale(Vector2 window, Vector2 reference) =>
        window.X <= 0 || window.Y <= 0 || reference.X <= 0 || reference.Y <= 0 ? 1f : MathF.Min(window.X / reference.X, window.Y / reference.Y);

    /// <summary>Lays every object under this canvas out for a window of <paramref name="window"/> pixels.</summary>
    public void Layout(Vector2 window, long pass)
    {
        Scale = Fit ? FitScale(window, ReferenceResolution) : ScaleFor(window, ReferenceResolution, Match);
        Size = window / Scale;
        var root = RectTransform;
        root.Rect = new RectF(0, 0, Size.X, Size.Y);
        root.ToScreen = Matrix3x2.CreateScale(Scale);
        root.LayoutPass = pass;
        RunHooks(root);
        LayoutChildren(Transform, root.Rect, root.ToScreen, pass);
    }

    private static void LayoutChildren(Transform parent, RectF parentRect, Matrix3x2 parentMatrix, long pass)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveSelf) continue;
            var ui = go.GetComponent<UIRect>();
            if (ui is null)
            {
                // Plain grouping objects pass their parent's rectangle through.
                LayoutChildren(child, parentRect, parentMatrix, pass);
                continue;
            }
            ui.Rect = UIRect.Compute(parentRect, ui.AnchorMin, ui.AnchorMax, ui.Pivot, ui.Position, ui.Size);
            if (RunHooks(ui))
                ui.Rect = UIRect.Compute(parentRect, ui.AnchorMin, ui.AnchorMax, ui.Pivot, ui.Position, ui.Size);
            ui.ToScreen = LocalMatrix(ui) * parentMatrix;
            ui.LayoutPass = pass;
            LayoutChildren(child, ui.Rect, ui.ToScreen, pass);
        }
    }

    private static bool RunHooks(UIRect ui)
    {
        bool any = false;
        var components = ui.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IUILayoutHook hook && !components[i].IsDestroyed)
            {
                try { hook.BeforeChildrenLayout(ui); }
                catch (Exception e) { Log.Error($"Layout of '{ui.Name}' failed: {e.Message}"); }
                any = true;
            }
        return any;
    }

    private static Matrix3x2 LocalMatrix(UIRect ui)
    {
        var t = ui.Transform;
        var s = t.LocalScale;
        var fb = ui.FeedbackScale;
        var p = t.LocalPosition;
        var q = t.LocalRotation;
        bool plain = s.X == 1 && s.Y == 1 && fb == 1 && p.X == 0 && p.Y == 0 && q == Quaternion.Identity;
        if (plain) return Matrix3x2.Identity;
        var pivot = ui.Rect.PointAt(ui.Pivot);
        var m = Matrix3x2.CreateScale(s.X * fb, s.Y * fb, pivot);
        if (q != Quaternion.Identity)
        {
            var angle = 2f * MathF.Atan2(q.Z, q.W); // turn about the view axis
            m *= Matrix3x2.CreateRotation(angle, pivot);
        }
        return m * Matrix3x2.CreateTranslation(p.X, p.Y);
    }

    /// <summary>The topmost object under a window point that catches presses, or null.</summary>
    public GameObject? HitTest(Vector2 screenPoint, long pass)
    {
        GameObject? hit = null;
        HitChildren(Transform, screenPoint, pass, ref hit);
        return hit;
    }

    private static void HitChildren(Transform parent, Vector2 p, long pass, ref GameObject? hit)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            if (go.GetComponent<UIGroup>() is { CatchesPointer: false }) continue;
            var ui = go.GetComponent<UIRect>();
            if (ui is null) { HitChildren(go.Transform, p, pass, ref hit); continue; }
            if (ui.LayoutPass != pass) continue;
            bool inside = ui.ContainsScreenPoint(p);
            if (inside && Catches(go)) hit = go;
            if (!inside && go.GetComponent<IUIClip>() is not null) continue;
            HitChildren(go.Transform, p, pass, ref hit);
        }
    }

    private static bool Catches(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IPointerCatcher { CatchesPointer: true } c && (c is not Behaviour b || b.Enabled)) return true;
        return false;
    }

    /// <summary>Draws every object under this canvas, in hierarchy order (later children on top).</summary>
    public void Paint(IUIPainter painter, long pass) => PaintChildren(Transform, painter, 1f, pass);

    private void PaintChildren(Transform parent, IUIPainter painter, float alpha, long pass)
    {
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var a = alpha;
            if (go.GetComponent<UIGroup>() is { } g) a *= Math.Clamp(g.Alpha, 0f, 1f);
            if (a <= 0.001f) continue;
            var ui = go.GetComponent<UIRect>();
            if (ui is null) { PaintChildren(go.Transform, painter, a, pass); continue; }
            if (ui.LayoutPass != pass) continue;
            var ctx = new PaintContext { Painter = painter, Rect = ui, Alpha = a, CanvasScale = Scale };
            // Indexed loops: enumerating the read-only list would box an enumerator per object per frame.
            var components = go.Components;
            for (int k = 0; k < components.Count; k++)
                if (components[k] is IUIPaintable paintable && components[k] is not Behaviour { Enabled: false })
                {
                    try { paintable.Paint(ctx); }
                    catch (Exception e) { Log.Error($"Drawing '{go.Name}' failed: {e.Message}"); }
                }
            bool clip = go.GetComponent<IUIClip>() is not null;
            if (clip) painter.PushClip(ui.ScreenBounds);
            PaintChildren(go.Transform, painter, a, pass);
            if (clip) painter.PopClip();
            for (int k = 0; k < components.Count; k++)
                if (components[k] is IUIPaintOver over && components[k] is not Behaviour { Enabled: false })
                {
                    try { over.PaintOver(ctx); }
                    catch (Exception e) { Log.Error($"Drawing '{go.Name}' failed: {e.Message}"); }
                }
        }
    }
}
