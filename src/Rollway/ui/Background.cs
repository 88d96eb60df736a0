/*
 * Sizes a rect to its picture's own dimensions, then stretches each axis separately to the canvas,
 * so proportions are not kept.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>Scales a full-screen picture so it covers the whole canvas each time it is shown.</summary>
public sealed class Background : Behaviour
{
    private UIRect? _rect;
    private Image? _image;

    protected override void OnCreated()
    {
        _rect = GetComponent<UIRect>();
        _image = GetComponent<Image>();
    }

    protected override void OnEnabled()
    {
        if (_rect is null || _rect.Canvas is not { } canvas) return;
        var preferred = _image?.Picture is { } p ? new Vector2(p.Width, p.Height) : _rect.Size;
        if (preferred.X <= 0 || preferred.Y <= 0) return;
        var screen = canvas.Size.X > 0 ? canvas.Size : canvas.ReferenceResolution;
        _rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, preferred);
        // A 1000×500 picture on a 2000×1500 canvas scales by 2 and 3; the size check above rules
        // out dividing by zero.
        Transform.LocalScale = new Vector3(screen.X / preferred.X, screen.Y / preferred.Y, 1);
    }
}
