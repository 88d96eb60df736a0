/*
 * Checks how boosts are spent, refused and shown during a run. Each test builds a Fixture that
 * loads the shipped catalogue, seeds the player's items and stored rewind choice, and plays the
 * level to two seconds. Boosts are then used through BoostsController or a key, and the results
 * are read from the run's clock, the buttons and the item counts.
 */
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.Tests.Gameplay;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Marble;

[Collection(WorldCollection.Name)]
public sealed class BoostTests
{
    /// <summary>
    /// Owns the level world and the static Catalogue.Current for one test, so it must be disposed
    /// before another test sets up its own.
    /// </summary>
    private sealed class Fixture : IDisposable
    {
        public readonly LevelWorld World;

        public Fixture(Dictionary<string, int> owned, int storedRewind = 0)
        {
            Catalogue.Current = Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
            // The items and the stored choice are seeded in the world's setup callback. The
            // dictionary is copied, so spending boosts does not change the one the test passed in.
            World = new LevelWorld(w =>
            {
                w.App.currentUser.items = new Dictionary<string, int>(owned);
                Preferences.SetInt(BoostsController.RevertPreference, storedRewind);
            });
            // Gives the run two seconds of history, so a rewind has something to run back over.
            World.RunUntilClock(2f);
        }

        public BoostsController Boosts => GameObject.FindFirst<BoostsController>()!;
        public GameManager Run => World.Run;
        /// <summary>
        /// An item missing from the dictionary counts as zero.
        /// </summary>
        public int Owned(string id) => World.App.currentUser.items!.GetValueOrDefault(id);

        public void Dispose()
        {
            World.Dispose();
            Catalogue.Current = null;
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_rewind_spends_one_boost_per_press_and_waits_for_the_rewind_to_end(int owned)
    {
        using var f = new Fixture(new() { ["Item40"] = owned });
        var boosts = f.Boosts;
        float clock = f.Run.elapsedTime;
        // Two presses in one frame: at most one is spent.
        bool first = boosts.UseBoost("Item40");
        bool second = boosts.UseBoost("Item40");
        Assert.Equal(owned > 0, first);
        Assert.False(second);
        // With 3 owned the first press leaves 2 and the second takes nothing; with 0 owned the
        // count must not go below zero.
        Assert.Equal(Math.Max(0, owned - 1), f.Owned("Item40"));
        Assert.Equal(owned > 0, f.Run.reverseTime);
        // No penalty on the plain rewind: the clock only runs back from here.
        Assert.True(f.Run.elapsedTime <= clock);
        Assert.False(boosts.revertBtn.button!.Interactable);
        if (owned == 0) return;

        f.World.Host.Frame();
        // A frame later the rewind is still running, so a press is refused even if boosts are
        // left.
        Assert.False(boosts.UseBoost("Item40"));
        Assert.True(f.World.Host.RunUntil(() => !f.Run.reverseTime, 10f));
        Assert.True(f.Run.elapsedTime < clock);
        f.World.Host.Frame();
        // With 3 owned, 2 are left here, so the button comes back and the next press leaves 1.
        // With 1 owned, none is left and the button stays off.
        Assert.Equal(owned > 1, boosts.revertBtn.button.Interactable);
        Assert.Equal(owned > 1, boosts.UseBoost("Item40"));
        Assert.Equal(Math.Max(0, owned - 2), f.Owned("Item40"));
    }

    [Theory]
    [InlineData("Item41", 1.0f, "+1.00")]
    [InlineData("Item42", 1.5f, "+1.50")]
    [InlineData("Item43", 0f, "")]
    public void A_boost_with_a_penalty_adds_it_to_the_clock_and_shows_it(string id, float penalty, string shown)
    {
        using var f = new Fixture(new() { [id] = 2 });
        var boosts = f.Boosts;
        float clock = f.Run.elapsedTime;
        Assert.True(boosts.UseBoost(id));
        // The expected time goes through RoundClock as well, since the run's clock is rounded when
        // the penalty is added.
        Assert.Equal(GameManager.RoundClock(clock + penalty), f.Run.elapsedTime, 3);
        // A hidden message counts as empty text, which is what the boost without a penalty
        // expects.
        Assert.Equal(shown, boosts.TimerMessage!.GameObject.ActiveSelf ? boosts.TimerMessage.Text : "");
        Assert.Equal(1, f.Owned(id));
    }

    [Fact]
    public void The_last_boost_of_a_variant_moves_the_choice_to_one_still_owned_and_a_stale_choice_falls_back()
    {
        // The stored choice points past the variants: the first owned one is taken instead.
        using var f = new Fixture(new() { ["Item40"] = 1, ["Item41"] = 2 }, storedRewind: 7);
        var boosts = f.Boosts;
        Assert.Equal(0, boosts.selectedRevert);
        Assert.True(boosts.UseBoost("Item40"));
        // Item40 was the only one of its kind, so the choice moves on to index 1, Item41, and is
        // stored there. Its untouched count of 2 is what the button now shows.
        Assert.Equal(1, boosts.selectedRevert);
        Assert.Equal(1, Preferences.GetInt(BoostsController.RevertPreference));
        Assert.Equal("2", boosts.revertBtn.count!.Text);
        Assert.False(boosts.revertSelect[0].button!.Interactable);
    }

    [Fact]
    public void Boosts_stop_working_when_the_run_stops()
    {
        using var f = new Fixture(new() { ["Item40"] = 3, ["Item43"] = 3 });
        f.Run.Dead();
        // The button is refreshed during a frame, so one must pass after the death before it is
        // read.
        f.World.Host.Frame();
        Assert.False(f.Boosts.revertBtn.button!.Interactable);
        Assert.False(f.Boosts.UseBoost("Item40"));
        Assert.False(f.Boosts.UseBoost("Item43"));
        Assert.Equal(3, f.Owned("Item40"));
    }

    [Fact]
    public void The_keys_press_the_chosen_boost()
    {
        using var f = new Fixture(new() { ["Item43"] = 2 });
        // The key is down for a single frame and must spend exactly one boost, from 2 to 1.
        f.World.Keys.Press(BoostKeys.SlowDown);
        f.World.Host.Frame();
        f.World.Keys.Release(BoostKeys.SlowDown);
        Assert.Equal(1, f.Owned("Item43"));
    }
}
