/*
 * Checks the parts that move the marble on show: the two rotators driven by one stored slider
 * value, and the trail drawn behind a preview that does not travel. The rotation tests build a
 * small rig of holder, skin and earth, set the slider and then advance time, either by calling
 * Step directly or by running host frames. The trail test gives a made-up velocity and watches the
 * points grow and shrink. Components read their settings when they start, so preferences are
 * written before the rig is built.
 */
using System.Numerics;
using Rollway.Customize;
using Rollway.Engine;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Customize;

/// <summary>The showcase rotators and the preview trail.</summary>
[Collection(WorldCollection.Name)]
public class ShowcaseTests
{
    /// <summary>
    /// Parent and earth are assigned before the first frame, so they are in place when the rotator
    /// starts. The transform returned as Marble is the holder, the one the rotator has as its
    /// parent.
    /// </summary>
    static (BasicRotation Rotation, Transform Marble, Transform Earth) Rig(TestWorld world)
    {
        var holder = new GameObject("Holder");
        var skin = new GameObject("Skin", holder.Transform);
        var earth = new GameObject("Earth");
        var rotation = skin.AddComponent<BasicRotation>();
        rotation.parent = holder.Transform;
        rotation.earth = earth.Transform;
        world.Host.Frame();
        return (rotation, holder.Transform, earth.Transform);
    }

    /// <summary>
    /// With a multiplier of 180 the spin is slider × 180, so 0.5 gives 90. The sway limit is 45 ×
    /// slider × sin(1), about 18.9 for 0.5 and 37.9 for 1; the roll column rounds these up and is
    /// used with a 5% margin.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 19f, 90f)]
    [InlineData(1f, 38f, 180f)]
    public void The_slider_sets_the_spin_and_the_sway(float slider, float maxRoll, float spinPerSecond)
    {
        using var world = new TestWorld();
        var (rotation, _, _) = Rig(world);
        rotation.rotationSpeedMultiplier = 180f;
        // Starts tilted by 0.3 radians, about 17°, so the resting case has to bring the marble
        // upright and cannot pass by never moving.
        rotation.parent!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        rotation.SetRotationSpeed(slider);
        Assert.Equal(slider, Preferences.GetFloat(BasicRotation.SliderKey));
        Assert.Equal(spinPerSecond, rotation.rotationSpeed, 3);
        float most = 0;
        // 600 steps of a sixtieth make ten seconds, long enough for the sway to come near its peak
        // or for the tilt to die away.
        for (int i = 0; i < 600; i++)
        {
            rotation.Step(1f / 60f);
            most = MathF.Max(most, MathF.Abs(rotation.Roll));
        }
        // At rest the marble settles upright; moving, it sways by up to 45° × slider × sin(1).
        if (slider == 0) Assert.True(MathF.Abs(rotation.Roll) < 0.01f, $"roll {rotation.Roll}");
        else Assert.InRange(most, maxRoll * 0.95f, slider * 45f * MathF.Sin(1f) + 0.01f);
    }

    [Fact]
    public void The_jump_plays_only_above_half_speed()
    {
        using var world = new TestWorld();
        var (rotation, _, _) = Rig(world);
        rotation.SetRotationSpeed(0.5f);
        // The jump comes by itself over time, so the test waits 2400 frames at exactly half speed
        // to show that the limit itself does not count as above.
        for (int i = 0; i < 60 * 40; i++) world.Host.Frame();
        Assert.Equal(0, rotation.jumps);
        rotation.SetRotationSpeed(0.8f);
        for (int i = 0; i < 60 * 21; i++) world.Host.Frame();
        Assert.True(rotation.jumps >= 2, $"{rotation.jumps} jumps");
    }

    [Fact]
    public void The_stored_speed_is_shared_by_both_rotators()
    {
        using var world = new TestWorld();
        Preferences.SetFloat(BasicRotation.SliderKey, 0.25f);
        var (rotation, _, _) = Rig(world);
        var rotor = new GameObject("Moon").AddComponent<StupidRotor>();
        rotor.rotationSpeedMultiplier = 100f;
        world.Host.Frame();
        // Both read the same key at their start: 0.25 × the moon's multiplier of 100 gives its
        // speed of 25.
        Assert.Equal((0.25f, 0.25f, 25f), (rotation.sliderPos, rotor.sliderPos, rotor.rotationSpeed));
    }

    [Fact]
    public void A_resting_preview_trail_shrinks_back_to_the_marble_within_its_lifetime()
    {
        using var world = new TestWorld();
        var slot = new GameObject("TrailSlot");
        var item = new GameObject("Trail", slot.Transform).AddComponent<Rollway.Ball.MarbleTrail>();
        var trail = slot.AddComponent<CostomizationTrail>();
        world.Host.Frame();
        trail.CreateLineRenderer(item);
        // The slot itself stays where it is; the velocity alone draws the points out behind it.
        trail.velocity = new Vector3(0, 0, 3);
        for (int i = 0; i < 60; i++) world.Host.Frame();
        Assert.True(trail.points.Count > 5, $"{trail.points.Count} points while moving");
        Assert.True(Vector3.Distance(trail.points[0], trail.points[^1]) > 1f);

        trail.velocity = Vector3.Zero;
        // Waits for the trail's whole lifetime, counted at 60 frames a second, plus two frames of
        // slack for rounding, so that every point laid while moving has run out.
        for (int i = 0; i < (int)(trail.lifetime * 60) + 2; i++) world.Host.Frame();
        Assert.True(trail.points.Count <= 2, $"{trail.points.Count} points at rest");
        Assert.True(Vector3.Distance(trail.points[0], trail.points[^1]) < 0.01f);
        // The item's own trail component must be off, leaving the preview trail to do the work.
        Assert.False(item.Enabled);
    }
}
