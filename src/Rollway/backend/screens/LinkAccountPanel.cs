/*
 * Builds and runs a card with four views, of which one shows at a time: form, confirmation, wait
 * and done. Create wires the buttons and leaves the panel hidden; Open shows the form, whose
 * Submitted event leads to AskToConfirm. From there Back returns to the form, and Confirm starts
 * the cloud sign-in and the Linking routine. Linking stores the result, moves to the done view or
 * back to the form with an error, then raises Finished.
 */
using System.Collections;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Backend.Screens;

/// <summary>
/// Links a guest's progress to a games-platform player, opened from the settings panel's link button:
/// the platform form, a confirmation that names what moves where, the wait for the service, and then
/// "Done" or what went wrong. A link that fails leaves the player the guest, with nothing lost, and the
/// form ready for another try.
/// </summary>
public sealed class LinkAccountPanel : Behaviour
{
    public const string DoneText = "Done";

    /// <summary>
    /// Create fills these parts. The methods check them for null, so a panel without a label skips
    /// that text, while AskToConfirm and Confirm do nothing without a form.
    /// </summary>
    public PlatformSignInForm? form;
    public GameObject? formView;
    public GameObject? confirmView;
    public GameObject? workingView;
    public GameObject? doneView;
    public Label? confirmText;
    public Label? guestChip;
    public Label? platformChip;
    public Label? doneText;

    /// <summary>Heard after every link attempt the panel made: true when the progress moved.</summary>
    public UIEvent<bool> Finished { get; private set; } = new();

    /// <summary>The last attempt's result, once there is one.</summary>
    public SignInResult? LastResult { get; private set; }

    private static Theme T => Theme.Default;

    public void Open()
    {
        GameObject.SetActive(true);
        Show(formView);
        form?.ClearError();
        // Runs after ClearError, which would otherwise wipe this message. With an empty OldId
        // there is no guest to link, and the player learns it before typing anything.
        if (form is { } f && string.IsNullOrEmpty(GameSession.Current.OldId)) f.ShowError(SignInTexts.NoGuestToLink);
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
    }

    /// <summary>
    /// Stopping the routines keeps a waiting Linking from changing views later; it does not cancel
    /// the link task itself. The password is cleared so it does not stay in the hidden form.
    /// </summary>
    public void Close()
    {
        StopAllRoutines();
        form?.ClearPassword();
        GameObject.SetActive(false);
    }

    /// <summary>The form's entry is fine: ask before anything moves.</summary>
    public void AskToConfirm()
    {
        if (form is null) return;
        // The length pattern fails for null as well as for an empty name, so both fall back to
        // "Guest".
        var guest = GameSession.Current.PlayerName is { Length: > 0 } n ? n : "Guest";
        if (guestChip is { } g) g.Text = guest;
        if (platformChip is { } p) p.Text = form.PlayerName;
        // The wording follows the form's mode, since confirming may make a new platform player
        // rather than use an existing one.
        if (confirmText is { } c)
            c.Text = form.creating
                ? $"Make the platform player \"{form.PlayerName}\" and move this guest's stars, items and best times to it?"
                : $"Move this guest's stars, items and best times to the platform player \"{form.PlayerName}\"?";
        Show(confirmView);
    }

    public void Confirm()
    {
        // Without a form or a LoginManager nothing starts and the confirmation stays up.
        if (form is null || LoginManager.Instance is not { } login) return;
        // The form's entry is handed over before ConnectToCloud is called, so keep this order.
        form.EnterPlatformUser();
        Show(workingView);
        StartRoutine(Linking(login.ConnectToCloud(true)));
    }

    public void Back() => Show(formView);

    private IEnumerator Linking(Task<SignInResult> link)
    {
        // Result is read only after the yield; on a task still running it would block the thread.
        yield return link;
        // LastResult is set before the views change and before Finished is raised, so a listener
        // can read the reason for a failure from it.
        var result = LastResult = link.Result;
        if (result.Success)
        {
            form?.ClearPassword();
            // User cannot be null here, because Success requires both the SignedIn outcome and a
            // user.
            if (doneText is { } d) d.Text = $"Your progress now belongs to \"{result.User!.DisplayName}\".";
            Show(doneView);
            AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
        }
        else
        {
            Show(formView);
            // The general link message stands in when SignInTexts has none for this result. The
            // password is not cleared on this branch, unlike on success.
            form?.ShowError(SignInTexts.For(result) ?? SignInTexts.LinkFailed);
            AudioManager.instance.Alive()?.Play(GameSounds.LevelLocked);
        }
        Finished.Invoke(result.Success);
    }

    /// <summary>
    /// Switches on the given view and the other three off; Show(confirmView) sends false, true,
    /// false, false in array order. A view not yet assigned is skipped.
    /// </summary>
    private void Show(GameObject? view)
    {
        foreach (var v in new[] { formView, confirmView, workingView, doneView }) v?.SetActive(v == view);
    }

