/*
 * Checks the key bindings from storage to play. The first tests call KeyBindings directly, for
 * swapping, refusing reserved keys and repairing bad stored values. The next ones press the key
 * buttons of the settings screen and feed keys through ScriptedInput, where a capture must take
 * Escape before the menu's back handling does. The last one runs a level and reads the joystick
 * axis. Bindings live in Preferences, so each test builds a world with a fresh data folder or sets
 * its own binding.
 */
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class KeyBindingTests
{
    [Fact]
    public void Binding_a_taken_key_swaps_the_two_and_reserved_keys_are_refused()
    {
        using var w = new MenuWorld();
        // V belongs to no other action here, so this is a plain change from the default C and
        // nothing is swapped.
        Assert.True(KeyBindings.Rebind(GameAction.Camera, Key.V));
        Assert.Equal(Key.V, KeyBindings.KeyOf(GameAction.Camera));

        Assert.True(KeyBindings.Rebind(GameAction.Pause, Key.V)); // the camera's key
        Assert.Equal(Key.V, KeyBindings.KeyOf(GameAction.Pause));
        // The camera held V and pause held P. When pause takes V, the camera receives P, so
        // neither action is left without a key.
        Assert.Equal(Key.P, KeyBindings.KeyOf(GameAction.Camera));

        foreach (var reserved in new[] { Key.Escape, Key.F11, Key.F12, Key.None })
        {
            Assert.False(KeyBindings.Rebind(GameAction.SteerLeft, reserved));
            Assert.Equal(Key.A, KeyBindings.KeyOf(GameAction.SteerLeft));
        }
        // As many distinct keys as actions means that no two actions share one, even after the
        // swaps and refusals.
        Assert.Equal(KeyBindings.All.Count, KeyBindings.All.Select(KeyBindings.KeyOf).Distinct().Count());
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("9999")]
    [InlineData("escape")]
    public void An_unusable_stored_key_goes_back_to_its_default(string stored)
    {
        using var w = new MenuWorld();
        var key = KeyBindings.PreferenceKey(GameAction.Camera);
        // The three cases fail in different ways: a text where a number belongs, a number that is
        // no usable key, and a real key that is reserved.
        if (stored == "abc") Preferences.SetString(key, stored);
        else Preferences.SetInt(key, stored == "escape" ? (int)Key.Escape : 9999);
        // KeyOf already falls back to the default while the bad value is still stored. Validate
        // then removes the entry itself.
        Assert.Equal(Key.C, KeyBindings.KeyOf(GameAction.Camera));
        KeyBindings.Validate();
        Assert.False(Preferences.HasKey(key));
    }

    [Fact]
    public void Two_actions_stored_on_one_key_put_every_key_back_to_its_default()
    {
        using var w = new MenuWorld();
        // Writing the preference directly goes round the swap in Rebind, so camera and steer left
        // now both read A. Validate settles this by going back to the defaults, A and C.
        Preferences.SetInt(KeyBindings.PreferenceKey(GameAction.Camera), (int)Key.A);
        KeyBindings.Validate();
        Assert.Equal(Key.A, KeyBindings.KeyOf(GameAction.SteerLeft));
        Assert.Equal(Key.C, KeyBindings.KeyOf(GameAction.Camera));
    }

    [Fact]
    public void A_key_button_takes_the_next_key_and_escape_cancels_without_leaving_the_settings()
    {
        using var w = new MenuWorld();
        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        var c = w.Menu.settingsController!;
        var button = c.keyButtons[GameAction.SteerLeft];
        // A local function, so each check reads the label as it is at that moment: first the
        // prompt, later the key's name.
        Label Text() => button.Transform.Find("Text")!.GetComponent<Label>()!;

        button.Press();
        Assert.Equal(SettingsController.PressKeyText, Text().Text);
        // Escape ends the capture and must not also count as the back key, or the settings would
        // close in the same press.
        w.PressBack();
        Assert.Null(c.capturing);
        Assert.True(w.Menu.settingsMenu!.ActiveSelf);
        Assert.Equal(Key.A, KeyBindings.KeyOf(GameAction.SteerLeft));

        button.Press();
        w.Keys.Tap(Key.D); // steer right's key: the two swap
        w.Host.Frame();
        Assert.Equal(Key.D, KeyBindings.KeyOf(GameAction.SteerLeft));
        Assert.Equal(Key.A, KeyBindings.KeyOf(GameAction.SteerRight));
        Assert.Equal("D", Text().Text);
        // The other button was not pressed, yet its label must follow the swap too.
        Assert.Equal("A", c.keyButtons[GameAction.SteerRight].Transform.Find("Text")!.GetComponent<Label>()!.Text);
    }

    [Fact]
    public void A_capture_ended_in_one_world_leaves_the_back_key_of_the_next_alone()
    {
        long ended;
        using (var w = new MenuWorld())
        {
            w.Menu.OpenSettingsMenu();
            w.Host.Frames(2);
            w.Menu.settingsController!.keyButtons[GameAction.SteerLeft].Press();
            w.Keys.Tap(Key.D);
            w.Host.Frame();
            ended = GameTime.FrameCount;
        }
        // The next world counts its frames from the start again and passes the one the capture ended in.
        using var next = new MenuWorld();
        // This makes sure the loop below has frames to check. If the new world did not start its
        // count lower, the loop would end at once and prove nothing.
        Assert.True(GameTime.FrameCount < ended);
        // The loop includes the frame whose number equals the one the capture ended in. A
        // remembered frame number from the old world would wrongly match there and block the back
        // key.
        while (GameTime.FrameCount <= ended)
        {
            Assert.False(SettingsController.IsCapturingKey, $"frame {GameTime.FrameCount}");
            next.Host.Frame();
        }
    }

    [Fact]
    public void A_rebound_steering_key_drives_the_stick()
    {
        using var w = new Rollway.Tests.Gameplay.LevelWorld(_ => KeyBindings.Rebind(GameAction.SteerLeft, Key.J));
        w.Host.Frames(2);
        var stick = w.Run.joystick!;
        // The keys ramp the axis step by step: run the clock until the ramp is through.
        w.Keys.Press(Key.J);
        w.Host.RunFor(Joystick.KeyRampSeconds + 0.05f);
        Assert.Equal(-1f, stick.Horizontal);
        w.Keys.Release(Key.J);
        w.Keys.Press(Key.A); // the old key steers no more
        w.Host.RunFor(Joystick.KeyRampSeconds + 0.05f);
        // J is up and A is held. The axis returning from -1 to 0 shows both that J was released
        // and that A has no effect.
        Assert.Equal(0f, stick.Horizontal);
    }
}
