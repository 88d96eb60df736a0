using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Ads;

/// <summary>One ad the controller asked for, from the request to its close: what the SDK calls an interstitial or a rewarded ad.</summary>
public sealed class LoadedAd(string kind, double requestedAt)
{
    public enum State { Loading, Loaded, Failed, Showing, Closed }

    public string Kind { get; } = kind;
    public double RequestedAt { get; } = requestedAt;
    public State Now { get; internal set; } = State.Loading;
    public HouseAd? Ad { get; internal set; }
    public Picture? Picture { get; internal set; }
    public string Error { get; internal set; } = "";
    /// <summary>Clock time after which a loaded ad may no longer be shown.</summary>
    public double ExpiresAt { get; internal set; } = double.PositiveInfinity;
    /// <summary>The video played its full time (rewarded ads).</summary>
    public bool Earned { get; internal set; }
    /// <summary>Its reward has been asked for: a video pays once, however many notices say it was watched.</summary>
    public bool Claimed { get; set; }

    internal Task<AdFetch>? Fetch;

    /// <summary>Seconds the ad plays.</summary>
    public float Duration => Ad is null ? 0f : (float)Math.Clamp(Ad.Duration, 0, 60);

    public bool IsLoaded(double now) => Now == State.Loaded && now < ExpiresAt;
}
