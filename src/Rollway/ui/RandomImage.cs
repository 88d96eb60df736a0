using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>Shows one of <see cref="images"/>, chosen at random, each time its object is shown.</summary>
public sealed class RandomImage : Behaviour
{
    public List<Picture> images = new();
    public Image? img;

    protected override void OnEnabled()
    {
        img ??= GetComponent<Image>();
        if (img is null || images.Count == 0) return;
        img.Picture = images[GameRandom.Range(0, images.Count)];
    }

    protected override void OnCloned(Component original) => images = new List<Picture>(images);
}
