using System.Collections;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>
/// The scene's notice panel: a short message on a coloured background that fades in, stays for
/// <see cref="showTime"/> and fades out. The whole game reaches it through <see cref="Instanse"/>.
/// It runs on real time so notices shown while the game is paused still come and go.
/// </summary>
public sealed class Notification : Behaviour
{
    public const string OfflineText = "Not connected to the server.";
    public const string NotEnoughStarsText = "Not enough Stars";
    public const float TextAlpha = 0.9f;

    /// <summary>The panel of the current scene; null once its scene is gone.</summary>
    public static Notification? Instanse
    {
        get => _instanse is { IsDestroyed: false } n ? n : null;
        private set => _instanse = value;
    }
    private static Notification? _instanse;

    public Label? notificationMessage;
    public Image? bgImage;
    public Color defaultMessageColor;
    public Color errorMessageColor = Color.Hex("#E5484DE6");
    public Color offlineMessageColor = Color.Hex("#5B6B8CE6");
    public float enableTime = 0.2f;
    public float showTime = 1f;
    public float disableTime = 1f;

    // Each message gets a number; an older message's routine runs on but leaves the panel to the newer one.
    private int _latest;

    /// <summary>Called by each scene controller when it starts.</summary>
    public void Init()
    {
        if (Instanse is null) Instanse = this;
        if (defaultMessageColor == Color.Clear && bgImage is { IsDestroyed: false } bg) defaultMessageColor = bg.Color;
        bgImage = GetComponent<Image>() ?? bgImage;
    }

    public void DisplayMessage(string message) => DisplayMessage(message, defaultMessageColor);
    public void DisplayErrorMessage(string message) => DisplayMessage(message, errorMessageColor);
    public void DisplayOfflineMessage() => DisplayMessage(OfflineText, offlineMessageColor);
    public void DisplayNotEnoughStars() => DisplayMessage(NotEnoughStarsText, errorMessageColor);

    public void DisplayMessage(string message, Color bgColor)
    {
        if (notificationMessage is not { IsDestroyed: false } text || bgImage is not { IsDestroyed: false } bg)
        {
            Log.Warn($"Notice '{message}' not shown: the panel has no text or background");
            return;
        }
        text.Text = message ?? "";
        bg.Color = bgColor with { A = 0 };
        text.Color = text.Color with { A = 0 };
        GameObject.SetActive(true);
        var id = ++_latest;
        StartRoutine(Show(id, bgColor.A));
    }

    /// <summary>Stops every message and fades the panel out.</summary>
    public void Hide()
    {
        StopAllRoutines();
        if (!GameObject.ActiveInHierarchy) return;
        var id = ++_latest;
        StartRoutine(FadeOut(id));
    }

    private bool Owns(int id) => id == _latest;

    private IEnumerator Show(int id, float targetAlpha)
    {
        var bg = bgImage!;
        var text = notificationMessage!;
        float a = 0;
        while (a < targetAlpha)
        {
            a = MathF.Min(targetAlpha, a + GameTime.UnscaledDeltaTime / enableTime);
            if (Owns(id)) { bg.Alpha = a; text.Alpha = a; }
            yield return null;
        }
        float ta = a;
        while (ta < TextAlpha)
        {
            ta = MathF.Min(TextAlpha, ta + GameTime.UnscaledDeltaTime / enableTime);
            if (Owns(id)) text.Alpha = ta;
            yield return null;
        }
        yield return Wait.ForRealSeconds(showTime);
        if (Owns(id)) yield return FadeOut(id);
    }

    private IEnumerator FadeOut(int id)
    {
        var bg = bgImage;
        var text = notificationMessage;
        if (bg is null || text is null) yield break;
        while (Owns(id) && bg.Alpha > 0.05f)
        {
            bg.Alpha = MathF.Max(0, bg.Alpha - GameTime.UnscaledDeltaTime / disableTime);
            text.Alpha = bg.Alpha;
            yield return null;
        }
        if (Owns(id)) GameObject.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_instanse == this) _instanse = null;
    }

    /// <summary>A notice panel in the house style near the top of <paramref name="canvas"/>, hidden until used.</summary>
    public static Notification Create(Transform canvas)
    {
        var panel = Widgets.Panel(canvas, "Notification", Theme.Default.PanelRaised.WithAlpha(0.6f), radius: 28);
        panel.CatchesPointer = false; // a notice never blocks the screen under it
        panel.Rect.Place(new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 48), new System.Numerics.Vector2(1100, 120), new System.Numerics.Vector2(0.5f, 0f));
        var label = Widgets.Label(panel.Transform, "", Theme.Default.HeadingSize - 2, FontWeight.Bold, name: "Message");
        label.Rect.Stretch(36, 8, 36, 8);
        label.Wrap = true;
        label.ShrinkToFit = true;
        var n = panel.GameObject.AddComponent<Notification>();
        n.notificationMessage = label;
        n.bgImage = panel;
        n.Init();
        panel.GameObject.SetActive(false);
        return n;
    }
}
