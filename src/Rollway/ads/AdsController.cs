using System.Collections;
using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Ads;

/// <summary>
/// Plays the ads for the whole game: keeps one interstitial and one rewarded video loaded from the
/// ad network, shows an interstitial when the application state says one is due (the run controller's
/// level change waits for its close), and plays rewarded videos for the reward button. Nothing loads or
/// shows for a player who bought ad removal, and a failed load never holds the game up: it is tried
/// again after a back-off.
/// </summary>
public sealed class AdsController : Behaviour, IInterstitialAds
{
    public const string InterstitialKind = "interstitial";
    public const string RewardedKind = "rewarded";
    /// <summary>Game seconds the overlay shows before an interstitial.</summary>
    public const float OverlaySeconds = 0.5f;
    /// <summary>Seconds after which a load that has not answered counts as failed.</summary>
    public const double LoadTimeout = 60;

    /// <summary>Shown just before an interstitial and while a rewarded video runs.</summary>
    public GameObject? adCanvas;
    public LoadedAd? interstitialAd;
    public LoadedAd? rewardedAd;
    public event EventHandler<LoadedAd>? OnAdLoaded;
    public event EventHandler<LoadedAd>? OnAdFailedToLoad;
    public event EventHandler<LoadedAd>? OnAdClosed;
    public event EventHandler<LoadedAd>? OnUserEarnedReward;
    public string appId = AdSettings.Default.AppId;

    public AdSettings settings = AdSettings.Default;
    public IAdNetwork network = HouseAdNetwork.Instance;
    public AdScreen? screen;
    /// <summary>Seconds a loaded interstitial stays good to show.</summary>
    public float interstitialLifetime = 3600f;
    /// <summary>The clock the back-off and the expiry go by: real seconds of the game's frames.</summary>
    public Func<double> clock = () => GameTime.UnscaledTime;
    public readonly LoadBackOff interstitialBackOff = new();
    public readonly LoadBackOff rewardedBackOff = new();

    /// <summary>The game itself plays ads, so every scene makes sure the controller exists; tools, benchmarks and
    /// tests go without unless they make one.</summary>
    public static bool inGame;

    private static AdsController? _instance;
    private bool _ready;
    private bool _interstitialWanted;
    private bool _rewardedWanted;

    /// <summary>The first ads controller made, while it lives.</summary>
    public static AdsController? Instance => _instance.Alive();

