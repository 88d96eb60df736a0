using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Backend.Screens;

/// <summary>
/// The games-platform sign-in a desktop needs in place of the platform's own overlay: a player name and a
/// password, "New player" or "I have an account", the form's error line and the button that sends it.
/// Tab moves between the fields and Enter goes on. The password lives in the field only while the form does.
/// </summary>
public sealed class PlatformSignInForm : Behaviour
{
    public TextInput? nameInput;
    public TextInput? passwordInput;
    public Button? newPlayerTab;
    public Button? returningTab;
    public Button? submitButton;
    public Label? errorText;
    /// <summary>What the send button says in each mode.</summary>
    public string createText = "CREATE PLAYER";
    public string signInText = "SIGN IN";

    /// <summary>True: make a new platform player; false: sign an existing one in.</summary>
    public bool creating { get; private set; } = true;

    /// <summary>The entry passed the form's own check and is to be sent.</summary>
    public UIEvent Submitted { get; private set; } = new();

    public string PlayerName => nameInput?.Text.Trim() ?? "";
    public string Password => passwordInput?.Text ?? "";

    private static Theme T => Theme.Default;

    protected override void OnFrame()
    {
        if (!Input.GetKeyDown(Key.Tab)) return;
        if (nameInput is { IsFocused: true }) passwordInput?.Focus();
        else if (passwordInput is { IsFocused: true }) nameInput?.Focus();
    }

    public void SetCreating(bool create)
    {
        creating = create;
        Tab(newPlayerTab, create);
        Tab(returningTab, !create);
        if (submitButton?.Transform.Find("Text")?.GetComponent<Label>() is { } text) text.Text = create ? createText : signInText;
        ClearError();
    }

    /// <summary>Checks the entry; sends it on when it is fine, otherwise shows what is wrong.</summary>
    public void Submit()
    {
        if (SignInTexts.Check(PlayerName, Password) is { } problem)
        {
            ShowError(problem);
            return;
        }
        ClearError();
        Submitted.Invoke();
    }

    /// <summary>Hands the entry to the games platform's local user of this session.</summary>
    public void EnterPlatformUser() => GamesPlatform.SetLocalUser(PlayerName, Password, creating);

    public void ShowError(string text)
    {
        if (errorText is not { } e) return;
        e.Text = text;
        e.GameObject.SetActive(true);
    }

    public void ClearError() => errorText?.GameObject.SetActive(false);

    /// <summary>Forgets the password (after a sign-in went through, or when the panel closes).</summary>
    public void ClearPassword() => passwordInput?.SetTextWithoutNotify("");

    private static void Tab(Button? tab, bool selected)
    {
        if (tab?.TargetGraphic is not Image image) return;
        // The unselected half is the bar itself; only the chosen one stands out.
        image.Color = selected ? T.Secondary : T.Track.WithAlpha(0);
        tab.Transform.Find("Shine")?.GameObject.SetActive(selected);
        if (tab.Transform.Find("Text")?.GetComponent<Label>() is { } text) text.Color = selected ? Color.Hex("#06213D") : T.TextMuted;
    }

    /// <summary>The form in the house style, <paramref name="width"/> wide, its top left at the parent's top left.</summary>
    public static PlatformSignInForm Build(Transform parent, float width, string name = "Platform Form")
    {
        var root = Widgets.Node(name, parent);
        root.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, Height), Vector2.Zero);
        var form = root.GameObject.AddComponent<PlatformSignInForm>();

        var tabs = Widgets.Panel(root.Transform, "Tabs", T.Track, radius: 32, shadow: false);
        tabs.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(width, 64), Vector2.Zero);
        tabs.CatchesPointer = false;
        form.newPlayerTab = TabButton(tabs.Transform, "New player", 0, width);
        form.returningTab = TabButton(tabs.Transform, "I have an account", 1, width);
        form.newPlayerTab.Pressed.Add(() => form.SetCreating(true));
        form.returningTab.Pressed.Add(() => form.SetCreating(false));

        form.nameInput = Field(root.Transform, "Player name", "Your racer name", 86, width);
        form.nameInput.MaxLength = SignInTexts.MaxName;
        form.passwordInput = Field(root.Transform, "Password", "At least 6 characters", 210, width);
        form.passwordInput.MaxLength = SignInTexts.MaxPassword;
        form.passwordInput.Masked = true;
        form.nameInput.Submitted.Add(_ => form.passwordInput.Focus());
        form.passwordInput.Submitted.Add(_ => form.Submit());

        var error = Widgets.Label(root.Transform, "", T.SmallSize, FontWeight.Bold, Color.Hex("#FF8A98"), TextAlign.Left, "Error");
        error.Rect.Place(Vector2.Zero, new Vector2(4, 330), new Vector2(width - 8, 62), Vector2.Zero);
        error.Wrap = true;
        error.ShrinkToFit = true;
        form.errorText = error;

        var submit = Widgets.Button(root.Transform, "CREATE PLAYER", ButtonStyle.Primary, new Vector2(width, 88), "Submit");
        submit.Rect.Place(Vector2.Zero, new Vector2(0, 400), new Vector2(width, 88), Vector2.Zero);
        submit.Pressed.Add(form.Submit);
        form.submitButton = submit;

        form.SetCreating(true);
        return form;
    }

    /// <summary>Height of the built form in canvas units.</summary>
    public const float Height = 488;

    private static Button TabButton(Transform tabs, string text, int index, float width)
    {
        var half = (width - 12) / 2;
        var tab = Widgets.Button(tabs, text, ButtonStyle.Ghost, new Vector2(half, 52), text);
        tab.Rect.Place(Vector2.Zero, new Vector2(6 + index * half, 6), new Vector2(half, 52), Vector2.Zero);
        if (tab.TargetGraphic is Image image)
        {
            image.CornerRadius = 26;
            image.ShadowColor = Color.Clear;
            image.OutlineWidth = 0;
        }
        if (tab.Transform.Find("Text")?.GetComponent<Label>() is { } label) label.FontSize = T.SmallSize;
        tab.PressedScale = 0.98f;
        return tab;
    }

    private static TextInput Field(Transform parent, string caption, string placeholder, float top, float width)
    {
        var c = Widgets.Label(parent, caption.ToUpperInvariant(), T.SmallSize - 4, FontWeight.Bold, T.TextMuted, TextAlign.Left, caption + " Caption");
        c.Rect.Place(Vector2.Zero, new Vector2(4, top), new Vector2(width, 30), Vector2.Zero);
        var input = Widgets.TextInput(parent, placeholder, caption);
        input.Rect.Place(Vector2.Zero, new Vector2(0, top + 34), new Vector2(width, 76), Vector2.Zero);
        return input;
    }
}
