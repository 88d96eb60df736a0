/*
 * Drives the customize scene without a window against a test cloud, from signing in through
 * dressing the marble to leaving for the menu. Each test starts a cloud, registers the two scenes,
 * opens the customize scene and then calls the controller as the buttons would. Results are read
 * from three places: the local preferences, the documents and files stored on the service, and the
 * controller's own screens and slots. The catalogue, the online flag, the preferences and the
 * controller instances are static, so set-up has to come before the scene is opened. Uploads and
 * captures end over several frames, which is why the tests pump frames until a condition holds.
 */
using Rollway.Backend;
using Rollway.Customize;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Scenes;
using Rollway.Social;
using Rollway.Tests.Backend;
using Rollway.Tests.Progression;
using Rollway.UI;

namespace Rollway.Tests.Customize;

/// <summary>The "Customize" scene headless over a signed-in guest on the real service.</summary>
[Collection(WorldCollection.Name)]
public class CustomizeTests
{
    const string Menu = "MainMenu";

    /// <summary>
    /// Prepares all that Open relies on: a catalogue, the online flag and both scenes by name. With
    /// signIn false it returns an empty id and leaves the account already signed in alone, which
    /// the fresh-device test needs.
    /// </summary>
    static async Task<string> Start(CloudWorld cloud, bool signIn = true)
    {
        Catalogue.Current ??= Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        var uid = signIn ? await cloud.GuestWithProfileAsync() : "";
        ApplicationManager.isOnline = true;
        Engine.Scenes.Register(CustomizeScene.SceneName, () => CustomizeScene.Build());
        Engine.Scenes.Register(Menu, () => new GameObject("Menu stand-in"));
        return uid;
    }

    /// <summary>
    /// Loads the scene and lets three frames pass before reading the static instance, so its
    /// components have started. A missing controller throws here instead of failing later in a test
    /// as a null reference.
    /// </summary>
    static SkinController Open(CloudWorld cloud)
    {
        Assert.True(cloud.World.Host.LoadScene(CustomizeScene.SceneName));
        cloud.World.Host.Frames(3);
        return SkinController.Instance ?? throw new InvalidOperationException("no preview");
    }

    /// <summary>
    /// The worn model is the slot's first child, so its object name tells which item is on. A slot
    /// that is missing or empty gives null, because comparing a null count with 0 is false.
    /// </summary>
    static string? Worn(SkinController skin, ItemType slot) => skin.Slot(slot)?.ChildCount > 0 ? skin.Slot(slot)!.GetChild(0).GameObject.Name : null;

    /// <summary>The avatar a capture would have left (nothing is drawn without a window).</summary>
    static byte[] AvatarPng(int seed)
    {
        var picture = new Picture(64, 64);
        // Every fourth byte is alpha and stays 255; the others follow the seed, so two seeds give
        // different pictures. With seed 7, byte 40 is 280 % 251 = 29.
        for (var i = 0; i < picture.Rgba.Length; i++) picture.Rgba[i] = (byte)(i % 4 == 3 ? 255 : i * seed % 251);
        return Png.Encode(picture);
    }

