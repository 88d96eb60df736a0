using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Ads;

/// <summary>
/// The reward button: offers a rewarded video while one is loaded and pays its stars once it was
/// watched. The stars are added only when the service granted them for this very video, once per
/// video however often it says it was watched; a refusal or a lost answer is told to the player.
/// </summary>
public sealed class RewardedAddController : Behaviour
{
    public const string FailedText = "The reward could not be added. Please try again later.";

    /// <summary>The catalogue reward a watched video pays.</summary>
    public string rewardId = "";
    public Button? rewardButton;
    /// <summary>Shown when the reward was granted.</summary>
    public GameObject? rewardScreen;
    /// <summary>The button's object: shown only while a video is loaded.</summary>
    public GameObject? rewardButtonObj;
    /// <summary>A prompt, hidden when the video starts.</summary>
    public GameObject? rewardRequestObj;
    public int retryCount = 5;
    public int retry;
    /// <summary>The ads controller; the game's when not set.</summary>
    public AdsController? ads;
    /// <summary>Where the reward is looked up; the game's catalogue when not set.</summary>
    public Catalogue? catalogue;

    /// <summary>Stars granted by the last claim, for the reward screen.</summary>
    public int lastStars;
    public Label? rewardText;

    private AdsController? _subscribed;

    private AdsController? Ads => ads.Alive() ?? AdsController.Instance;

    protected override void OnCreated() => HideAll();

    // Again when it starts: a builder sets the objects just after making the component.
    private void HideAll()
    {
        rewardButtonObj.Alive()?.SetActive(false);
        rewardRequestObj.Alive()?.SetActive(false);
        rewardScreen.Alive()?.SetActive(false);
    }

    protected override void OnStarted()
    {
        HideAll();
        if (rewardButton.Alive() is { } b)
        {
            b.Pressed.Clear();
            b.Pressed.Add(ShowReward);
        }
        if (rewardId.Length == 0) rewardId = (catalogue ?? Catalogue.Current)?.choices.adRewardId ?? "";
        retry = 0;
        var controller = Ads;
        if (controller is null) return;
        if (!controller.IsRewardedLoaded) controller.RequestAndLoadRewardedAd();
        controller.OnAdLoaded += CheckButton;
        controller.OnUserEarnedReward += CollectReward;
        controller.OnAdFailedToLoad += FailedToLoadAd;
        controller.OnAdClosed += AdClosed;
        _subscribed = controller;
        CheckButton(controller, null);
    }

    protected override void OnDestroyed()
    {
        if (_subscribed is not { } c) return;
        c.OnAdLoaded -= CheckButton;
        c.OnUserEarnedReward -= CollectReward;
        c.OnAdFailedToLoad -= FailedToLoadAd;
        c.OnAdClosed -= AdClosed;
        _subscribed = null;
    }

    private void CheckButton(object? sender, LoadedAd? ad)
    {
        bool loaded = Ads?.IsRewardedLoaded == true;
        rewardButtonObj.Alive()?.SetActive(loaded);
        rewardRequestObj.Alive()?.SetActive(loaded);
    }

    public void ShowReward()
    {
        rewardRequestObj.Alive()?.SetActive(false);
        rewardButtonObj.Alive()?.SetActive(false);
        if (Ads?.ShowRewardedAd() != true) CheckButton(this, null);
    }

    private void AdClosed(object? sender, LoadedAd ad)
    {
        rewardButtonObj.Alive()?.SetActive(false);
        Ads?.RequestAndLoadRewardedAd();
    }

    private void FailedToLoadAd(object? sender, LoadedAd ad)
    {
        rewardButtonObj.Alive()?.SetActive(false);
        rewardRequestObj.Alive()?.SetActive(false);
        if (ApplicationManager.isOnline && retry <= retryCount)
        {
            retry++;
            // The controller waits out its back-off before it asks the network again.
            Ads?.RequestAndLoadRewardedAd();
        }
    }

    private void CollectReward(object? sender, LoadedAd ad)
    {
        if (!GameObject.ActiveInHierarchy) return;
        StartRoutine(Collect(ad));
    }

    private IEnumerator Collect(LoadedAd ad)
    {
        yield return Wait.ForSeconds(0.1f);
        rewardButtonObj.Alive()?.SetActive(false);
        if (!ApplicationManager.isOnline || ad.Claimed || ad.Ad is null) yield break;
        ad.Claimed = true;
        var reward = (catalogue ?? Catalogue.Current)?.RewardById(rewardId);
        var network = Ads?.network;
        if (reward is null || network is null)
        {
            Log.Error($"Ad reward '{rewardId}' is not in the catalogue");
            Failed();
            yield break;
        }
        var token = network.RewardTokenAsync(ad.Ad);
        yield return Wait.Until(() => token.IsCompleted);
        if (!token.IsCompletedSuccessfully || !token.Result.Success || token.Result.Value is not { Length: > 0 } t)
        {
            Log.Warn($"No ad reward token: {(token.IsCompletedSuccessfully ? token.Result.ErrorCode + ": " + token.Result.Message : "failed inside")}");
            Failed();
            yield break;
        }
        var claim = network.ClaimRewardAsync(rewardId, t);
        yield return Wait.Until(() => claim.IsCompleted);
        if (claim.IsCompletedSuccessfully && claim.Result is { Success: true, Value: true })
        {
            lastStars = reward.stars;
            if (rewardText.Alive() is { } label) label.Text = $"+{reward.stars}";
            rewardScreen.Alive()?.SetActive(true);
            ApplicationManager.Instance?.AddStars(reward.stars);
        }
        else Failed();
        yield return Wait.ForSeconds(0.5f);
        if (Ads is { IsRewardedLoaded: false } controller) controller.RequestAndLoadRewardedAd();
    }

    private static void Failed() => Notification.Instanse?.DisplayErrorMessage(FailedText);
}
