/*
 * Puts the sign-in page together and connects it to LoginUI, which carries out what the form, the
 * guest button and the offline button ask for. Build works from back to front: backdrop, shade,
 * title, card, connecting overlay, link panel and notice. LoginUI's object stays inactive until
 * its fields and the button handlers are set. Then a pending start state is taken: one known here
 * fills in the page, and another is put back for the next scene. The parts are returned and also
 * kept in Last.
 */
using System.Numerics;
using Rollway.Backend;
using Rollway.Backend.Screens;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// "SignIn", the scene the game opens on: the menu's course turns behind the title and the sign-in
/// card (the platform form, the guest button and, when the service is out of reach, the offline way in),
/// with the "connecting" overlay and the notice panel on top.
/// </summary>
public static class SignInScene
{
    public const string SceneName = "SignIn";

    private static Theme T => Theme.Default;
    /// <summary>
    /// Read from the theme once, when the class is initialised, whereas T asks for the default
    /// theme at each use.
    /// </summary>
    private static readonly Color Card = Theme.Default.Panel.WithAlpha(0.94f);

    /// <summary>What tests and tools look up after building the scene.</summary>
    public sealed class Parts
    {
        public required LoginUI Login { get; init; }
        public required PlatformSignInForm Form { get; init; }
        public required LinkAccountPanel LinkPanel { get; init; }
        public required Notification Notice { get; init; }
    }

    public static Parts? Last { get; private set; }

    public static void Register(string fallbackScene) =>
        GameScenes.Register(SceneName, () => Build(fallbackScene), signInByItself: false);

