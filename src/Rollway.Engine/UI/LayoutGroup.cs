using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>Base of the layout groups: arranges the active children of its object in order, and with
/// <see cref="FitContent"/> grows or shrinks its own object to hold them (lists inside scroll views).</summary>
public abstract class LayoutGroup : Component, IUILayoutHook
{
    public Padding Padding { get; set; }
    public float Spacing { get; set; } = 16f;
    public bool FitContent { get; set; }

    protected static List<UIRect> ActiveChildren(UIRect self)
    {
        var list = new List<UIRect>();
        foreach (var t in self.Transform.Children)
            if (t.GameObject.ActiveSelf && t.GameObject.GetComponent<UIRect>() is { } r
                && t.GameObject.GetComponent<LayoutIgnore>() is null) list.Add(r);
        return list;
    }

    public abstract void BeforeChildrenLayout(UIRect self);

    /// <summary>Sets the object's own size along one axis so its rectangle measures <paramref name="length"/>.</summary>
    protected static void Fit(UIRect self, float length, bool vertical)
    {
        if (vertical) self.Size = new Vector2(self.Size.X, length - (self.AnchorMax.Y - self.AnchorMin.Y) * ParentLength(self, true));
        else self.Size = new Vector2(length - (self.AnchorMax.X - self.AnchorMin.X) * ParentLength(self, false), self.Size.Y);
    }

    private static float ParentLength(UIRect self, bool vertical)
    {
        var parent = self.Transform.Parent?.GameObject.GetComponent<UIRect>();
        if (parent is null) return 0;
        return vertical ? parent.Rect.Height : parent.Rect.Width;
    }
}

/// <summary>Keeps an object out of its parent's layout group (badges, overlays).</summary>
public sealed class LayoutIgnore : Component { }

/// <summary>Stacks children top to bottom; each keeps its height and, by default, spans the width.</summary>
public sealed class VerticalLayout : LayoutGroup
{
    public bool StretchWidth { get; set; } = true;

    public override void BeforeChildrenLayout(UIRect self)
    {
        float y = Padding.Top;
        foreach (var child in ActiveChildren(self))
        {
            if (StretchWidth)
            {
                child.AnchorMin = new Vector2(0, 0);
                child.AnchorMax = new Vector2(1, 0);
                child.Size = new Vector2(-Padding.Horizontal, child.Size.Y);
                child.Position = new Vector2(Padding.Left - child.Pivot.X * Padding.Horizontal, y + child.Pivot.Y * child.Size.Y);
            }
            else
            {
                child.AnchorMin = child.AnchorMax = new Vector2(0.5f, 0);
                child.Position = new Vector2((Padding.Left - Padding.Right) / 2 + (child.Pivot.X - 0.5f) * child.Size.X, y + child.Pivot.Y * child.Size.Y);
            }
            y += child.Size.Y + Spacing;
        }
        if (FitContent) Fit(self, MathF.Max(y - Spacing, Padding.Top) + Padding.Bottom, true);
    }
}

/// <summary>Lines children up left to right, centred vertically; each keeps its width.</summary>
public sealed class HorizontalLayout : LayoutGroup
{
    public bool StretchHeight { get; set; }
    /// <summary>Centres the row inside the object when it is narrower.</summary>
    public bool CenterRow { get; set; } = true;

    public override void BeforeChildrenLayout(UIRect self)
    {
        var children = ActiveChildren(self);
        float total = Padding.Horizontal + children.Sum(c => c.Size.X) + Spacing * Math.Max(0, children.Count - 1);
        float x = Padding.Left;
        if (CenterRow && !FitContent) x += MathF.Max(0, (self.Rect.Width - total) / 2);
        foreach (var child in children)
        {
            if (StretchHeight)
            {
                child.AnchorMin = new Vector2(0, 0);
                child.AnchorMax = new Vector2(0, 1);
                child.Size = new Vector2(child.Size.X, -Padding.Vertical);
                child.Position = new Vector2(x + child.Pivot.X * child.Size.X, Padding.Top - child.Pivot.Y * Padding.Vertical);
            }
            else
            {
                child.AnchorMin = child.AnchorMax = new Vector2(0, 0.5f);
                child.Position = new Vector2(x + child.Pivot.X * child.Size.X, (Padding.Top - Padding.Bottom) / 2 + (child.Pivot.Y - 0.5f) * child.Size.Y);
            }
            x += child.Size.X + Spacing;
        }
        if (FitContent) Fit(self, total, false);
    }
}

/// <summary>Fills rows of equal cells left to right, then top to bottom.</summary>
public sealed class GridLayout : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200, 200);
    public Vector2 CellSpacing { get; set; } = new(16, 16);
    /// <summary>Cells per row; 0 fits as many as the width allows.</summary>
    public int Columns { get; set; }
    /// <summary>Centres the rows inside the width.</summary>
    public bool CenterRows { get; set; } = true;

    public int ColumnsFor(float width) =>
        Columns > 0 ? Columns : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + CellSpacing.X) / (CellSize.X + CellSpacing.X)));

    public override void BeforeChildrenLayout(UIRect self)
    {
        var children = ActiveChildren(self);
        int cols = ColumnsFor(self.Rect.Width);
        float rowWidth = cols * CellSize.X + (cols - 1) * CellSpacing.X;
        float x0 = Padding.Left + (CenterRows ? MathF.Max(0, (self.Rect.Width - Padding.Horizontal - rowWidth) / 2) : 0);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            int col = i % cols, row = i / cols;
            child.AnchorMin = child.AnchorMax = Vector2.Zero;
            child.Size = CellSize;
            child.Position = new Vector2(x0 + col * (CellSize.X + CellSpacing.X) + child.Pivot.X * CellSize.X,
                Padding.Top + row * (CellSize.Y + CellSpacing.Y) + child.Pivot.Y * CellSize.Y);
        }
        int rows = (children.Count + cols - 1) / cols;
        if (FitContent) Fit(self, Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * CellSpacing.Y, true);
    }
}