    [Fact]
    public async Task Leaving_without_a_change_goes_at_once_without_a_picture_or_an_upload()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await Start(cloud);
        var skin = Open(cloud);
        skin.BackToMainMenu();
        Assert.Equal(Menu, skin.leftTo);
        // Done is true here because no item was pressed, so no capture was ever asked for.
        Assert.True(ScreenShotController.Done);
        cloud.FramesUntilQuiet();
        // Frames are pumped until the cloud is quiet first, so an upload started late would show
        // up both in this flag and in the storage check below.
        Assert.Equal(0, Preferences.GetInt(UploadManager.UploadAvatarKey));
        Assert.False((await cloud.App.Storage.Reference($"users/{uid}/images/avatar.png").GetBytesAsync()).Success);
    }

    [Fact]
    public async Task Leaving_after_a_change_publishes_the_look_with_the_upload_started_before_the_scene_goes()
    {
        // Keeps out: the publishing ran on the scene's own object and died with the scene, so the new
        // look never reached other players.
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await Start(cloud);
        // Without a window no picture is drawn, so the file the upload will read has to be put in
        // place beforehand.
        File.WriteAllBytes(ScreenShotController.AvatarPath, AvatarPng(7));
        var skin = Open(cloud);
        Assert.Equal("hat_cap", Worn(skin, ItemType.Hat));

        skin.Pressed("Item22"); // the top hat, owned from the start
        Assert.Equal("hat_top_hat", Worn(skin, ItemType.Hat));
        Assert.Equal("Item22", Preferences.GetString("SelectedHat"));
        // The press alone starts a capture; leaving then has to wait for it, which is what the
        // saving screen covers.
        Assert.False(ScreenShotController.Done);
        skin.BackToMainMenu();
        Assert.True(skin.savingScreen!.ActiveSelf);
        // At the moment of leaving both writes are on their way and the avatar counts as pending. The
        // upload's answer is held until then: a quick service answers within the frame that leaves.
        using (CloudAnswers.Handler.HoldAnswers(r => r.RequestUri!.AbsolutePath.StartsWith("/v1/storage/", StringComparison.Ordinal)))
        {
            Assert.True(cloud.FramesUntil(() => skin.leftTo == Menu));
            // 1 marks an avatar that still has to be uploaded, and it drops to 0 only when the
            // upload has finished. A device that stops in between therefore still knows that work
            // is left.
            Assert.Equal(1, Preferences.GetInt(UploadManager.UploadAvatarKey));
            Assert.True(cloud.Uploads.operationInProgress);
        }

        Assert.True(cloud.FramesUntil(() => Preferences.GetInt(UploadManager.UploadAvatarKey) == 0), "the avatar upload did not finish");
        cloud.FramesUntilQuiet();
        var stored = UserJson.Read<UserSkin>((await cloud.StoredAsync("UserSkins/" + uid))!)!;
        Assert.Equal("Item22", stored.equippedItems!["Hat"].itemId);
        var file = await cloud.App.Storage.Reference($"users/{uid}/images/avatar.png").GetBytesAsync();
        Assert.True(file.Success);
        // The picture is stored run-compressed, so it is unpacked before being compared with the
        // PNG bytes written at the start.
        Assert.True(RunCompression.TryDecompress(file.Value!, out var raw));
        Assert.Equal(AvatarPng(7), raw);
    }

    [Fact]
    public async Task Offline_the_change_stays_on_the_device_and_the_avatar_waits()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await Start(cloud);
        File.WriteAllBytes(ScreenShotController.AvatarPath, AvatarPng(3));
        var skin = Open(cloud);
        skin.Pressed("Item21");
        // Going offline after the press but before leaving puts the break exactly where publishing
        // would begin.
        ApplicationManager.isOnline = false;
        skin.BackToMainMenu();
        // Being offline must not keep the player in the scene: the controller still reaches the
        // menu although nothing can be sent.
        Assert.True(cloud.FramesUntil(() => skin.leftTo == Menu));
        cloud.FramesUntilQuiet();
        Assert.Equal(1, Preferences.GetInt(UploadManager.UploadAvatarKey));
        Assert.Equal("Item21", Preferences.GetString("SelectedHat"));
        // The stored skin may be absent altogether, so null is read as empty text; either way the
        // new hat must not have reached the service.
        Assert.DoesNotContain("Item21", await cloud.StoredAsync("UserSkins/" + uid) ?? "");
        // The flag is static and would otherwise stay offline for whatever runs next.
        ApplicationManager.isOnline = true;
    }

    [Fact]
    public async Task A_second_visit_has_a_live_avatar_taker_even_when_the_first_left_mid_capture()
    {
        // Keeps out: the second visit met the destroyed taker of the first, so the capture went to a
        // dead object and the saving screen stayed up for ever.
        await using var cloud = await CloudWorld.StartAsync();
        await Start(cloud);
        var first = Open(cloud);
        var firstTaker = ScreenShotController.Instance;
        first.Pressed("Item21");
        Assert.False(ScreenShotController.Done);
        // The menu is loaded directly, not through BackToMainMenu, so the scene goes while its
        // capture is still unfinished. The frame after it lets the destruction take effect.
        Assert.True(cloud.World.Host.LoadScene(Menu));
        cloud.World.Host.Frame();

        var second = Open(cloud);
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.NotNull(ScreenShotController.Instance);
        Assert.NotSame(firstTaker, ScreenShotController.Instance);
        // The unfinished capture of the first visit must not carry over: the second visit starts
        // with Done true, although the first left it false.
        Assert.True(ScreenShotController.Done);
        second.Pressed("Item22");
        second.BackToMainMenu();
        // Leaving after a change depends on the capture ending, so reaching the menu proves that
        // the new taker is the one doing the work.
        Assert.True(cloud.FramesUntil(() => second.leftTo == Menu), "the second visit never left");
    }

    [Fact]
    public async Task A_fresh_device_dresses_the_preview_in_the_stored_equipment()
    {
        // Keeps out: the first-start defaults were worn and published over the account's own look.
        await using var cloud = await CloudWorld.StartAsync();
        Catalogue.Current ??= Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        // Signs in directly instead of through Start, because the stored look has to be written
        // before any helper touches the account.
        Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
        var uid = cloud.App.Auth.UserId!;
        var stored = new UserSkin
        {
            userId = uid, userName = "Me",
            equippedItems = new()
            {
                ["Skin"] = new NetworkItem { itemId = "Item8", itemColorId = "Item8" },
                ["Hat"] = new NetworkItem { itemId = "Item22", itemColorId = "Item22" },
            },
        };
        Assert.True((await cloud.App.Database.Reference("UserSkins/" + uid).SetRawJsonAsync(UserJson.Write(stored))).Success);
        // The catalogue's first-start equipment, as on a device never used before.
        var defaults = new GameObject("Defaults").AddComponent<LocalDBManager>();
        defaults.UseCatalogue(Catalogue.Current!);
        cloud.World.Host.Frame();
        // Confirms the starting point: the device now holds the default Item0, which differs from
        // the stored Item8. Without this the later wait could pass with nothing having been
        // fetched.
        Assert.Equal("Item0", Preferences.GetString("SelectedSkin"));
        // The temporary manager is destroyed once its defaults are in the preferences, so the
        // scene's lookups do not go through it.
        EngineObject.Destroy(defaults.GameObject);

        cloud.AddRemote();
        // The stored equipment has to replace the local defaults before the scene opens, since the
        // preview dresses itself from the preferences.
        Assert.True(cloud.FramesUntil(() => Preferences.GetString("SelectedSkin") == "Item8"));
        await Start(cloud, signIn: false);
        var skin = Open(cloud);
        Assert.Equal(("skin_oak_wood", "hat_top_hat"), (Worn(skin, ItemType.Skin), Worn(skin, ItemType.Hat)));
        // Tab 1 is the hat tab; its icon must be the very picture object of the worn hat, not
        // merely an equal one.
        Assert.Same(IconPictures.ForItem(LocalDBManager.Instance!.GetItemById("Item22")), skin.toggleTab[1].Image.Picture);
        cloud.FramesUntilQuiet();
        // Read after the traffic has settled, so a late write of the defaults over the stored look
        // would be caught.
        Assert.Contains("Item22", await cloud.StoredAsync("UserSkins/" + uid));
    }

    [Fact]
    public async Task Items_not_owned_show_their_price_and_open_the_buy_panel_and_colours_go_to_the_chosen_slot()
    {
        await using var cloud = await CloudWorld.StartAsync();
        await Start(cloud);
        var skin = Open(cloud);
        // Hidden hats get no entry in the list, so the expected count leaves them out.
        Assert.Equal(Catalogue.Current!.hats.items.Count(i => !i.isHidden), skin.hatContent!.ChildCount);
        var crown = skin.hatContent.Find("Item31")!; // 1000 stars
        Assert.True(crown.Find("Face/PriceTag")!.GameObject.ActiveSelf);
        Assert.False(skin.hatContent.Find("Item20")!.Find("Face/PriceTag")!.GameObject.ActiveSelf);
        skin.Pressed("Item31");
        Assert.True(skin.shop!.BuyScreen!.ActiveSelf);
        // Pressing an item that is not owned only opens the buy panel; the hat worn before stays
        // on.
        Assert.Equal("hat_cap", Worn(skin, ItemType.Hat));

        // Opening the colours selects the skin slot; with the hat toggle on, a colour colours the hat.
        skin.OpenItemTab();
        Assert.Equal(ItemType.Hat, skin.selectedToggle);
        skin.OpenColorsTab();
        Assert.Equal(ItemType.Skin, skin.selectedToggle);
        skin.SetSelectedToggle((int)ItemType.Hat);
        // The colour goes to whichever slot is selected at that moment, so the hat has to be
        // chosen after the tab is opened, because opening it resets the choice to the skin.
        skin.Pressed(Rollway.Ball.BaseBallController.OriginalColorId);
        Assert.Equal(Rollway.Ball.BaseBallController.OriginalColorId, Preferences.GetString("SelectedHatColor"));
    }

    [Fact]
    public async Task Choosing_the_worn_hat_again_gives_it_back_its_own_colour_and_counts_as_a_change()
    {
        await using var cloud = await CloudWorld.StartAsync();
        await Start(cloud);
        // Both preferences are set before the scene opens, so it starts with the hat worn in the
        // original colour and Changed still false.
        Preferences.SetString("SelectedHat", "Item20");
        Preferences.SetString("SelectedHatColor", Rollway.Ball.BaseBallController.OriginalColorId);
        var skin = Open(cloud);
        Assert.False(skin.Changed);
        skin.Pressed("Item20");
        // Pressing a hat also sets its colour id to the hat's own id. The hat itself stays Item20,
        // so the colour is the only thing that differs, and that is enough to mark a change.
        Assert.Equal("Item20", Preferences.GetString("SelectedHatColor"));
        Assert.True(skin.Changed);
    }

    [Fact]
    public async Task The_back_key_closes_the_top_panel_only_and_with_none_open_asks_to_leave()
    {
        await using var cloud = await CloudWorld.StartAsync();
        await Start(cloud);
        var skin = Open(cloud);
        skin.Pressed("Item31");
        // Puts a second panel on top of the buy panel, so there are two layers for the back key to
        // work through.
        skin.shop!.NotEnoughStars();
        cloud.World.Host.Frame();
        skin.Back();
        Assert.False(skin.shop.notEnoughStarsScreen!.ActiveSelf);
        Assert.True(skin.shop.BuyScreen!.ActiveSelf);
        skin.Back();
        Assert.False(skin.shop.BuyScreen.ActiveSelf);
        Assert.False(skin.exitScreen!.ActiveSelf);
        skin.Back();
        Assert.True(skin.exitScreen.ActiveSelf);
        // The last press only shows the question; leftTo stays empty because nobody has confirmed.
        Assert.Equal("", skin.leftTo);
    }
}