    public static Parts Build(string fallbackScene = "")
    {
        MenuBackdrop.Build();
        if (Host.IsWindowed)
        {
            var audio = AudioManager.CreateDefault();
            // Stopping comes first: after Play it could silence the menu music as well.
            audio.StopAllBGMusic();
            audio.Play(GameSounds.MenuMusic);
        }

        var canvas = Widgets.Canvas("Sign In UI");
        canvas.Fit = true;
        var root = canvas.Transform;
        Shade(root);
        Title(root);

        // The card grows and shrinks with the buttons it shows (no guest button for a platform player,
        // the offline way in only while the service is out of reach).
        var card = Widgets.Panel(root, "Sign In Card", Card);
        // The inner width is the card's width less the padding on both sides, 720 − 2 × 48 = 624.
        // The three are separate constants, so a change to one has to be carried over by hand.
        const float width = 720, inner = 624, pad = 48;
        // Hung from the middle of the right edge, 120 units in. The height of 900 is only a start,
        // as FitContent below sizes the card to its stack.
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-120, 0), new Vector2(width, 900), new Vector2(1, 0.5f));
        var stack = card.GameObject.AddComponent<VerticalLayout>();
        stack.Padding = new Padding(pad, 36, pad, 44);
        stack.Spacing = 16;
        stack.FitContent = true;

        var header = Widgets.Node("Header", card.Transform);
        header.Size = new Vector2(0, 112);
        var heading = Widgets.Label(header.Transform, "Sign in", T.HeadingSize + 4, FontWeight.Black, align: TextAlign.Left, name: "Heading");
        heading.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(inner, 56), Vector2.Zero);
        var sub = Widgets.Label(header.Transform, "Keep your stars and best times on every computer.", T.SmallSize, FontWeight.Regular,
            T.TextMuted, TextAlign.Left, "Subheading");
        sub.Rect.Place(Vector2.Zero, new Vector2(0, 60), new Vector2(inner, 40), Vector2.Zero);

        var form = PlatformSignInForm.Build(card.Transform, inner);
        Divider(card.Transform, inner);
        var guest = Widgets.Button(card.Transform, "PLAY AS GUEST", ButtonStyle.Secondary, new Vector2(inner, 88), "Guest");
        // The width is left to the stack; only the height is set.
        guest.Rect.Size = new Vector2(0, 88);
        var offline = Widgets.Button(card.Transform, "Play offline", ButtonStyle.Ghost, new Vector2(inner, 72), "Offline");
        offline.Rect.Size = new Vector2(0, 72);

        // Created after the card, so that overlay and link panel come later among root's children
        // and cover it when shown.
        var (connect, connectText) = ConnectScreen(root);
        var link = LinkAccountPanel.Create(root);

        var notice = Notification.Create(root);
        // Keeps the notice above the connecting overlay and the link panel, so a message can be
        // read while either is up.
        notice.GameObject.Transform.SetAsLastSibling();
        // Over the left half, clear of the card.
        notice.bgImage!.Rect.Place(Vector2.Zero, new Vector2(110, 48), new Vector2(860, 104), Vector2.Zero);
        notice.defaultMessageColor = T.Secondary.WithAlpha(0.9f);

        var screen = new GameObject("LoginUI");
        screen.SetActive(false); // every reference in place before it starts
        var login = screen.AddComponent<LoginUI>();
        login.loginPlatformButton = form.submitButton;
        login.guestButton = guest;
        login.connectScreen = connect;
        login.connectText = connectText;
        login.notification = notice;
        screen.AddComponent<DataFolderWatch>(); // told at the very start, before anything is played
        login.mainMenu = MenuManager.SceneName;
        login.fallbackScene = fallbackScene;
        login.form = form;
        login.offlineButton = offline;
        // The handlers are attached once login has its references and before it is activated, so a
        // press cannot reach it half set up.
        form.Submitted.Add(login.Login);
        guest.Pressed.Add(login.GuestLogin);
        offline.Pressed.Add(login.PlayOffline);
        screen.SetActive(true);

        // States for documentation shots (--start-state): "error" (a refused sign-in), "offline" (the
        // service out of reach), "link", "link-confirm" or "link-error" (the link panel the settings open).
        var state = StartState.Take();
        switch (state)
        {
            case "error":
                form.SetCreating(false);
                // The text is set without notifying, so handlers that listen for typing do not run
                // and cannot disturb the staged picture.
                form.nameInput!.SetTextWithoutNotify("Marlow");
                form.passwordInput!.SetTextWithoutNotify("not-my-pass");
                form.ShowError(SignInTexts.WrongPassword);
                notice.DisplayErrorMessage(SignInTexts.FailedToLogin);
                break;
            case "offline":
                // The real way there: a guest sign-in against an address where nothing answers.
                var nowhere = Rollway.Cloud.Client.CloudApp.Create(new Rollway.Cloud.Client.CloudClientOptions(new Uri("http://127.0.0.1:9/")));
                // If the client cannot be created, the session keeps its connection as it was, and
                // the guest sign-in is pressed all the same.
                if (nowhere.Success) GameSession.Current.Connect(nowhere.Value);
                // LoginUI was activated only moments ago in this same call. Waiting a frame gives
                // it the chance to start before the press.
                login.StartRoutine(PressNextFrame(login.GuestLogin));
                break;
            case "link-error":
                // Open comes first in the link states, so whatever it sets up cannot overwrite the
                // text and errors put in after it.
                link.Open();
                link.form!.SetCreating(false);
                link.form.nameInput!.SetTextWithoutNotify("Marlow");
                link.form.ShowError(SignInTexts.LinkFailed);
                break;
            case "link":
                link.Open();
                link.form!.ClearError(); // as the settings show it to a signed-in guest
                link.form.nameInput!.SetTextWithoutNotify("Marlow");
                link.form.passwordInput!.SetTextWithoutNotify("secret-pass");
                break;
            case "link-confirm":
                link.Open();
                link.form!.nameInput!.SetTextWithoutNotify("Marlow");
                link.form.passwordInput!.SetTextWithoutNotify("secret-pass");
                link.AskToConfirm();
                break;
            default:
                // Whatever Take returned is set again unchanged, also when no state was pending.
                StartState.Set(state); // a state of the scene that follows
                break;
        }
        return Last = new Parts { Login = login, Form = form, LinkPanel = link, Notice = notice };
    }

    private static System.Collections.IEnumerator PressNextFrame(Action press)
    {
        // The body of an iterator runs only when the routine is stepped, so calling this method
        // presses nothing by itself. The first step ends at the yield, and a later one makes the
        // press.
        yield return Wait.NextFrame;
        press();
    }

    // A soft darkening on the left keeps the title readable over any part of the course.
    private static void Shade(Transform root)
    {
        var shade = Widgets.Shape(root, "Shade", T.Backdrop.WithAlpha(0.35f));
        shade.Rect.Stretch();
        shade.CatchesPointer = false;
    }

    private static void Title(Transform root)
    {
        var block = Widgets.Node("Title", root).Place(new Vector2(0, 0.5f), new Vector2(150, -40), new Vector2(820, 330), new Vector2(0, 0.5f));
        var logo = Widgets.Shape(block.Transform, "Logo", Color.Hex("#3C6FF0"), ellipse: true);
        logo.Rect.Place(Vector2.Zero, new Vector2(0, 20), new Vector2(132, 132), Vector2.Zero);
        logo.ShadowOffset = new Vector2(0, 8);
        logo.ShadowColor = T.Shadow;
        var shine = Widgets.Shape(logo.Transform, "Shine", new Color(1, 1, 1, 0.55f), ellipse: true);
        // The anchor is a fraction of the logo: 0.32 × 132 is about 42 across and 0.3 × 132 about
        // 40 down, which puts the highlight towards the upper left.
        shine.Rect.Place(new Vector2(0.32f, 0.3f), Vector2.Zero, new Vector2(42, 30));
        shine.CatchesPointer = false;
        var name = Widgets.Label(block.Transform, "ROLLWAY", 132, FontWeight.Black, align: TextAlign.Left, name: "Name");
        name.Rect.Place(Vector2.Zero, new Vector2(164, 0), new Vector2(660, 170), Vector2.Zero);
        name.ShadowColor = new Color(0, 0, 0, 0.45f);
        var tagline = Widgets.Label(block.Transform, "Roll the course. Beat the clock.", T.HeadingSize, FontWeight.Bold, T.Text,
            TextAlign.Left, "Tagline");
        tagline.Rect.Place(Vector2.Zero, new Vector2(8, 190), new Vector2(800, 60), Vector2.Zero);
        tagline.ShadowColor = new Color(0, 0, 0, 0.5f);
        var more = Widgets.Label(block.Transform, "Race ghosts, earn stars, climb the leaderboards.", T.BodySize - 2, FontWeight.Regular,
            T.Text.WithAlpha(0.85f), TextAlign.Left, "Pitch");
        more.Rect.Place(Vector2.Zero, new Vector2(8, 256), new Vector2(800, 48), Vector2.Zero);
        more.ShadowColor = new Color(0, 0, 0, 0.5f);
    }

    private static void Divider(Transform parent, float width)
    {
        var row = Widgets.Node("Or", parent);
        row.Size = new Vector2(0, 32);
        // One pass per side: 0 pins a line to the left edge and 1 to the right, as side serves as
        // both anchor and pivot. On the card each line is 624 / 2 − 50 = 262 long, which leaves
        // 100 units in the middle for the word.
        foreach (var side in new[] { 0f, 1f })
        {
            var line = Widgets.Shape(row.Transform, "Line", T.PanelOutline.WithAlpha(0.25f), 1);
            line.Rect.Place(new Vector2(side, 0.5f), Vector2.Zero, new Vector2(width / 2 - 50, 2), new Vector2(side, 0.5f));
        }
        var or = Widgets.Label(row.Transform, "or", T.SmallSize - 2, FontWeight.Bold, T.TextMuted, name: "Text");
        or.Rect.Stretch();
    }

    private static (GameObject Screen, Label Text) ConnectScreen(Transform root)
    {
        var blocker = Widgets.Blocker(root, new Color(0.02f, 0.03f, 0.08f, 0.55f));
        blocker.GameObject.Name = "Connect Screen";
        var card = Widgets.Panel(blocker.Transform, "Card", T.Panel);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 300));
        // The spinner's anchor lies 0.36 × 300 = 108 units down the card, above the text, which
        // begins at 184.
        LinkAccountPanel.Spinner(card.Transform, new Vector2(0.5f, 0.36f));
        var text = Widgets.Label(card.Transform, "Signing in…", T.BodySize + 2, FontWeight.Bold, name: "Text");
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(560, 50), new Vector2(0.5f, 0));
        var hint = Widgets.Label(card.Transform, "Talking to the Rollway server", T.SmallSize - 2, FontWeight.Regular, T.TextMuted, name: "Hint");
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 236), new Vector2(560, 36), new Vector2(0.5f, 0));
        // Starts hidden. LoginUI receives this object and its label as connectScreen and
        // connectText, so it can show the overlay and change what it says.
        blocker.GameObject.SetActive(false);
        return (blocker.GameObject, text);
    }
}
