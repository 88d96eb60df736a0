using Rollway.Ads;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Tests.Gameplay;

namespace Rollway.Tests.Ads;

/// <summary>Interstitials between levels: every third counted level change, only when one is loaded, and the change always goes ahead.</summary>
[Collection(WorldCollection.Name)]
public sealed class InterstitialTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LevelWorld W;
        public readonly ScriptedAdNetwork Net = new();
        public readonly AdsController Ads;

        public Rig(bool noFill = false)
        {
            W = new LevelWorld();
            ApplicationManager.isOnline = true;
            Net.NoFill = noFill;
            Ads = AdsController.Create();
            Ads.network = Net;
            W.Host.Frames(3);
        }

        public AdScreen Screen => Ads.screen!;
        public int Interstitials => Net.Fetches.Count(u => u == AdsController.InterstitialKind);

        /// <summary>Makes one level change; true when an interstitial played before it (and was closed), false when it went ahead at once.</summary>
        public bool Change(Action act)
        {
            int loads = W.Loads;
            act();
            if (W.Host.RunUntil(() => W.Loads > loads || Screen.Playing is not null, 2f) && W.Loads > loads) return false;
            Assert.NotNull(Screen.Playing);
            Assert.False(Screen.CanClose); // an ad runs its time before it can be closed
            Assert.True(W.Host.RunUntil(() => Screen.CanClose, 10f), "the ad never ended");
            Assert.Equal(loads, W.Loads); // the level change waits for the close
            Screen.Close();
            Assert.True(W.Host.RunUntil(() => W.Loads > loads, 2f), "the level change never came after the ad");
            Assert.False(Ads.adCanvas!.ActiveSelf);
            return true;
        }

        public void Dispose()
        {
            W.Dispose();
            GameTime.TimeScale = 1f;
        }
    }

    [Fact]
    public void Every_third_level_change_brings_an_interstitial_and_the_change_follows_its_close()
    {
        using var r = new Rig();
        var shown = new List<int>();
        for (int change = 1; change <= 7; change++)
        {
            var run = r.W.Run;
            if (r.Change(change == 1 ? run.NextLevel : run.MenuRestart)) shown.Add(change);
        }
        Assert.Equal([3, 6], shown);
        Assert.Equal("Level2", Engine.Scenes.ActiveName);
    }

    [Fact]
    public void With_none_loaded_at_the_third_change_it_goes_ahead_at_once_and_the_sixth_tries_again()
    {
        using var r = new Rig(noFill: true);
        Assert.False(r.Ads.IsInterstitialLoaded);
        var shown = new List<int>();
        for (int change = 1; change <= 6; change++)
        {
            if (change == 4)
            {
                r.Net.NoFill = false;
                r.W.Host.RunFor((float)LoadBackOff.First + 1f);
                // Loaded while the counter still stands at 3, it must not cover the run in play.
                Assert.True(r.Ads.IsInterstitialLoaded);
                Assert.Null(r.Screen.Playing);
            }
            if (r.Change(r.W.Run.MenuRestart)) shown.Add(change);
        }
        Assert.Equal([6], shown);
    }

    // The ad could expire while the overlay was up; the level change that waited for it must still happen.
    [Fact]
    public void An_interstitial_that_expires_during_the_overlay_lets_the_change_go_ahead_at_once()
    {
        using var r = new Rig();
        r.Ads.interstitialLifetime = 0.2f;
        r.Ads.RequestAndLoadInterstitialAd();
        r.W.Host.Frame();
        r.W.App.deathScreenCounter = r.W.App.showAdsNumb - 1;
        int loads = r.W.Loads;
        r.W.Run.MenuRestart();
        r.W.Host.Frames(2);
        Assert.True(r.Ads.adCanvas!.ActiveSelf);
        Assert.True(r.W.Host.RunUntil(() => r.W.Loads > loads, 1.5f), "the restart waited for an ad that was gone");
        Assert.Null(r.Screen.Playing);
        Assert.False(r.Ads.adCanvas.ActiveSelf);
    }

    [Fact]
    public void A_paused_game_shows_it_at_once_without_the_overlay_and_runs_again_after_it()
    {
        using var r = new Rig();
        r.W.App.deathScreenCounter = r.W.App.showAdsNumb - 1;
        r.W.Run.Pause(true);
        GameTime.FixedStep = 0.01f;
        r.W.Run.MenuRestart();
        r.W.Host.Frames(2);
        Assert.NotNull(r.Screen.Playing);
        Assert.False(r.Ads.adCanvas!.ActiveSelf);
        Assert.True(r.W.Host.RunUntil(() => r.Screen.CanClose, 10f));
        int loads = r.W.Loads;
        r.Screen.Close();
        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal(GameTime.DefaultFixedStep, GameTime.FixedStep);
        Assert.True(r.W.Host.RunUntil(() => r.W.Loads > loads, 2f));
    }

    // The screens under an ad took its keys: Escape paused the level or went back in the menu behind it.
    [Fact]
    public void Keys_are_held_back_while_an_ad_plays_and_Escape_closes_it_once_it_ran()
    {
        using var r = new Rig();
        r.W.App.deathScreenCounter = r.W.App.showAdsNumb - 1;
        int loads = r.W.Loads;
        r.W.Run.MenuRestart();
        Assert.True(r.W.Host.RunUntil(() => r.Screen.Playing is not null, 2f));
        r.W.Keys.Tap(Key.Escape);
        r.W.Host.Frames(3);
        Assert.False(GameManager.gameIsPaused);
        Assert.NotNull(r.Screen.Playing); // too early to close

        Assert.True(r.W.Host.RunUntil(() => r.Screen.CanClose, 10f));
        r.W.Keys.Press(Key.Escape);
        r.W.Host.Frames(5);
        Assert.Null(r.Screen.Playing);
        Assert.True(r.W.Host.RunUntil(() => r.W.Loads > loads, 2f));
        Assert.False(GameManager.gameIsPaused); // the held key that closed it is not the level's
        r.W.Keys.Release(Key.Escape);
        r.W.Host.Frames(2);
        Assert.Same(r.W.Keys, Input.Backend);
        r.W.Keys.Tap(Key.Escape);
        r.W.Host.Frames(2);
        Assert.True(GameManager.gameIsPaused);
        r.W.Run.Pause(false);
    }

    [Fact]
    public void A_player_who_bought_ad_removal_never_sees_one_and_no_ad_is_even_asked_for()
    {
        using var r = new Rig();
        r.W.App.DisableAds();
        int asked = r.Net.Fetches.Count;
        for (int change = 1; change <= 6; change++) Assert.False(r.Change(r.W.Run.MenuRestart));
        r.Ads.RequestAndLoadInterstitialAd();
        r.Ads.RequestAndLoadRewardedAd();
        r.W.Host.Frames(3);
        Assert.Equal(asked, r.Net.Fetches.Count);
        Assert.False(r.Ads.IsInterstitialLoaded);
        Assert.False(r.Ads.ShowRewardedAd());
    }

    // A network with no ad to give was asked again every frame; now it is left alone for 30 s, then 60, then 120.
    [Fact]
    public void No_fill_backs_off_from_thirty_seconds_doubling_and_a_success_starts_over()
    {
        using var r = new Rig();
        r.Net.NoFill = true;
        r.Ads.RequestAndLoadInterstitialAd();
        double start = r.Ads.clock();
        var asks = new List<double>();
        int seen = r.Interstitials;
        while (r.Ads.clock() - start < 215)
        {
            r.W.Host.Frames(30);
            if (r.Interstitials > seen) asks.Add(Math.Round(r.Ads.clock() - start));
            seen = r.Interstitials;
        }
        Assert.Equal([30d, 90d, 210d], asks.Select(a => Math.Round(a / 10) * 10).ToList());

        r.Net.NoFill = false;
        r.W.Host.RunFor(250f);
        Assert.True(r.Ads.IsInterstitialLoaded);

        // A load that never answers counts as failed after a minute, so the next one is still asked for.
        r.Net.Silent = true;
        r.Ads.interstitialAd = null;
        r.Ads.RequestAndLoadInterstitialAd();
        r.W.Host.RunFor((float)AdsController.LoadTimeout + 1f);
        Assert.Equal(LoadedAd.State.Failed, r.Ads.interstitialAd!.Now);
        r.Net.Silent = false;
        r.W.Host.RunFor((float)LoadBackOff.First + 1f);
        Assert.True(r.Ads.IsInterstitialLoaded);
        r.Ads.interstitialBackOff.Failed(r.Ads.clock());
        Assert.Equal(LoadBackOff.First, r.Ads.interstitialBackOff.NotBefore - r.Ads.clock(), 3);
    }
}
