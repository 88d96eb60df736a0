/*
 * Takes one rewarded video from loading to payment through AdsController and a reward card, with a
 * running service behind them instead of a scripted network. FramesUntil keeps the game stepping
 * while answers come in, so each stage waits for a condition and not for a set number of frames.
 * Two clocks matter: frames carry the video to its end on the device, while ShiftedClock moves the
 * service's time.
 */
using Rollway.Ads;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Ads;

/// <summary>The whole road of a rewarded video against the real service: the house ad and its picture, the full time, the token, the paid stars.</summary>
[Collection(WorldCollection.Name)]
public sealed class HouseAdsRoadTests
{
    /// <summary>
    /// Real time plus an offset that stays zero until the test sets it, so the sign-in and the
    /// loading happen at true time.
    /// </summary>
    sealed class ShiftedClock : TimeProvider
    {
        public TimeSpan Shift;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }

    [Fact]
    public async Task A_house_video_watched_to_its_end_is_paid_by_the_service_once()
    {
        var clock = new ShiftedClock();
        await using var cloud = await CloudWorld.StartAsync(clock: clock);
        var uid = await cloud.GuestWithProfileAsync();
        var catalogue = Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets")).Catalogue!;
        var ads = AdsController.Create();
        var card = RewardedAdCard.Build(Widgets.Canvas("Menu").Transform);
        card.catalogue = catalogue;
        Assert.True(cloud.FramesUntil(() => ads.IsRewardedLoaded && card.rewardButtonObj!.ActiveSelf), "no house video loaded");
        Assert.True(cloud.FramesUntil(() => ads.IsInterstitialLoaded), "no house interstitial loaded");
        Assert.True(ads.rewardedAd!.Picture!.Width > 0);

        int before = cloud.State.currentUser.stars;
        // The service's count is read apart from the device's, and a missing value counts as 0.
        var stored = int.Parse(await cloud.StoredAsync($"Users/{uid}/stars") ?? "0");
        card.rewardButton!.Press();
        var player = ads.screen!;
        Assert.True(cloud.FramesUntil(() => player.CanClose), "the video never ended");
        // The service counts the ad's time on its own clock.
        clock.Shift = TimeSpan.FromSeconds(ads.rewardedAd.Duration + 1);
        Assert.True(cloud.FramesUntil(() => card.rewardScreen!.ActiveSelf), "the reward never came");
        // The amount comes from the loaded catalogue, so changing the reward there doesn't break
        // the test.
        int stars = catalogue.RewardById(catalogue.choices.adRewardId)!.stars;
        Assert.Equal(before + stars, cloud.State.currentUser.stars);
        // Device and service must both rise by exactly one reward; a payment on one side alone, or
        // a double one, fails here.
        Assert.Equal((stored + stars).ToString(), await cloud.StoredAsync($"Users/{uid}/stars"));
    }
}
