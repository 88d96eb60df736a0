using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;

namespace Rollway.Gameplay;

/// <summary>The spinner of the finish screen while it waits for the service: a marble of a random skin, turning.</summary>
public sealed class FinishLoading : Behaviour
{
    public Image? image;
    /// <summary>Degrees per second.</summary>
    public float speed = 0.5f;

    protected override void OnEnabled()
    {
        var skins = LocalDBManager.Instance?.GetAllItemsByType(ItemType.Skin, ItemsRequest.All)
                    ?? Catalogue.Current?.skins.items.ToList() ?? new List<Item>();
        if (image is not null && image && skins.Count > 0)
            image.Picture = IconPictures.ForItem(skins[Random.Shared.Next(skins.Count)]);
    }

    protected override void OnFrame()
    {
        if (image is null || !image) return;
        var e = image.Transform.LocalEulerAngles;
        image.Transform.LocalEulerAngles = e with { Z = e.Z + speed * GameTime.DeltaTime };
    }
}