    /// <summary>Makes the controller with its overlay and player on a canvas of their own above every scene's.</summary>
    public static AdsController Create()
    {
        if (Instance is { } live) return live;
        var canvas = Widgets.Canvas("AdCanvas", sortOrder: 100);
        canvas.Fit = true;
        var root = canvas.Transform;
        var overlay = Widgets.Node("AdOverlay", root).Stretch();
        Widgets.Blocker(overlay.Transform, new Color(0.02f, 0.03f, 0.08f, 0.8f));
        var T = Theme.Default;
        var text = Widgets.Label(overlay.Transform, "Advertisement", T.HeadingSize + 8, FontWeight.Black, T.Text, name: "Text");
        text.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 90));
        var screen = AdScreen.Build(root);
        var ads = canvas.GameObject.AddComponent<AdsController>();
        ads.adCanvas = overlay.GameObject;
        ads.screen = screen;
        ads.settings = AdSettings.Read();
        ads.appId = ads.settings.AppId;
        overlay.GameObject.SetActive(false);
        return ads;
    }

    protected override void OnCreated()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        GameObject.KeepAcrossLoads(GameObject);
        adCanvas.Alive()?.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        if (Input.Backend is AdInputHold hold) hold.End();
    }

    private static bool AdsOn => ApplicationManager.Instance?.useAds ?? true;

    public bool IsInterstitialLoaded => AdsOn && interstitialAd?.IsLoaded(clock()) == true;

    public bool IsRewardedLoaded => AdsOn && rewardedAd?.IsLoaded(clock()) == true;

    protected override void OnFrame()
    {
        if (ApplicationManager.Instance is { } app && !ReferenceEquals(app.ads, this)) app.ads = this;
        screen.Alive()?.ReleaseInput();
        if (!_ready && network.IsReady)
        {
            // The network answers from now on: have one of each ready.
            _ready = true;
            RequestAndLoadRewardedAd();
            RequestAndLoadInterstitialAd();
        }
        Arrived(interstitialAd, interstitialBackOff);
        Arrived(rewardedAd, rewardedBackOff);
        double now = clock();
        if (_interstitialWanted && !interstitialBackOff.Waiting(now)) RequestAndLoadInterstitialAd();
        if (_rewardedWanted && !rewardedBackOff.Waiting(now)) RequestAndLoadRewardedAd();
    }

    public void RequestAndLoadInterstitialAd()
    {
        // One on its way is enough; a second would only throw the first away.
        if (!AdsOn || interstitialAd is { Now: LoadedAd.State.Loading }) return;
        if (!CanAsk(interstitialBackOff))
        {
            _interstitialWanted = true;
            return;
        }
        _interstitialWanted = false;
        interstitialAd = Request(InterstitialKind, settings.InterstitialUnit);
    }

    public void RequestAndLoadRewardedAd()
    {
        adCanvas.Alive()?.SetActive(false);
        if (!AdsOn || rewardedAd is { Now: LoadedAd.State.Loading }) return;
        if (!CanAsk(rewardedBackOff))
        {
            _rewardedWanted = true;
            return;
        }
        _rewardedWanted = false;
        rewardedAd = Request(RewardedKind, settings.RewardedUnit);
    }

    // A failed load is asked again only once its back-off has passed, and only of a network that is up.
    private bool CanAsk(LoadBackOff backOff) => _ready && ApplicationManager.isOnline && !backOff.Waiting(clock());

    private LoadedAd Request(string kind, string unit)
    {
        var ad = new LoadedAd(kind, clock());
        try { ad.Fetch = network.FetchAsync(unit); }
        catch (Exception e) { ad.Fetch = Task.FromResult(AdFetch.Failed(e.Message)); }
        return ad;
    }

    // The network answers on a worker thread; the answer is taken up here, on the main thread.
    private void Arrived(LoadedAd? ad, LoadBackOff backOff)
    {
        if (ad?.Fetch is not { } fetch) return;
        // A load that never answers must not keep every later one from being asked for.
        bool late = !fetch.IsCompleted && clock() - ad.RequestedAt > LoadTimeout;
        if (!fetch.IsCompleted && !late) return;
        ad.Fetch = null;
        var answer = late ? AdFetch.Failed("no answer")
            : fetch.IsCompletedSuccessfully ? fetch.Result : AdFetch.Failed(fetch.Exception?.GetBaseException().Message ?? "cancelled");
        bool interstitial = ad.Kind == InterstitialKind;
        if (answer.Ok)
        {
            ad.Ad = answer.Ad;
            ad.Picture = answer.Picture;
            ad.Now = LoadedAd.State.Loaded;
            if (interstitial) ad.ExpiresAt = clock() + interstitialLifetime;
            backOff.Succeeded();
            if (!interstitial) Raise(OnAdLoaded, ad);
            return;
        }
        ad.Now = LoadedAd.State.Failed;
        ad.Error = answer.Error;
        backOff.Failed(clock());
        Log.Warn($"The {ad.Kind} ad did not load ({(answer.NoFill ? "no fill" : answer.Error)}); next try in {backOff.NotBefore - clock():0} s");
        if (interstitial)
        {
            adCanvas.Alive()?.SetActive(false);
            _interstitialWanted = true;
        }
        else Raise(OnAdFailedToLoad, ad);
    }

    public void ShowInterstitialAd()
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(ShowInterstitial());
    }

    private IEnumerator ShowInterstitial()
    {
        // A paused game shows it at once; a running one gets a moment's notice first.
        if (GameTime.TimeScale >= 0.1f)
        {
            adCanvas.Alive()?.SetActive(true);
            yield return Wait.ForSeconds(OverlaySeconds);
        }
        var ad = interstitialAd;
        if (AdsOn && ad is not null && ad.IsLoaded(clock()) && screen.Alive() is { } player)
        {
            player.Play(ad, null, InterstitialClosed);
            yield break;
        }
        // It expired (or went) while the overlay was up: nothing to show, so the level change that waited goes ahead now.
        adCanvas.Alive()?.SetActive(false);
        RequestAndLoadInterstitialAd();
        GameManager.Instance?.AdsExit();
    }

    private void InterstitialClosed()
    {
        if (GameTime.TimeScale < 0.1f)
        {
            GameTime.TimeScale = 1f;
            GameTime.FixedStep = GameTime.DefaultFixedStep;
        }
        StartRoutine(AfterInterstitial());
    }

    private IEnumerator AfterInterstitial()
    {
        yield return Wait.NextFrame;
        RequestAndLoadInterstitialAd();
        GameManager.Instance?.AdsExit();
        adCanvas.Alive()?.SetActive(false);
    }

    /// <summary>Plays the loaded rewarded video; false when there is none to play (or ads are off).</summary>
    public bool ShowRewardedAd()
    {
        var ad = rewardedAd;
        if (!AdsOn || ad is null || !ad.IsLoaded(clock()) || screen.Alive() is not { } player) return false;
        adCanvas.Alive()?.SetActive(true);
        player.Play(ad, () =>
        {
            ad.Earned = true;
            Raise(OnUserEarnedReward, ad);
        }, () =>
        {
            adCanvas.Alive()?.SetActive(false);
            Raise(OnAdClosed, ad);
        });
        return true;
    }

    /// <summary>For pictures of the ad screens: plays an ad of <paramref name="kind"/> as soon as one is loaded.</summary>
    public void ShowWhenLoaded(string kind) => StartRoutine(ShowOnceLoaded(kind));

    private IEnumerator ShowOnceLoaded(string kind)
    {
        bool interstitial = kind == InterstitialKind;
        double until = clock() + 30;
        yield return Wait.Until(() => (interstitial ? IsInterstitialLoaded : IsRewardedLoaded) || clock() > until);
        if (interstitial) ShowInterstitialAd();
        else ShowRewardedAd();
    }

    // One failing subscriber must not keep the others from hearing, nor throw into the frame.
    private void Raise(EventHandler<LoadedAd>? notice, LoadedAd ad)
    {
        if (notice is null) return;
        foreach (EventHandler<LoadedAd> h in notice.GetInvocationList())
        {
            try { h(this, ad); }
            catch (Exception e) { Log.Error($"Ad notice handler failed: {e}"); }
        }
    }
}
