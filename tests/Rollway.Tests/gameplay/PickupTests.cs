/*
 * Checks what may collect a pick-up, where bonus pick-ups are placed, and the goal for unlocking a
 * level. The first test builds a bare pick-up and drops balls on it, the second plays a full
 * level, and the third works on plain data. Pickup returns the item with a list that its collected
 * event fills, so a test can count the collections.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Progression;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class PickupTests
{
    /// <summary>A ball body dropped onto the pick-up from just above it.</summary>
    private static GameObject DropBall(Vector3 above, string tag)
    {
        var ball = new GameObject("Ball") { Tag = tag };
        ball.Transform.Position = above;
        ball.AddComponent<Rigidbody>();
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        return ball;
    }

    /// <summary>
    /// With childTrigger the collider sits on a child object, and TriggerParent is added there so
    /// that the item on the parent still learns of the contact.
    /// </summary>
    private static (CollectabeItem Item, List<CollectabeItem> Heard) Pickup(bool childTrigger)
    {
        var go = new GameObject("Pickup");
        go.Transform.Position = new Vector3(0, 0, 0);
        var item = go.AddComponent<FieldCollectable>();
        var effect = GameObject.CreateTemplate("Sparkle");
        item.spawnOnCollect = effect;
        var zoneObject = childTrigger ? new GameObject("Zone", go.Transform) : go;
        var zone = zoneObject.AddComponent<SphereCollider>();
        zone.Radius = 1f;
        zone.IsTrigger = true;
        if (childTrigger) zoneObject.AddComponent<TriggerParent>();
        var heard = new List<CollectabeItem>();
        item.OnItemCollected += heard.Add;
        return (item, heard);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_marble_collects_and_a_child_trigger_counts_the_same(bool childTrigger)
    {
        using var w = new Backend.TestWorld();
        var (item, heard) = Pickup(childTrigger);
        // Apart from the tag this ball equals the marble dropped later, so the tag alone explains
        // the different result. Contact begins after a fall of 0.5, when the centres are 1.5 apart
        // (radii 1 and 0.5).
        var stranger = DropBall(new Vector3(0, 2f, 0), GameObject.Untagged);
        w.Host.Frames(60);
        Assert.True(item.GameObject.ActiveSelf);
        Assert.Empty(heard);
        // Removed at once, not at the end of a frame, because the next ball starts in the same
        // place.
        EngineObject.DestroyImmediate(stranger);

        DropBall(new Vector3(0, 2f, 0), CollectabeItem.PlayerTag);
        w.Host.Frames(60);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.Equal(new[] { item }, heard);
        // Exactly one match means the effect was spawned once; comparing only the prefix allows
        // the copy a longer name.
        Assert.Single(World.RootObjects, o => o.Name.StartsWith("Sparkle", StringComparison.Ordinal));
    }

    [Fact]
    public void Bonus_pick_ups_sit_on_a_third_of_the_spawn_points_and_the_marble_takes_them()
    {
        using var w = new LevelWorld();
        var info = LevelInfo.Current!;
        Assert.Equal(3, info.spawnPoints.Count);
        w.Host.Frame();
        // A third of three spawn points is one pick-up, and it hangs under the point it was given.
        var first = Assert.Single(GameObject.FindAll<CollectabeItem>());
        Assert.Contains(first.Transform.Parent, info.spawnPoints);
        // The spawn points lie on the road's centre line at x = 0, so the marble meets the pick-up
        // without any steering.
        Assert.True(w.Host.RunUntil(() => !first.GameObject.ActiveSelf, 20f), "the marble rolled through the pick-up");
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Unlock_goal_looks_at_the_last_level_the_forest_stars_open(int goalLevel, bool met)
    {
        var levels = new LevelsDB();
        // With 12 Forest stars the needs 0, 5 and 12 are met and 20 is not, so level 3 is the last
        // one open: a goal of 3 is met, a goal of 4 is not.
        int[] needs = { 0, 5, 12, 20 };
        for (int i = 0; i < needs.Length; i++)
            levels.levels.Add(new Level { id = "Level" + (i + 1), numb = i + 1, numbStarsToUnlock = needs[i] });
        var stars = new Dictionary<string, int> { ["Forest"] = 12 };
        Assert.Equal(3, LevelGoal.LastUnlockedLevel(levels, stars)!.numb);
        Assert.Equal(met, LevelGoal.IsMet(levels, stars, goalLevel));
        // Without a Forest total only the first level counts.
        Assert.Equal(1, LevelGoal.LastUnlockedLevel(levels, new Dictionary<string, int> { ["Halloween"] = 40 })!.numb);
    }
}
