using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Ads;

/// <summary>Hands its button (the offer to remove ads) to the application state, which shows it only while ads are on.</summary>
public sealed class AdsBtn : Behaviour
{
    public GameObject? adsBtn;

    protected override void OnStarted()
    {
        if (ApplicationManager.Instance is not { } app) return;
        app.adsBtn = adsBtn;
        app.CheckAdsBtn();
    }
}

/// <summary>Its own object shows only while ads are on (the reward card, for one).</summary>
public sealed class HideAdsBtn : Behaviour
{
    protected override void OnStarted() => GameObject.SetActive(ApplicationManager.Instance?.useAds ?? true);
}
