/*
 * Builds the widgets of the rewarded ad offer in code and wires them to a RewardedAddController,
 * which does the work from then on. Build lays out the card and its button, and RewardScreen makes
 * a hidden dialog under the page's root. The controller shows and hides the button and prompt as
 * videos load, and opens the dialog once a claim is granted.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Scenes;

namespace Rollway.Ads;

/// <summary>The main page's card that offers stars for a watched video, and the screen that says they came.</summary>
public static class RewardedAdCard
{
    private static Theme T => Theme.Default;

    /// <summary>Builds the card beside the season stars on <paramref name="page"/>; shown only while ads are on.</summary>
    public static RewardedAddController Build(Transform page)
    {
        // Without a catalogue, or with an unknown reward id, this is 0 and the prompt below names
        // no number. It affects the wording only; the controller looks the reward up again when it
        // pays.
        int stars = Catalogue.Current?.RewardById(Catalogue.Current.choices.adRewardId)?.stars ?? 0;
        var card = Widgets.Panel(page, "RewardedAdCard", T.Panel.WithAlpha(0.94f));
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-60, 310), new Vector2(420, 190), new Vector2(1, 0.5f));
        card.GameObject.AddComponent<HideAdsBtn>();
        var heading = Widgets.Label(card.Transform, "Free stars", T.HeadingSize - 4, FontWeight.Black, align: TextAlign.Left, name: "Heading");
        heading.Rect.Place(Vector2.Zero, new Vector2(36, 22), new Vector2(348, 48), Vector2.Zero);

        var prompt = Widgets.Label(card.Transform, stars > 0 ? $"Watch a short ad for {stars} stars." : "Watch a short ad for stars.",
            T.SmallSize - 2, FontWeight.Regular, T.TextMuted, TextAlign.Left, "Prompt");
        prompt.Rect.Place(Vector2.Zero, new Vector2(36, 74), new Vector2(348, 36), Vector2.Zero);
        prompt.ShrinkToFit = true;
        // This label is not handed to the controller, so it stays active. It covers y 124 to 164,
        // inside the button's 112 to 176, and so shows in the button's place while no video is
        // loaded.
        var waiting = Widgets.Label(card.Transform, "Looking for an ad...", T.SmallSize - 2, FontWeight.Regular, T.TextMuted, TextAlign.Left, "Waiting");
        waiting.Rect.Place(Vector2.Zero, new Vector2(36, 124), new Vector2(348, 40), Vector2.Zero);

        var watch = Widgets.Button(card.Transform, "Watch ad", ButtonStyle.Secondary, new Vector2(348, 64), "WatchAdButton");
        watch.Rect.Place(Vector2.Zero, new Vector2(36, 112), new Vector2(348, 64), Vector2.Zero);

        // The component's OnCreated may run before these fields are set, so the controller hides
        // its objects again in OnStarted. rewardId is left empty here, which makes OnStarted take
        // the catalogue's adRewardId, the same id the prompt's star count came from.
        var controller = card.GameObject.AddComponent<RewardedAddController>();
        controller.rewardButton = watch;
        controller.rewardButtonObj = watch.GameObject;
        controller.rewardRequestObj = prompt.GameObject;
        (controller.rewardScreen, controller.rewardText) = RewardScreen(page.Root);
        return controller;
    }

    private static (GameObject, Label) RewardScreen(Transform root)
    {
        var blocker = Widgets.Blocker(root, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        blocker.GameObject.Name = "AdRewardScreen";
        var dialog = Widgets.Panel(blocker.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640, 420));
        dialog.GameObject.AddComponent<UI.DoZoomPunch>();
        var title = Widgets.Label(dialog.Transform, "Thanks for watching!", T.HeadingSize, FontWeight.Black, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(580, 60), new Vector2(0.5f, 0));
        var star = Widgets.Node("Star", dialog.Transform).GameObject.AddComponent<Image>();
        star.Picture = HudPictures.Star;
        star.Color = T.Gold;
        star.Rect.Place(new Vector2(0.5f, 0), new Vector2(-90, 130), new Vector2(110, 110), new Vector2(0.5f, 0));
        star.CatchesPointer = false;
        // Empty until a claim is granted, when the controller writes the amount, such as "+5" for
        // five stars.
        var amount = Widgets.Label(dialog.Transform, "", T.TitleSize, FontWeight.Black, T.Gold, TextAlign.Left, "Amount");
        amount.Rect.Place(new Vector2(0.5f, 0), new Vector2(70, 130), new Vector2(220, 110), new Vector2(0.5f, 0));
        var ok = Widgets.Button(dialog.Transform, "Great", ButtonStyle.Primary, new Vector2(260, 90), "OkButton");
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(260, 90), new Vector2(0.5f, 1));
        // The dialog is only deactivated, not destroyed, because the controller keeps the
        // reference and shows it again for the next reward.
        ok.Pressed.Add(() => blocker.GameObject.SetActive(false));
        blocker.GameObject.SetActive(false);
        return (blocker.GameObject, amount);
    }
}
