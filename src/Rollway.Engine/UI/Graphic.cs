namespace Rollway.Engine.UI;

/// <summary>Base of what draws on an interface object: a colour that tweens and fades act on,
/// and a tint that controls set for hover, press and disabled feedback.</summary>
public abstract class Graphic : Behaviour, IUIPaintable, IPointerCatcher
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplies <see cref="Color"/>; owned by the control that gives this graphic feedback.</summary>
    public Color Tint { get; set; } = Color.White;

    public bool CatchesPointer { get; set; } = true;

    private UIRect? _rect;
    public UIRect Rect => _rect is { IsDestroyed: false } r ? r : (_rect = GetComponent<UIRect>() ?? GameObject.AddComponent<UIRect>());

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }

    protected Color Effective(in PaintContext ctx)
    {
        var c = Color * Tint;
        return ctx.Fade(new Color(MathF.Min(c.R, 1), MathF.Min(c.G, 1), MathF.Min(c.B, 1), Math.Clamp(c.A, 0, 1)));
    }

    public abstract void Paint(in PaintContext ctx);

    protected internal override void OnCloned(Component original) => _rect = null;
}