    /// <summary>The panel in the house style over <paramref name="parent"/> (a canvas or the settings panel), hidden until opened.</summary>
    public static LinkAccountPanel Create(Transform parent)
    {
        var blocker = Widgets.Blocker(parent, new Color(0.02f, 0.03f, 0.08f, 0.62f));
        blocker.GameObject.Name = "Link Account";
        var panel = blocker.GameObject.AddComponent<LinkAccountPanel>();
        var card = Widgets.Panel(blocker.Transform, "Card", T.Panel);
        // The inner width is the card's 760 less a margin of 60 on both sides, the same 60 the
        // four views pass to Stretch. Change them together.
        const float width = 760, inner = 640;
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 770));
        card.GameObject.AddComponent<DoZoomPunch>();

        var title = Widgets.Label(card.Transform, "Link your progress", T.HeadingSize, FontWeight.Black, align: TextAlign.Left, name: "Title");
        title.Rect.Place(Vector2.Zero, new Vector2(60, 40), new Vector2(inner - 80, 56), Vector2.Zero);
        var close = Widgets.Button(card.Transform, "×", ButtonStyle.Ghost, new Vector2(64, 64), "Close");
        if (close.Transform.Find("Text")?.GetComponent<Label>() is { } cross) cross.FontSize = 48;
        close.Rect.Place(new Vector2(1, 0), new Vector2(-36, 36), new Vector2(64, 64), new Vector2(1, 0));
        close.Pressed.Add(panel.Close);

        // The form.
        var formView = Widgets.Node("Form", card.Transform).Stretch(60, 112, 60, 36);
        var intro = Widgets.Label(formView.Transform, "Sign in to a games-platform player, or make one, to keep this guest's progress on every computer.",
            T.SmallSize, FontWeight.Regular, T.TextMuted, TextAlign.Left, "Intro");
        intro.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(inner, 76), Vector2.Zero);
        intro.Wrap = true;
        var form = PlatformSignInForm.Build(formView.Transform, inner);
        // The intro is 76 high, so starting the form at 100 leaves a gap of 24.
        form.GetComponent<UIRect>()!.Position = new Vector2(0, 100);
        form.Submitted.Add(panel.AskToConfirm);
        form.createText = form.signInText = "CONTINUE"; // the confirmation comes first
        // The form starts in creating mode, which also picks the question that AskToConfirm
        // writes.
        form.SetCreating(true);
        panel.form = form;
        panel.formView = formView.GameObject;

        // The confirmation.
        var confirmView = Widgets.Node("Confirm", card.Transform).Stretch(60, 112, 60, 36);
        // Two chips of 270 take 540 of the 640 width, leaving 100 between them for the arrow's box
        // of 80.
        panel.guestChip = Chip(confirmView.Transform, "From", 0, T.PanelRaised);
        panel.platformChip = Chip(confirmView.Transform, "To", 1, T.Secondary.WithAlpha(0.3f));
        var arrow = Widgets.Label(confirmView.Transform, "→", 64, FontWeight.Black, T.Gold, name: "Arrow");
        // Centres the arrow on the chips: they span 24 to 144 and the arrow 44 to 124, both with
        // their middle at 84.
        arrow.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(80, 80), new Vector2(0.5f, 0));
        // Left empty because the names are known only when AskToConfirm fills it in.
        var question = Widgets.Label(confirmView.Transform, "", T.BodySize, FontWeight.Bold, align: TextAlign.Left, name: "Question");
        question.Rect.Place(Vector2.Zero, new Vector2(0, 200), new Vector2(inner, 130), Vector2.Zero);
        question.Wrap = true;
        var note = Widgets.Label(confirmView.Transform, "The guest account closes once its progress has moved. If anything goes wrong you stay the guest and lose nothing.",
            T.SmallSize, FontWeight.Regular, T.TextMuted, TextAlign.Left, "Note");
        note.Rect.Place(Vector2.Zero, new Vector2(0, 350), new Vector2(inner, 110), Vector2.Zero);
        note.Wrap = true;
        var yes = Widgets.Button(confirmView.Transform, "LINK", ButtonStyle.Primary, new Vector2(300, 96), "Link");
        // LINK and Back are 300 wide at opposite edges of the 640 width, which leaves 40 between
        // them.
        yes.Rect.Place(new Vector2(0, 1), Vector2.Zero, new Vector2(300, 96), new Vector2(0, 1));
        yes.Pressed.Add(panel.Confirm);
        var back = Widgets.Button(confirmView.Transform, "Back", ButtonStyle.Ghost, new Vector2(300, 96), "Back");
        back.Rect.Place(new Vector2(1, 1), Vector2.Zero, new Vector2(300, 96), new Vector2(1, 1));
        back.Pressed.Add(panel.Back);
        panel.confirmText = question;
        panel.confirmView = confirmView.GameObject;

        // The wait.
        var workingView = Widgets.Node("Working", card.Transform).Stretch(60, 112, 60, 36);
        Spinner(workingView.Transform, new Vector2(0.5f, 0.4f));
        var wait = Widgets.Label(workingView.Transform, "Linking your progress…", T.BodySize, FontWeight.Bold, name: "Wait");
        wait.Rect.Place(new Vector2(0.5f, 0.6f), Vector2.Zero, new Vector2(inner, 60));
        panel.workingView = workingView.GameObject;

        // Done.
        var doneView = Widgets.Node("Done", card.Transform).Stretch(60, 112, 60, 36);
        var badge = Widgets.Shape(doneView.Transform, "Badge", T.Success, ellipse: true);
        badge.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(140, 140), new Vector2(0.5f, 0));
        var tick = Widgets.Label(badge.Transform, "✓", 96, FontWeight.Black, Color.Hex("#0B3B22"), name: "Tick");
        tick.Rect.Stretch();
        var doneTitle = Widgets.Label(doneView.Transform, DoneText, T.HeadingSize, FontWeight.Black, name: "Done Title");
        doneTitle.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(inner, 60), new Vector2(0.5f, 0));
        // Linking writes this text once the signed-in user's display name is known.
        var doneText = Widgets.Label(doneView.Transform, "", T.SmallSize + 2, FontWeight.Regular, T.TextMuted, name: "Done Text");
        doneText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 316), new Vector2(inner, 90), new Vector2(0.5f, 0));
        doneText.Wrap = true;
        var ok = Widgets.Button(doneView.Transform, "OK", ButtonStyle.Primary, new Vector2(300, 96), "OK");
        ok.Rect.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(300, 96), new Vector2(0.5f, 1));
        ok.Pressed.Add(panel.Close);
        panel.doneText = doneText;
        panel.doneView = doneView.GameObject;

        // Show reads the panel's own fields, so it must come after all four views are assigned;
        // earlier, a view not yet assigned would stay active.
        panel.Show(formView.GameObject);
        // Hides the whole panel, backdrop included, until Open switches the same object on.
        blocker.GameObject.SetActive(false);
        return panel;
    }

    // One end of the link: a marble badge and the player's name, left (the guest) or right (the platform player).
    private static Label Chip(Transform parent, string caption, int side, Color fill)
    {
        var chip = Widgets.Panel(parent, caption, fill, radius: T.SmallRadius, shadow: false);
        // The side, 0 or 1, serves as both anchor and pivot, so the chip sits flush with the left
        // or right edge.
        chip.Rect.Place(new Vector2(side, 0), new Vector2(0, 24), new Vector2(270, 120), new Vector2(side, 0));
        chip.CatchesPointer = false;
        var c = Widgets.Label(chip.Transform, caption.ToUpperInvariant(), T.SmallSize - 6, FontWeight.Bold, T.TextMuted, name: "Caption");
        c.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(240, 28), new Vector2(0.5f, 0));
        var name = Widgets.Label(chip.Transform, "", T.BodySize, FontWeight.Black, name: "Name");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(240, 52), new Vector2(0.5f, 0));
        // Player names vary in length and the label is only 240 wide.
        name.ShrinkToFit = true;
        // Only the name label is handed back, as the caption is fixed while AskToConfirm rewrites
        // the name.
        return name;
    }

    /// <summary>A ring of dots turning about its centre, the game's "working on it".</summary>
    public static void Spinner(Transform parent, Vector2 anchor)
    {
        var ring = Widgets.Node("Spinner", parent).Place(anchor, Vector2.Zero, new Vector2(96, 96));
        for (int i = 0; i < 8; i++)
        {
            // Eight steps of 45 degrees close the circle; dot 2, for example, is at 90 degrees,
            // offset by about (0, 38).
            var a = i * MathF.PI / 4;
            // Opacity climbs from 0.25 at dot 0 to 1 at dot 7, which is why the divisor is 7 and
            // not 8. The fade makes the turning visible.
            var dot = Widgets.Shape(ring.Transform, "Dot", T.Secondary.WithAlpha(0.25f + 0.75f * i / 7f), ellipse: true);
            // A radius of 38 plus half a dot, 9, reaches 47 and so stays inside the ring's half
            // width of 48.
            dot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(a) * 38, MathF.Sin(a) * 38), new Vector2(18, 18));
            dot.CatchesPointer = false;
        }
        // The ring node turns and carries its child dots along, so the dots need no motion of
        // their own.
        ring.GameObject.AddComponent<UIRotation>().speed = 300f;
    }
}
