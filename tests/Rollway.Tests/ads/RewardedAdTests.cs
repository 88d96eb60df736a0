/*
 * Drives reward cards and AdsController against a ScriptedAdNetwork, whose token and claim answers
 * a test can set and whose calls it can count. Pressing a card's button plays the video; when it
 * has run its time, a token is asked for, the claim is sent with it, and stars are added only on a
 * yes. Rig builds that world and Watch runs the path up to the answer, leaving the ad open so that
 * tests can check the payment before the close.
 */
using Rollway.Ads;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Tests.Backend;
using Rollway.UI;

namespace Rollway.Tests.Ads;

/// <summary>A watched rewarded video pays its stars once, and only when the service said yes to this very video.</summary>
[Collection(WorldCollection.Name)]
public sealed class RewardedAdTests
{
    /// <summary>
    /// One world per test, holding the player, the ads, a notice and one or more cards. Dispose it,
    /// since it changes process-wide state.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly TestWorld W = new();
        public readonly ScriptedAdNetwork Net = new();
        public readonly ApplicationManager App;
        public readonly AdsController Ads;
        public readonly Notification Notice;
        public readonly Catalogue Catalogue = new();
        public readonly List<RewardedAddController> Cards = new();

        public Rig(int cards = 1)
        {
            ApplicationManager.isOnline = true;
            App = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
            // The catalogue is filled by hand with one reward of 25 stars, and adRewardId points
            // to it; the 25 in the tests comes from here.
            Catalogue.rewards.rewards.Add(new BaseReward { rewardId = "ad_video", stars = 25 });
            Catalogue.choices.adRewardId = "ad_video";
            Ads = AdsController.Create();
            // Swapped in before the frames below run, so the loads they bring go to the scripted
            // network.
            Ads.network = Net;
            var canvas = Widgets.Canvas("Menu");
            Notice = Notification.Create(canvas.Transform);
            // The cards sit on separate pages but share one controller, so they all hear the same
            // video end.
            for (int i = 0; i < cards; i++)
            {
                var card = RewardedAdCard.Build(Widgets.Node("Page" + i, canvas.Transform).Stretch().Transform);
                card.catalogue = Catalogue;
                Cards.Add(card);
            }
            // A few frames let the first video load and the cards show their buttons; Watch fails
            // at once without an offer.
            W.Host.Frames(3);
        }

        public RewardedAddController Card => Cards[0];
        public AdScreen Screen => Ads.screen!;
        public int Stars => App.currentUser.stars;

        /// <summary>Presses the card's button and lets the video run its time; the reward goes out as it ends.</summary>
        public void Watch()
        {
            Assert.True(Card.rewardButtonObj!.ActiveSelf, "no video on offer");
            Card.rewardButton!.Press();
            Assert.NotNull(Screen.Playing);
            Assert.False(Screen.CanClose);
            Assert.True(W.Host.RunUntil(() => Screen.CanClose, 10f), "the video never ended");
            // The token and the claim are answered after the video ends, so the result needs a
            // little more time before it can be checked.
            W.Host.RunFor(0.5f);
        }

        public void Dispose()
        {
            // The flag is static and would otherwise leave the next test online.
            ApplicationManager.isOnline = false;
            W.Dispose();
        }
    }

    [Fact]
    public void A_watched_video_pays_once_shows_the_reward_and_a_fresh_video_comes_after_the_close()
    {
        using var r = new Rig();
        int before = r.Stars;
        r.Watch();
        Assert.Equal(before + 25, r.Stars);
        // The claim names the reward and carries the token given for this video, which ties the
        // payment to it.
        Assert.Equal([("ad_video", "token-1")], r.Net.Claims);
        Assert.True(r.Card.rewardScreen!.ActiveSelf);
        Assert.Equal("+25", r.Card.rewardText!.Text);

        int fetches = r.Net.Fetches.Count;
        r.Screen.Close();
        r.W.Host.Frames(3);
        // Closing is what asks for the next video: the count was taken after the payment, with the
        // ad still open.
        Assert.True(r.Net.Fetches.Count > fetches);
        Assert.True(r.Card.rewardButtonObj!.ActiveSelf);
        // Checked again after the close, so that closing can't pay a second time.
        Assert.Equal(before + 25, r.Stars);
    }

    // Two reward buttons heard the one video end and each claimed it: the stars came twice on the device.
    [Fact]
    public void Two_buttons_hearing_the_same_video_claim_it_once()
    {
        using var r = new Rig(cards: 2);
        int before = r.Stars;
        r.Watch();
        Assert.Single(r.Net.Claims);
        // The token is asked for once too, so the second card stops before the service is involved
        // at all, not just before the claim.
        Assert.Equal(1, r.Net.TokenAsks);
        Assert.Equal(before + 25, r.Stars);
    }

    // The stars were added whatever the service answered, and vanished at the next refresh.
    [Theory]
    [InlineData("refused")]
    [InlineData("claim failed")]
    [InlineData("no token")]
    public void A_refused_or_failed_claim_adds_nothing_and_says_so(string how)
    {
        using var r = new Rig();
        switch (how)
        {
            // The call itself succeeds and the service's answer is no, unlike the next case, where
            // no answer arrives.
            case "refused": r.Net.ClaimAnswer = CloudResult<bool>.Ok(false); break;
            case "claim failed": r.Net.ClaimAnswer = CloudResult<bool>.Fail(CloudErrors.Network, "down"); break;
            case "no token": r.Net.TokenAnswer = CloudResult<string>.Fail("ad_not_finished", "too early", 409); break;
        }
        int before = r.Stars;
        r.Watch();
        Assert.Equal(before, r.Stars);
        Assert.False(r.Card.rewardScreen!.ActiveSelf);
        Assert.Equal(RewardedAddController.FailedText, r.Notice.notificationMessage!.Text);
        // Without a token there is nothing to claim with, so no claim goes out; in the other two
        // cases one goes out and fails.
        Assert.Equal(how == "no token" ? 0 : 1, r.Net.Claims.Count);
    }

    [Fact]
    public void Offline_at_the_end_of_the_video_nothing_is_claimed_or_shown()
    {
        using var r = new Rig();
        int before = r.Stars;
        r.Card.rewardButton!.Press();
        // The connection drops after the video has started: it still runs to its end, and the
        // online check has to happen there rather than at the press.
        ApplicationManager.isOnline = false;
        Assert.True(r.W.Host.RunUntil(() => r.Screen.CanClose, 10f));
        r.W.Host.RunFor(0.5f);
        Assert.Equal(before, r.Stars);
        Assert.Empty(r.Net.Claims);
        Assert.False(r.Card.rewardScreen!.ActiveSelf);
    }

    [Fact]
    public void The_offer_waits_for_a_loaded_video_and_is_gone_for_a_player_without_ads()
    {
        using var r = new Rig();
        Assert.True(r.Card.rewardButtonObj!.ActiveSelf);
        r.App.DisableAds();
        r.App.AddStars(0); // the next profile update hides the card already on screen
        r.W.Host.Frame();
        Assert.False(r.Card.GameObject.ActiveSelf);
        var page = Widgets.Node("Later", null).Stretch();
        // Built after ads were removed, this card never saw the profile update above, so it has to
        // hide itself from the player's current state.
        var later = RewardedAdCard.Build(page.Transform);
        r.W.Host.Frames(2);
        Assert.False(later.GameObject.ActiveSelf);
        Assert.False(r.Ads.ShowRewardedAd());
    }
}
