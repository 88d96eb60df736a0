using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Ads;

/// <summary>
/// The full-screen player of a house ad: its picture and title, a countdown of its duration, and the
/// close button once the countdown has run out (an ad cannot be cut short, so a rewarded one is
/// always watched whole). It counts real time, so it plays the same over a paused game.
/// </summary>
public sealed class AdScreen : Behaviour
{
    public Image? picture;
    public Label? title;
    public Label? countdown;
    public Label? badge;
    public Button? closeButton;

    private LoadedAd? _ad;
    private float _left;
    private bool _finished;
    private Action? _onFinished;
    private Action? _onClosed;
    private AdInputHold? _hold;

    public LoadedAd? Playing => _ad;
    public bool CanClose => closeButton.Alive()?.GameObject.ActiveSelf == true;

    /// <summary>Builds the player, hidden, under <paramref name="root"/>.</summary>
    public static AdScreen Build(Transform root)
    {
        var T = Theme.Default;
        var screen = Widgets.Node("AdScreen", root).Stretch();
        Widgets.Blocker(screen.Transform, new Color(0.01f, 0.01f, 0.03f, 0.97f));
        var player = screen.GameObject.AddComponent<AdScreen>();

        var image = Widgets.Node("Picture", screen.Transform).GameObject.AddComponent<Image>();
        // Below the badge and the countdown, above the caption, so neither sits on the picture's edge.
        image.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(1520, 855), new Vector2(0.5f, 0));
        image.PreserveAspect = true;
        image.CornerRadius = 18;
        image.CatchesPointer = false;
        player.picture = image;

        var caption = Widgets.Label(screen.Transform, "", T.HeadingSize + 6, FontWeight.Black, T.Text, name: "Title");
        caption.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(1600, 70), new Vector2(0.5f, 1));
        caption.ShadowColor = T.Shadow;
        caption.ShrinkToFit = true;
        player.title = caption;

        var tag = Widgets.Panel(screen.Transform, "AdBadge", T.Gold, radius: 12, shadow: false);
        tag.Rect.Place(new Vector2(0, 0), new Vector2(40, 32), new Vector2(170, 48), Vector2.Zero);
        var tagText = Widgets.Label(tag.Transform, "AD", T.SmallSize, FontWeight.Black, T.Backdrop, name: "Text");
        tagText.Rect.Stretch();
        player.badge = tagText;

        var clock = Widgets.Panel(screen.Transform, "Countdown", T.Panel.WithAlpha(0.9f), radius: 30, shadow: false);
        clock.Rect.Place(new Vector2(1, 0), new Vector2(-40, 28), new Vector2(360, 60), new Vector2(1, 0));
        var left = Widgets.Label(clock.Transform, "", T.SmallSize + 2, FontWeight.Bold, T.Text, name: "Text");
        left.Rect.Stretch(16, 0, 16, 0);
        player.countdown = left;

        var close = Widgets.Button(screen.Transform, "Close", ButtonStyle.Primary, new Vector2(260, 84), "CloseButton");
        // On the top row beside the countdown, off the picture.
        close.Rect.Place(new Vector2(1, 0), new Vector2(-420, 16), new Vector2(260, 84), new Vector2(1, 0));
        close.Pressed.Add(player.Close);
        close.GameObject.SetActive(false);
        player.closeButton = close;

        screen.GameObject.SetActive(false);
        return player;
    }

    /// <summary>Shows <paramref name="ad"/>; <paramref name="onFinished"/> when its time has run, <paramref name="onClosed"/> when the player closes it.</summary>
    public void Play(LoadedAd ad, Action? onFinished, Action onClosed)
    {
        _ad = ad;
        _left = ad.Duration;
        _finished = false;
        _onFinished = onFinished;
        _onClosed = onClosed;
        ad.Now = LoadedAd.State.Showing;
        if (picture.Alive() is { } p) p.Picture = ad.Picture;
        if (title.Alive() is { } t) t.Text = ad.Ad?.Title ?? "";
        if (badge.Alive() is { } b) b.Text = ad.Kind == AdsController.RewardedKind ? "REWARD" : "AD";
        closeButton.Alive()?.GameObject.SetActive(false);
        GameObject.SetActive(true);
        _hold = AdInputHold.Begin();
        Show();
    }

    /// <summary>Gives the game its keys back once no ad plays and the key that closed it is let go; the ads controller asks every frame.</summary>
    public void ReleaseInput()
    {
        if (_hold is null || _ad is not null || _hold.CloseHeld) return;
        _hold.End();
        _hold = null;
    }

    protected override void OnFrame()
    {
        if (_ad is null) return;
        if (_finished)
        {
            if (_hold?.ClosePressed == true) Close();
            return;
        }
        _left -= GameTime.UnscaledDeltaTime;
        if (_left > 0f)
        {
            Show();
            return;
        }
        _finished = true;
        Show();
        closeButton.Alive()?.GameObject.SetActive(true);
        var done = _onFinished;
        _onFinished = null;
        done?.Invoke();
    }

    /// <summary>The close button: only once the ad has run its time.</summary>
    public void Close()
    {
        if (_ad is null || !_finished) return;
        _ad.Now = LoadedAd.State.Closed;
        _ad = null;
        GameObject.SetActive(false);
        var closed = _onClosed;
        _onClosed = null;
        closed?.Invoke();
    }

    private void Show()
    {
        if (countdown.Alive() is not { } c || _ad is null) return;
        int seconds = (int)MathF.Ceiling(MathF.Max(0f, _left));
        bool rewarded = _ad.Kind == AdsController.RewardedKind;
        c.Text = seconds > 0
            ? (rewarded ? $"Reward in {seconds} s" : $"Ad ends in {seconds} s")
            : (rewarded ? "Reward earned" : "Ad over");
    }
}
