/*
 * Builds the shop pop-ups as hidden widget trees and stores their parts in the controllers that
 * run them: ItemShopController, StarShopController and PurchaseSheet. Popup makes the shaded,
 * input-blocking screen with a centred dialog, and Message builds on it for the plain notices. The
 * only presses handled here are those that close a dialog; buying, filling in texts and choosing
 * which screen to show are left to the controllers. StarPill stands apart: a visible widget whose
 * number a StarsUpdater writes.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Shop;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// The pop-ups of the shops, shared by the menu's shop and the customisation scene: the buy panel
/// with its waiting, bought, failed and not-enough-stars dialogs, the store's purchase sheet, and the
/// star balance pill.
/// </summary>
public static class ShopPanels
{
    private static Theme T => Theme.Default;
    private static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.62f);

    /// <summary>The buy panel and its result dialogs under <paramref name="root"/>, wired into <paramref name="shop"/>.</summary>
    public static void BuildBuyPanels(Transform root, ItemShopController shop, bool customize)
    {
        // The customize flag goes on to each pop-up made here, since it decides which back-key
        // component the pop-up gets. It must match the scene that shows them.
        var (screen, dialog) = Popup(root, "BuyScreen", new Vector2(760, 720), customize);
        shop.BuyScreen = screen;
        var name = Widgets.Label(dialog, "", T.HeadingSize + 4, FontWeight.Black, name: "ItemName");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(680, 60), new Vector2(0.5f, 0));
        // The box is fixed at 680 wide, so a long item name is drawn smaller instead of running
        // over the dialog.
        name.ShrinkToFit = true;
        shop.buyName = name;
        var well = Widgets.Shape(dialog, "IconWell", T.Track, 120, ellipse: true);
        well.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(300, 300), new Vector2(0.5f, 0));
        var icon = Widgets.Node("ItemIcon", dialog).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.CatchesPointer = false;
        // The well is 300 across from y 130 and the icon 260 from y 150, which leaves a rim of 20
        // all round. Move or resize them together.
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(260, 260), new Vector2(0.5f, 0));
        shop.buyIcon = icon;
        var about = Widgets.Label(dialog, "", T.SmallSize, FontWeight.Regular, T.TextMuted, name: "About");
        about.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 448), new Vector2(680, 80), new Vector2(0.5f, 0));
        about.Wrap = true;
        about.ShrinkToFit = true;
        shop.buyDescription = about;

        var buy = Widgets.Button(dialog, "", ButtonStyle.Primary, new Vector2(360, 110), "BuyButton");
        // The offset is to the button's centre: it spans -70 to 290 and Close spans -310 to -90,
        // leaving a gap of 20.
        buy.Rect.Place(new Vector2(0.5f, 1), new Vector2(110, -50), new Vector2(360, 110), new Vector2(0.5f, 1));
        // The price sits on a dark tag, as on the item cards: gold and "too dear" red read on it, not on orange.
        var tag = Widgets.Panel(buy.Transform, "PriceTag", T.Backdrop.WithAlpha(0.8f), radius: 30, shadow: false);
        tag.Rect.Stretch(22, 18, 22, 22);
        // The tag covers most of the button, so it must let the pointer through or presses on the
        // price would not reach the button. The star inside does the same.
        tag.CatchesPointer = false;
        var star = Widgets.Node("Star", tag.Transform).GameObject.AddComponent<Image>();
        star.Picture = HudPictures.Star;
        star.Color = T.Gold;
        star.CatchesPointer = false;
        star.Rect.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(50, 50), new Vector2(0, 0.5f));
        var price = Widgets.Label(tag.Transform, "", T.HeadingSize + 4, FontWeight.Black, Color.White, name: "Price");
        // The star ends at 70 (20 + 50), so the price starts at 80. The tag is 316 wide (360 less
        // 22 on each side), which leaves the number 206.
        price.Rect.Stretch(80, 0, 30, 0);
        shop.buyButton = buy;
        shop.buyPrice = price;

        var owned = Widgets.Panel(dialog, "OwnedMark", T.Success.WithAlpha(0.2f), radius: T.Radius, shadow: false);
        // Exactly the place and size of the buy button. Both are left active here, so the shop has
        // to show one and hide the other for each item.
        owned.Rect.Place(new Vector2(0.5f, 1), new Vector2(110, -50), new Vector2(360, 110), new Vector2(0.5f, 1));
        owned.OutlineColor = T.Success;
        var ownedText = Widgets.Label(owned.Transform, "Owned", T.HeadingSize, FontWeight.Black, T.Success, name: "Text");
        ownedText.Rect.Stretch();
        shop.ownedMark = owned.GameObject;

        var close = Widgets.Button(dialog, "Close", ButtonStyle.Ghost, new Vector2(220, 110), "CloseButton");
        close.Rect.Place(new Vector2(0.5f, 1), new Vector2(-200, -50), new Vector2(220, 110), new Vector2(0.5f, 1));
        // Only hides the screen; the widgets stay and are used again for the next item.
        close.Pressed.Add(() => screen.SetActive(false));

        // A null text gives the dialog no OK button, so the shop controller has to hide it once
        // the purchase has ended, whichever way it went.
        shop.loadBuyScreen = Message(root, "LoadBuyScreen", "Buying...", null, customize);
        shop.doneScreen = Message(root, "DoneScreen", "Bought!", "It is yours: find it in Customize.", customize);
        shop.errBuyScreen = Message(root, "ErrBuyScreen", "Not bought", "The purchase did not go through. Your stars are untouched.", customize);
        // The four messages are made after the buy screen under the same root, so they lie over it
        // when both are showing. Keep this order.
        shop.notEnoughStarsScreen = Message(root, "NotEnoughStarsScreen", Notification.NotEnoughStarsText, "Win stars in the levels, or get a star pack in the star shop.", customize);
    }

    /// <summary>The waiting, done and failed dialogs of the star shop.</summary>
    public static void BuildStarPanels(Transform root, StarShopController starShop)
    {
        // Unlike the item shop's waiting dialog this one has a text, so Message gives it an OK
        // button. Pressing that hides the dialog and does nothing to the purchase.
        starShop.loadBuyScreen = Message(root, "StarLoadScreen", "Buying...", "Waiting for the store.", false);
        starShop.doneScreen = Message(root, "StarDoneScreen", "Thank you!", "Your purchase is granted.", false);
        starShop.errBuyScreen = Message(root, "StarErrScreen", "Not bought", "Nothing was charged that is not granted: an unfinished purchase is granted at the next start.", false);
    }

    /// <summary>The store's purchase sheet: product, price, confirm and cancel.</summary>
    public static PurchaseSheet BuildPurchaseSheet(Transform root)
    {
        // The empty labels below are filled in through the PurchaseSheet component, which also
        // receives both buttons; no handler is attached to them here.
        var (screen, dialog) = Popup(root, "PurchaseSheet", new Vector2(820, 560), false);
        var store = Widgets.Label(dialog, "ROLLWAY STORE", T.SmallSize, FontWeight.Black, T.Secondary, name: "StoreName");
        store.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(700, 40), new Vector2(0.5f, 0));
        var name = Widgets.Label(dialog, "", T.HeadingSize + 8, FontWeight.Black, name: "ProductName");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(740, 64), new Vector2(0.5f, 0));
        var about = Widgets.Label(dialog, "", T.BodySize, FontWeight.Regular, T.TextMuted, name: "About");
        about.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(740, 50), new Vector2(0.5f, 0));
        // One line of 50 with no wrapping, so a long description shrinks to fit. The buy panel's
        // description may wrap as well.
        about.ShrinkToFit = true;
        var price = Widgets.Label(dialog, "", T.TitleSize, FontWeight.Black, T.Gold, name: "Price");
        price.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(740, 80), new Vector2(0.5f, 0));
        var confirm = Widgets.Button(dialog, "Buy", ButtonStyle.Primary, new Vector2(300, 104), "ConfirmButton");
        confirm.Rect.Place(new Vector2(0.5f, 1), new Vector2(170, -44), new Vector2(300, 104), new Vector2(0.5f, 1));
        var cancel = Widgets.Button(dialog, "Cancel", ButtonStyle.Ghost, new Vector2(300, 104), "CancelButton");
        // Mirrors the confirm button about the centre: -320 to -20 against 20 to 320, a gap of 40.
        cancel.Rect.Place(new Vector2(0.5f, 1), new Vector2(-170, -44), new Vector2(300, 104), new Vector2(0.5f, 1));
        // Added while the screen is still hidden, so its fields are set before the sheet is first
        // shown.
        var sheet = screen.AddComponent<PurchaseSheet>();
        sheet.productName = name;
        sheet.productPrice = price;
        sheet.about = about;
        sheet.confirmButton = confirm;
        sheet.cancelButton = cancel;
        return sheet;
    }

    /// <summary>A pill with a star and the player's balance, kept up to date.</summary>
    public static Image StarPill(Transform parent, string name = "Stars")
    {
        var purse = Widgets.Panel(parent, name, T.Track, radius: 36, shadow: false);
        // Only the size is set; the caller places the pill.
        purse.Rect.Size = new Vector2(250, 72);
        var coin = Widgets.Node("Coin", purse.Transform).GameObject.AddComponent<Image>();
        coin.Picture = HudPictures.Star;
        coin.Color = T.Gold;
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        coin.CatchesPointer = false;
        var balance = Widgets.Label(purse.Transform, "0", T.BodySize + 4, FontWeight.Black, align: TextAlign.Right, name: "Balance");
        // The coin ends at 64 (12 + 52) and the text starts at 70. With 26 kept free on the right,
        // the balance has 154 of the 250.
        balance.Rect.Stretch(70, 0, 26, 0);
        // The label reads "0" until the updater writes the balance into it.
        purse.GameObject.AddComponent<StarsUpdater>().stars = balance;
        return purse;
    }

    /// <summary>
    /// Returns the whole screen, which callers show and hide, and the dialog inside it, which they
    /// fill. The blocker is the screen itself, so shade, dialog and back-key component come and go
    /// together.
    /// </summary>
    private static (GameObject Screen, Transform Dialog) Popup(Transform root, string name, Vector2 size, bool customize)
    {
        var blocker = Widgets.Blocker(root, Shade);
        blocker.GameObject.Name = name;
        // Hidden before the components are added, so a pop-up does not appear, or take the back
        // key, while it is being built.
        blocker.GameObject.SetActive(false);
        // The back key closes the top pop-up first.
        if (customize) blocker.GameObject.AddComponent<SetActiveObjCust>();
        else blocker.GameObject.AddComponent<SetActiveObj>().playSound = false;
        var dialog = Widgets.Panel(blocker.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        dialog.GameObject.AddComponent<DoZoomPunch>();
        return (blocker.GameObject, dialog.Transform);
    }

    /// <summary>
    /// The text decides the form: null gives a dialog 300 high with dots and no button, anything
    /// else, even an empty string, one 420 high with a body and OK.
    /// </summary>
    private static GameObject Message(Transform root, string name, string title, string? text, bool customize)
    {
        var (screen, dialog) = Popup(root, name, new Vector2(760, text is null ? 300 : 420), customize);
        var t = Widgets.Label(dialog, title, T.HeadingSize + 8, FontWeight.Black, name: "Title");
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(680, 64), new Vector2(0.5f, 0));
        if (text is null)
        {
            // Waiting: no way out but the answer.
            var dots = Widgets.Label(dialog, "...", T.TitleSize, FontWeight.Black, T.Primary, name: "Dots");
            dots.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(300, 80), new Vector2(0.5f, 0));
            return screen;
        }
        var body = Widgets.Label(dialog, text, T.BodySize - 2, FontWeight.Regular, T.TextMuted, name: "Text");
        // The body ends at y 248 and the OK button starts at 280 (420 - 40 - 100). A taller body
        // needs a taller dialog.
        body.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 128), new Vector2(660, 120), new Vector2(0.5f, 0));
        body.Wrap = true;
        body.ShrinkToFit = true;
        var ok = Widgets.Button(dialog, "OK", ButtonStyle.Primary, new Vector2(260, 100), "OkButton");
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(260, 100), new Vector2(0.5f, 1));
        // Closes this message alone; a buy screen open beneath it stays open.
        ok.Pressed.Add(() => screen.SetActive(false));
        return screen;
    }
}
