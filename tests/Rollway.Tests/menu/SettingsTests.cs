/*
 * Checks that the settings panel, the preference store and the live game stay in step, both in the
 * main menu and during a run. A test seeds or reads Preferences, opens the panel, changes a
 * control, then compares the stored key with what reached the mixer, the marble or the display.
 * Frames are run after opening so the panel can load before its controls are read. Preferences,
 * the main mixer and the display backend are static, so these tests share a collection, which
 * xUnit runs one at a time.
 */
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Tests.Gameplay;
using Rollway.UI;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class SettingsTests
{
    /// <summary>
    /// Reads the level the mixer really has, so a test can tell a setting that was applied from one
    /// that was merely stored.
    /// </summary>
    private static float Db(string parameter)
    {
        AudioMixer.Main.GetFloat(parameter, out var db);
        return db;
    }

    /// <summary>
    /// With no seeded preferences, building the menu must write the sound defaults by itself, and 0
    /// dB is full volume on the mixer. The ghost key must stay absent, so a missing key can still
    /// be told from a stored choice.
    /// </summary>
    [Fact]
    public void A_first_start_stores_sound_and_music_on_at_full_volume()
    {
        using var w = new MenuWorld();
        Assert.Equal(1, Preferences.GetInt(SettingsController.SoundIsOnKey));
        Assert.Equal(1, Preferences.GetInt(SettingsController.MusicIsOnKey));
        Assert.Equal(1f, Preferences.GetFloat(SettingsController.SoundVolumeKey));
        Assert.Equal(0f, Db(AudioMixer.SoundVolume));
        Assert.Equal(0f, Db(AudioMixer.MusicVolume));
        Assert.False(Preferences.HasKey(GameManager.UseGhostKey));
    }

    [Fact]
    public void Loading_the_panel_shows_the_stored_volumes_and_writes_nothing()
    {
        // The volumes differ from each other and from the default of 1, so a slider that loads the
        // wrong key or no key shows up in the checks.
        using var w = new MenuWorld(_ =>
        {
            Preferences.SetInt(SettingsController.SoundIsOnKey, 1);
            Preferences.SetFloat(SettingsController.SoundVolumeKey, 0.4f);
            Preferences.SetInt(SettingsController.MusicIsOnKey, 0);
            Preferences.SetFloat(SettingsController.MusicVolumeKey, 0.25f);
            Preferences.Save();
        });
        var file = Path.Combine(w.DataDir, Preferences.FileName);
        // The raw file text is compared, not single keys, so a default added for some unrelated
        // setting while the panel loads would fail the test as well.
        var before = File.ReadAllText(file);
        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        var c = w.Menu.settingsController!;
        c.LoadSettings();
        w.Host.Frame();

        Assert.Equal(before, File.ReadAllText(file));
        Assert.Equal(0.4f, c.soundVolume!.Value, 4);
        Assert.Equal(0.25f, c.musicVolume!.Value, 4);
        Assert.True(c.musicToggle!.IsOn); // "mute music" shows on while the music is off
        Assert.False(c.musicVolume.Interactable);
        // The stored 0.4 gives 20·ln(0.4), about -18.33 dB. Music is stored as off, so its 0.25
        // shows on the slider but the mixer gets the Off level.
        Assert.Equal(20f * MathF.Log(0.4f), Db(AudioMixer.SoundVolume), 2);
        Assert.Equal(VolumeDecibels.Off, Db(AudioMixer.MusicVolume));
    }

    [Fact]
    public void The_about_box_shows_the_version_the_log_file_and_the_data_folder_and_closes_with_the_panel()
    {
        using var w = new MenuWorld();
        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        var about = w.Menu.settingsController!.aboutBox!;
        Assert.False(about.GameObject.ActiveSelf);

        w.Menu.settingsMenu!.GetComponentsInChildren<Rollway.Engine.UI.Button>(includeInactive: true).First(b => b.Name == "AboutButton").Press();
        w.Host.Frame();
        Assert.True(about.GameObject.ActiveInHierarchy);
        Assert.Equal("Version " + GameVersion.Text, about.versionText!.Text);
        // CurrentPath is null when no log is running, and the box then shows its fixed text
        // instead of a path.
        Assert.Equal(GameLog.CurrentPath ?? AboutBox.NoLogText, about.logText!.Text);
        Assert.Equal(DataDirectory.Path, about.dataText!.Text);

        // Starts a log in a folder of this test's own and opens the box again, which proves the
        // path is read at opening and not kept from the first time. The variable belongs to the
        // whole process, so it is cleared in the finally block even when the check fails;
        // otherwise later tests would log into this folder.
        var state = Path.Combine(w.DataDir, "state");
        Environment.SetEnvironmentVariable(GameLog.FolderVariable, state);
        try
        {
            using (GameLog.Start([]))
            {
                about.Open();
                Assert.Equal(Path.Combine(state, GameLog.FileName), about.logText.Text);
            }
        }
        finally { Environment.SetEnvironmentVariable(GameLog.FolderVariable, null); }

        // The panel is left while the about box is still open. Opening the panel again must not
        // bring the box back with it.
        w.Menu.BackToMainMenu(false);
        w.Host.Frame();
        w.Menu.OpenSettingsMenu();
        w.Host.Frame();
        Assert.False(about.GameObject.ActiveSelf);
    }

    [Fact]
    public void Turning_sound_off_keeps_the_stored_volume_and_on_again_restores_it()
    {
        using var w = new MenuWorld(_ => Preferences.SetFloat(SettingsController.SoundVolumeKey, 0.4f));
        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        var c = w.Menu.settingsController!;
        c.soundVolume!.SetValueWithoutNotify(0.9f); // a slider out of step with the store must not win

        c.soundToggle!.IsOn = true; // mute
        Assert.Equal(VolumeDecibels.Off, Db(AudioMixer.SoundVolume));
        Assert.Equal(0.4f, Preferences.GetFloat(SettingsController.SoundVolumeKey));
        Assert.Equal(0, Preferences.GetInt(SettingsController.SoundIsOnKey));

        // Unmuting must take 0.4 from the store, giving 20·ln(0.4) = -18.33 dB, and pull the
        // slider back from 0.9 to match.
        c.soundToggle.IsOn = false;
        Assert.Equal(-18.33f, Db(AudioMixer.SoundVolume), 2);
        Assert.Equal(0.4f, c.soundVolume.Value, 4);
        Assert.Equal(1, Preferences.GetInt(SettingsController.SoundIsOnKey));
    }

    /// <summary>
    /// The mixer level is 20·ln(v) with a floor of -80: 0.5 gives 20 · -0.693 = -13.86, while 0 has
    /// no finite logarithm and lands on the floor. The store has its own lower limit, so a slider
    /// at 0 is saved as MinVolume and not as 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -13.86f)]
    [InlineData(0.0001f, -80f)] // 20·ln is -184 here: floored
    [InlineData(0f, -80f)]
    public void A_volume_slider_sets_the_mixer_on_the_natural_log_curve(float v, float db)
    {
        using var w = new MenuWorld();
        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        w.Menu.settingsController!.musicVolume!.Value = v;
        Assert.Equal(db, Db(AudioMixer.MusicVolume), 2);
        Assert.Equal(Math.Max(v, SettingsController.MinVolume), Preferences.GetFloat(SettingsController.MusicVolumeKey), 4);
    }

    /// <summary>
    /// Text under a key that should hold a number must read as the default. Either key then leaves
    /// sound on at full volume, which is 0 dB.
    /// </summary>
    [Theory]
    [InlineData("SoundVolume")]
    [InlineData("SoundIsOn")]
    public void An_unusable_stored_value_falls_back_to_the_default(string key)
    {
        using var w = new MenuWorld(_ => Preferences.SetString(key, "abc"));
        Assert.Equal(0f, Db(AudioMixer.SoundVolume));
        Assert.Equal(1f, w.Menu.settingsController!.soundVolume!.Value, 4);
    }

    [Fact]
    public void In_a_run_the_settings_reach_the_marble_and_the_run_controller()
    {
        using var w = new LevelWorld();
        w.Host.Frames(3);
        var run = w.Run;
        var ball = BallController.Instance!;
        run.Pause(true);
        run.settingsMenu!.SetActive(true);
        w.Host.Frames(2);
        var c = run.settingsMenu.GetComponent<SettingsController>()!;

        // The slider is an offset: the marble gets baseTouch + 0.3, but the store keeps the bare
        // 0.3, so a different base would not spoil the saved choice.
        c.touchSensivity!.Value = 0.3f;
        Assert.Equal(ball.baseTouch + 0.3f, ball.touchSensitivity, 4);
        Assert.Equal(0.3f, Preferences.GetFloat(BallController.TouchSensKey), 4);

        // This toggle is inverted: on means hide, so the stored value becomes 0 and addGhost turns
        // false. The run's own useGhost toggle has to follow, and the player is told about the
        // restart.
        c.useGhostToggle!.IsOn = true; // hide the ghost
        Assert.False(run.addGhost);
        Assert.True(run.useGhost!.IsOn);
        Assert.Equal(0, Preferences.GetInt(GameManager.UseGhostKey));
        Assert.Equal(SettingsController.RestartNotice, run.notification!.notificationMessage!.Text);

        // Also inverted: switching the toggle off stores 1 and narrows the joystick at once.
        c.joystickToggle!.IsOn = false; // narrow
        Assert.Equal(SettingsController.NarrowJoystick, run.joystick!.Background!.Size.X);
        Assert.Equal(1, Preferences.GetInt(GameManager.UseJoystickKey));

        // Reloaded from the store, as the next showing of the panel does.
        c.touchSensivity.SetValueWithoutNotify(0f);
        // The slider was just set to 0 without notifying, so 0.3 can come back only from the
        // store.
        c.LoadSettings();
        Assert.Equal(0.3f, c.touchSensivity.Value, 4);
        Assert.True(c.useGhostToggle.IsOn);
        Assert.False(c.joystickToggle.IsOn);
    }

    [Fact]
    public void Showing_the_panel_mid_run_leaves_the_steering_alone_unless_its_mode_changed()
    {
        using var w = new LevelWorld(_ => Preferences.SetInt(BallController.UseGyroKey, 1));
        w.Host.Frames(3);
        var ball = BallController.Instance!;
        Assert.True(ball.useGyroInput);
        ball.zeroPoint = 12.5f; // the neutral tilt the player set up
        w.Run.Pause(true);
        w.Run.settingsMenu!.SetActive(true);
        w.Host.Frames(2);
        // Loading the toggles must not set the steering mode again when it is unchanged. A
        // different value here would mean the player's neutral tilt was lost by merely opening the
        // panel.
        Assert.Equal(12.5f, ball.zeroPoint);

        var c = w.Run.settingsMenu.GetComponent<SettingsController>()!;
        c.useGyroToggle!.IsOn = false;
        Assert.False(ball.useGyroInput);
        Assert.Equal(0, Preferences.GetInt(BallController.UseGyroKey));
    }

    /// <summary>
    /// No marble exists in the menu, so the handler that resizes the joystick in a run must cope
    /// with a null BallController.Instance and still store the choice.
    /// </summary>
    [Fact]
    public void In_the_menu_the_joystick_choice_only_changes_the_preference()
    {
        using var w = new MenuWorld();
        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        w.Menu.settingsController!.joystickToggle!.IsOn = false;
        Assert.Equal(1, Preferences.GetInt(GameManager.UseJoystickKey));
        Assert.Null(BallController.Instance);
    }

    [Fact]
    public void The_window_settings_are_stored_and_applied_and_bad_ones_fall_back()
    {
        using var w = new MenuWorld(_ =>
        {
            Preferences.SetInt(DisplaySettings.WindowWidthKey, 5000); // larger than the screen
            Preferences.SetInt(DisplaySettings.WindowHeightKey, 720);
            Preferences.SetInt(DisplaySettings.FrameCapKey, 75);
        });
        var display = new HeadlessDisplay();
        // A width of 5000 does not fit the monitor, so the stored bounds count as absent, and a
        // cap of 75 is replaced by the default.
        Assert.Null(DisplaySettings.StoredBounds(display.Monitor));
        Assert.Equal(DisplaySettings.DefaultFrameCap, DisplaySettings.FrameCap);

        w.Menu.OpenSettingsMenu();
        w.Host.Frames(2);
        var c = w.Menu.settingsController!;
        c.frameCapButtons[2].Press();
        Assert.Equal(120, Preferences.GetInt(DisplaySettings.FrameCapKey));
        Assert.Equal(120, Display.Backend.FrameCap);
        c.vsyncToggle!.IsOn = true;
        Assert.True(Display.Backend.VSync);
        // Edge smoothing starts on, and turning it off is stored and reaches the camera at once.
        Assert.True(c.antiAliasingToggle!.IsOn);
        c.antiAliasingToggle.IsOn = false;
        // The second argument is the value for a missing key. Passing 1 means a result of 0 proves
        // the key was written.
        Assert.Equal(0, Preferences.GetInt(Rollway.UI.EnablePostProcess.AntiAliasingKey, 1));
        if (Rollway.Engine.Camera.Active is { } cam) Assert.False(cam.AntiAliasing);
        c.fullScreenToggle!.IsOn = true;
        Assert.True(Display.Backend.Borderless);
        Assert.Equal(1, Preferences.GetInt(DisplaySettings.FullScreenKey));

        // The size fits but x = 1800 plus a width of 1000 runs past the 1920 edge. The size is
        // kept and the window centred: (1920 - 1000) / 2 = 460 and (1080 - 600) / 2 = 240.
        Preferences.SetInt(DisplaySettings.WindowWidthKey, 1000);
        Preferences.SetInt(DisplaySettings.WindowHeightKey, 600);
        Preferences.SetInt(DisplaySettings.WindowXKey, 1800); // off the right edge
        Preferences.SetInt(DisplaySettings.WindowYKey, 100);
        DisplaySettings.Apply(display);
        Assert.Equal(new WindowBounds(460, 240, 1000, 600), display.Bounds);
        Assert.True(display.Borderless);
        Assert.Equal(120, display.FrameCap);
    }

    [Fact]
    public void The_window_is_remembered_as_a_window_and_f11_keeps_its_choice()
    {
        using var w = new MenuWorld();
        var display = new HeadlessDisplay();
        display.SetBounds(new WindowBounds(100, 80, 1100, 640));
        DisplaySettings.RememberBounds(display);
        Assert.Equal(new WindowBounds(100, 80, 1100, 640), DisplaySettings.StoredBounds(display.Monitor));

        // Bounds reported while borderless must not replace the remembered window, so the stored
        // width stays 1100 and not 1920.
        display.Borderless = true;
        display.SetBounds(new WindowBounds(0, 0, 1920, 1080));
        DisplaySettings.RememberBounds(display); // full screen is no window size
        Assert.Equal(1100, Preferences.GetInt(DisplaySettings.WindowWidthKey));

        // Has to come before the toggles, since it makes a switch of the display mode write the
        // full screen key.
        DisplaySettings.FollowToggles();
        Display.ToggleBorderless();
        Assert.Equal(1, Preferences.GetInt(DisplaySettings.FullScreenKey));
        Display.ToggleBorderless();
        Assert.Equal(0, Preferences.GetInt(DisplaySettings.FullScreenKey));
    }
}
