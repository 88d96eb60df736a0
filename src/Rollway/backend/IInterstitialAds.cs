namespace Rollway.Backend;

/// <summary>The interstitial side of the ads, as the application state paces it.</summary>
public interface IInterstitialAds
{
    bool IsInterstitialLoaded { get; }

    void ShowInterstitialAd();
}

/// <summary>Stands in until the ads controller hands itself over: nothing is ever loaded.</summary>
public sealed class NoInterstitialAds : IInterstitialAds
{
    public static readonly NoInterstitialAds Instance = new();

    public bool IsInterstitialLoaded => false;

    public void ShowInterstitialAd() { }
}
