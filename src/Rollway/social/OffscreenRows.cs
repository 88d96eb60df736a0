using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Social;

/// <summary>
/// Keeps a long scroll list cheap to draw: rows well outside the list's view are not painted (their
/// group goes see-through), while they keep their place in the layout. A margin of a few rows
/// above and below hides the frame the bounds lag behind a scroll.
/// </summary>
public sealed class OffscreenRows : Behaviour
{
    public ScrollList? list;
    /// <summary>How far outside the view, in screen pixels, rows are still painted.</summary>
    public float margin = 240f;

    protected override void OnLateFrame()
    {
        if (list?.Content is not { IsDestroyed: false } content) return;
        var view = list.Rect.ScreenBounds;
        var top = view.Top - margin;
        var bottom = view.Bottom + margin;
        var rows = content.Transform.Children;
        for (int i = 0; i < rows.Count; i++)
        {
            var go = rows[i].GameObject;
            if (go.GetComponent<UIRect>() is not { } rect) continue;
            var group = go.GetComponent<UIGroup>() ?? go.AddComponent<UIGroup>();
            var b = rect.ScreenBounds;
            group.Alpha = b.Bottom >= top && b.Top <= bottom ? 1f : 0f;
        }
    }
}
