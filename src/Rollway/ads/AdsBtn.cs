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

/// <summary>Its own object shows only while ads are on (the reward card, for one), also after a profile change turned them off.</summary>
public sealed class HideAdsBtn : Behaviour
{
    private bool _listening;

    protected override void OnStarted()
    {
        if (!_listening)
        {
            ApplicationManager.OnUpdateUserAction += Check;
            _listening = true;
        }
        Check();
    }

    protected override void OnDestroyed()
    {
        if (_listening) ApplicationManager.OnUpdateUserAction -= Check;
    }

    private void Check()
    {
        if (!IsDestroyed) GameObject.SetActive(ApplicationManager.Instance?.useAds ?? true);
    }
}
