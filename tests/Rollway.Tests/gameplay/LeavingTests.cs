/*
 * Runs whole levels headlessly to check how a run ends or is left: restart, next level, menu,
 * leaderboard, the kill floor and deadly ground. Each test builds a LevelWorld, calls a method of
 * the run controller or moves the marble, steps frames, then reads the active scene, the load
 * count or the ad counter. A scene change replaces the controller, so w.Run has to be read again
 * after it, while a saved reference shows whether the old one is still in place.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Menu;

namespace Rollway.Tests.Gameplay;

/// <summary>
/// Tests of one xUnit collection do not run in parallel, which these need because they share static
/// state such as GameManager.Instance and the active scene.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class LeavingTests
{
    /// <summary>
    /// An ad is ready at every request, so only the death-screen counter decides whether one is
    /// shown. Nothing here reports the ad as closed; the test must do that.
    /// </summary>
    private sealed class FakeAds : IInterstitialAds
    {
        public int Shown;
        public bool IsInterstitialLoaded => true;
        public void ShowInterstitialAd() => Shown++;
    }

    [Fact]
    public void With_an_interstitial_due_restart_waits_for_the_ad_then_reloads_once()
    {
        using var w = new LevelWorld();
        var ads = new FakeAds();
        w.App.ads = ads;
        w.Host.Frames(5);
        var first = w.Run;
        // One below the limit: the restart adds one, the counter reaches showAdsNumb and the ad is
        // due. Showing it puts the counter back to 0.
        w.App.deathScreenCounter = w.App.showAdsNumb - 1;
        int loads = w.Loads;

        first.MenuRestart();
        w.Host.Frames(30);
        Assert.Same(first, GameManager.Instance);
        Assert.Equal(loads, w.Loads);
        Assert.Equal(1, ads.Shown);
        Assert.Equal(0, w.App.deathScreenCounter);

        // The reload hangs on this call; the 30 frames before it left the load count unchanged.
        first.AdsExit(); // the ad closed
        w.Host.Frames(30);
        Assert.Equal(loads + 1, w.Loads);
        Assert.NotSame(first, GameManager.Instance);
        Assert.Equal("Level1", Engine.Scenes.ActiveName);
        // The new run's clock starts at -3 and gains 1/60 a frame. One of the 30 frames goes to
        // the reload, so about -3 + 0.483 = -2.517 is expected.
        Assert.Equal(-3f + 29 / 60f, w.Run.elapsedTime, 0.05f);
    }

    [Fact]
    public void A_delayed_restart_dims_the_screen_first_and_never_asks_for_an_ad()
    {
        using var w = new LevelWorld();
        w.Host.Frames(3);
        int loads = w.Loads;
        w.Run.Restart(0.5f);
        Assert.True(w.Run.darkenScreen!.ActiveSelf);
        // 0.4 s is short of the 0.5 s delay; the further 0.2 s makes 0.6 s and passes it.
        w.Host.RunFor(0.4f);
        Assert.Equal(loads, w.Loads);
        w.Host.RunFor(0.2f);
        Assert.Equal(loads + 1, w.Loads);
        Assert.Equal(0, w.App.deathScreenCounter);
    }

    [Fact]
    public void Without_an_ad_due_restart_and_next_level_act_at_once()
    {
        using var w = new LevelWorld();
        w.Host.Frames(3);
        w.Run.MenuRestart();
        w.Host.Frames(2);
        Assert.Equal(1, w.App.deathScreenCounter);
        Assert.Equal("Level1", Engine.Scenes.ActiveName);

        w.Run.NextLevel();
        w.Host.Frames(2);
        Assert.Equal("Level2", Engine.Scenes.ActiveName);
        Assert.Equal("2.Level2", w.Run.LevelTexts[0].Text);
        // Level2 is the last level of this catalogue, so no level follows it.
        Assert.Null(w.Run.nextLevel);
    }

    [Fact]
    public void Menu_without_a_menu_scene_goes_back_to_the_first_level_with_the_stage_stored()
    {
        // Only Level1 and Level2 are registered. Starting in Level2 makes the fall back to Level1
        // visible as a change of scene.
        using var w = new LevelWorld(first: "Level2");
        w.Host.Frames(3);
        w.Run.ExitToMainMenu();
        w.Host.Frame();
        Assert.Equal(1, MenuManager.menuStageSelect);
        Assert.Equal("Level1", Engine.Scenes.ActiveName);

        w.Run.OpenLeaderboard();
        w.Host.Frame();
        Assert.Equal(2, MenuManager.menuStageSelect);
    }

    [Fact]
    public void Ghost_toggle_on_hides_the_ghost_next_time_and_is_remembered()
    {
        using var w = new LevelWorld();
        w.Host.Frames(2);
        Assert.False(w.Run.useGhost!.IsOn); // the toggle shows "hide ghost", off by default
        // The toggle is the inverse of addGhost: on means no ghost, stored as 0. The default of -1
        // in the read below tells a stored 0 from a missing key.
        w.Run.useGhost.IsOn = true;
        Assert.False(w.Run.addGhost);
        Assert.Equal(0, Preferences.GetInt(GameManager.UseGhostKey, -1));
        w.Run.MenuRestart();
        w.Host.Frames(2);
        Assert.False(w.Run.addGhost);
        Assert.True(w.Run.useGhost!.IsOn);
    }

    [Fact]
    public void Falling_into_the_kill_floor_loses_the_run_and_removes_the_marble()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.3f);
        var marble = Ball.BallController.Instance!;
        // The road reaches 6 units to each side, so x = 40 is clear of it. The kill floor spans x
        // -100 to 100 and y 18 to 22, so the marble drops into it from 30.
        marble.ballRigidbody!.Position = new System.Numerics.Vector3(40f, 30f, -100f); // beside the road, above the floor
        Assert.True(w.Host.RunUntil(() => !w.Run.IsRunning, 5f));
        Assert.True(w.Run.darkenScreen!.ActiveSelf);
        Assert.True(w.Host.RunUntil(() => !marble, 3f));
    }

    [Fact]
    public void Rolling_onto_deadly_ground_ends_the_run()
    {
        // The callback runs after the standard courses are registered and before the scene loads,
        // so this registration is the one Level1 is built from.
        using var w = new LevelWorld(world =>
        {
            // Level1's road turns deadly 40 units after the start.
            var file = LevelWorld.StraightCourse("Level1");
            var road = file.pieces[0];
            // Both strips contain point 20, at z = -40, so the road has no gap where the grass
            // turns into hazard.
            file.pieces[0] = new Rollway.Scenes.CoursePiece { shape = "strip", points = road.points!.Take(21).ToList(), width = 12, thickness = 0.6f, material = "grass" };
            file.pieces.Add(new Rollway.Scenes.CoursePiece { shape = "strip", points = road.points!.Skip(20).ToList(), width = 12, thickness = 0.6f, material = "hazard", layer = "deadly" });
            Rollway.Scenes.LevelScenes.Register("Level1", file, world.Levels);
        });
        w.Host.Frame();
        Assert.True(w.Run.IsRunning);
        Assert.True(w.Host.RunUntil(() => !w.Run.IsRunning, 12f), "the marble reached the deadly stretch");
        Assert.True(w.Run.darkenScreen!.ActiveSelf);
        Assert.InRange(w.Run.elapsedTime, 0.5f, 6f);
        Assert.False(Ball.BallController.Instance!.allowUpdate);
        var z = Ball.BallController.Instance.Transform.Position.Z;
        Assert.InRange(z, -70f, -38f); // it died on the deadly road, not by falling off
    }
}
