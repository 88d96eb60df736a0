/*
 * Checks that item icons kept on disk are reused and that their folder depends on the catalogue's
 * contents. The test puts a picture into the folder the studio will look in, lets the studio load
 * it over a frame, then changes one item colour and compares folder names. The catalogue and the
 * icon store are static, so they are reset at the end.
 */
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Progression;

[Collection(WorldCollection.Name)]
public sealed class ItemIconTests
{
    [Fact]
    public void Kept_icons_load_from_the_folder_of_this_catalogue_and_a_changed_catalogue_gets_a_new_folder()
    {
        using var w = new TestWorld();
        var catalogue = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue!;
        Catalogue.Current = catalogue;
        try
        {
            var skin = catalogue.skins.items.First(i => ItemModels.Has(i.itemPrefab));
            var wearables = catalogue.skins.items.Concat(catalogue.hats.items).Concat(catalogue.bodies.items)
                .Where(i => !string.IsNullOrEmpty(i.itemPrefab) && ItemModels.Has(i.itemPrefab)).ToList();
            var folder = Path.Combine(DataDirectory.Path, "icons", ItemIconStudio.FolderFor(wearables));
            Directory.CreateDirectory(folder);
            // A plain red square cannot be mistaken for a rendered model, so reading red back
            // shows that this file was used.
            Picture.Filled(8, 8, Color.Red).SavePng(Path.Combine(folder, skin.ItemId + ".png"));

            ItemIconStudio.Icons.Clear();
            ItemIconStudio.Ensure();
            w.Host.Frame();
            Assert.Equal(Color.Red, IconPictures.ForItem(skin).GetPixel(2, 2));

            var before = ItemIconStudio.FolderFor(wearables);
            // Flipping the red channel alters one wearable, and the same flip below puts it back.
            skin.color.r = 1f - skin.color.r;
            Assert.NotEqual(before, ItemIconStudio.FolderFor(wearables));
            skin.color.r = 1f - skin.color.r;
        }
        finally
        {
            Catalogue.Current = null;
            IconPictures.ModelIcon = null;
            ItemIconStudio.Icons.Clear();
        }
    }
}
