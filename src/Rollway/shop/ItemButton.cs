using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;

namespace Rollway.Shop;

/// <summary>
/// An item's button in the shop's and the customisation scene's lists: a card whose first child holds
/// the icon and the press, with the name below and a price tag (shown for items on sale).
/// </summary>
public static class ItemButton
{
    public static readonly Vector2 Size = new(200, 236);
    private static Theme T => Theme.Default;

    public static Button Create(Transform parent, Item item, Action pressed)
    {
        var card = Widgets.Node(item.ItemId, parent);
        card.Size = Size;
        var face = Widgets.Button(card.Transform, "", ButtonStyle.Ghost, new Vector2(Size.X, Size.Y), "Face");
        face.Rect.Stretch();
        var icon = Widgets.Node("Icon", face.Transform).GameObject.AddComponent<Image>();
        icon.Picture = IconPictures.ForItem(item);
        icon.PreserveAspect = true;
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(128, 128), new Vector2(0.5f, 0));
        icon.CatchesPointer = false;
        // The icon studio makes pictures of the worn models only.
        if (item.itemType is ItemType.Skin or ItemType.Hat or ItemType.Body) icon.GameObject.AddComponent<LiveItemIcon>().item = item;
        var name = Widgets.Label(face.Transform, item.Name, T.SmallSize - 2, FontWeight.Bold, T.Text, name: "Name");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 146), new Vector2(Size.X - 16, 34), new Vector2(0.5f, 0));
        name.ShrinkToFit = true;
        var tag = Widgets.Panel(face.Transform, "PriceTag", T.Backdrop.WithAlpha(0.75f), radius: 18, shadow: false);
        tag.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(150, 40), new Vector2(0.5f, 1));
        tag.CatchesPointer = false;
        var star = Widgets.Node("Star", tag.Transform).GameObject.AddComponent<Image>();
        star.Picture = IconPictures.For("icon_stars");
        star.Rect.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(28, 28), new Vector2(0, 0.5f));
        star.CatchesPointer = false;
        var price = Widgets.Label(tag.Transform, "", T.SmallSize - 2, FontWeight.Black, Color.White, TextAlign.Right, "Price");
        price.Rect.Stretch(40, 0, 14, 0);
        face.Pressed.Add(pressed);
        return face;
    }

    /// <summary>The price on the tag, red when the player cannot pay it; or no tag.</summary>
    public static void ShowPrice(Button face, Item? item, int stars)
    {
        var tag = face.Transform.Find("PriceTag");
        if (tag is null) return;
        tag.GameObject.SetActive(item is not null);
        if (item is null) return;
        var label = tag.Find("Price")?.GetComponent<Label>();
        if (label is null) return;
        label.Text = item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        label.Color = stars < item.Price ? PriceRed : Color.White;
    }

    public static readonly Color PriceRed = Color.Hex("#FF5A5F");

    /// <summary>The item's picture on <paramref name="image"/>: the stand-in until the icon studio has made the model's.</summary>
    public static void ShowIcon(Image image, Item item)
    {
        image.Picture = IconPictures.ForItem(item);
        var live = image.GetComponent<LiveItemIcon>();
        if (item.itemType is not (ItemType.Skin or ItemType.Hat or ItemType.Body))
        {
            if (live is not null) live.Enabled = false;
            return;
        }
        live ??= image.GameObject.AddComponent<LiveItemIcon>();
        live.item = item;
        live.Enabled = true;
    }

    /// <summary>Swaps the stand-in icon for the model's once the icon studio has made it.</summary>
    private sealed class LiveItemIcon : Behaviour
    {
        public Item? item;

        protected override void OnFrame()
        {
            if (item is null || GetComponent<Image>() is not { } image) return;
            if (IconPictures.ModelIcon?.Invoke(item) is not { } made) return;
            image.Picture = made;
            Enabled = false;
        }
    }
}
