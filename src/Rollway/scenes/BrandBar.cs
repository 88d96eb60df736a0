using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Scenes;

/// <summary>The game's top bar with the marble logo and "ROLLWAY", shared by the menu and the gallery.</summary>
public static class BrandBar
{
    private static Theme T => Theme.Default;

    /// <summary>The bar along the top of <paramref name="parent"/>; the caller adds what sits beside the title.</summary>
    public static (Image Bar, Label Title) Build(Transform parent)
    {
        var bar = Widgets.Shape(parent, "Top Bar", T.Backdrop.WithAlpha(0.78f));
        bar.Rect.Stretch();
        bar.Rect.AnchorMax = new Vector2(1, 0);
        bar.Rect.Size = new Vector2(0, 112);
        bar.Rect.Position = new Vector2(0, 56);

        var logo = Widgets.Shape(bar.Transform, "Logo", Color.Hex("#3C6FF0"), ellipse: true);
        logo.Rect.Place(new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(68, 68), new Vector2(0, 0.5f));
        logo.ShadowOffset = new Vector2(0, 4);
        var shine = Widgets.Shape(logo.Transform, "Shine", new Color(1, 1, 1, 0.55f), ellipse: true);
        shine.Rect.Place(new Vector2(0.32f, 0.3f), Vector2.Zero, new Vector2(22, 16));
        shine.CatchesPointer = false;

        var title = Widgets.Label(bar.Transform, "ROLLWAY", 58, FontWeight.Black, align: TextAlign.Left, name: "Title");
        title.Rect.Place(new Vector2(0, 0.5f), new Vector2(134, 0), new Vector2(360, 80), new Vector2(0, 0.5f));
        title.ShadowColor = new Color(0, 0, 0, 0.45f);
        return (bar, title);
    }
}
