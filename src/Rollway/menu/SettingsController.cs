using Rollway.Backend;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.UI;

namespace Rollway.Menu;

/// <summary>
/// The settings panel: sound and music with their volumes, the ghost, tilt or touch steering, the
/// joystick's width, both sensitivities and the guest link. Every change is stored at once and applied
/// to the mixer and, in a run, to the marble and the run controller. The window and key settings of
/// the desktop are in the other half of this class.
/// </summary>
public sealed partial class SettingsController : Behaviour
{
    public const string SoundIsOnKey = "SoundIsOn";
    public const string SoundVolumeKey = "SoundVolume";
    public const string MusicIsOnKey = "MusicIsOn";
    public const string MusicVolumeKey = "MusicVolume";
    public const string RestartNotice = "Restart level";
    public const string DoneNotice = "Done";
    public const float WideJoystick = 900f;
    public const float NarrowJoystick = 600f;
    /// <summary>The volume sliders stop short of 0, which has no decibel value.</summary>
    public const float MinVolume = 0.0001f;
    public const float MinSensitivity = -0.5f;
    public const float MaxSensitivity = 0.5f;

    public AudioMixer audioMixer = AudioMixer.Main;
    public Slider? gyroSensivity;
    public Toggle? musicToggle;
    public Slider? musicVolume;
    public Toggle? soundToggle;
    public Slider? soundVolume;
    public Slider? touchSensivity;
    public Toggle? useGhostToggle;
    public Toggle? useGyroToggle;
    public Toggle? joystickToggle;
    /// <summary>The on-screen joystick of the run, when there is one.</summary>
    public UIRect? joystick;
    public Button? linkButton;
    public Button? linkIOSButton;
    /// <summary>Asks for the games-platform player to link to, confirms, and links (a desktop has no platform overlay).</summary>
    public Backend.Screens.LinkAccountPanel? linkPanel;
    public AboutBox? aboutBox;

    /// <summary>Shown on the tilt switch while steering by touch / by tilt.</summary>
    public GameObject? touchMark, tiltMark;
    /// <summary>Shown on the joystick switch while the joystick is narrow / wide.</summary>
    public GameObject? narrowMark, wideMark;

    private bool _linking;
    private bool _started;

    protected override void OnStarted()
    {
        soundToggle?.Changed.Add(isOn => SwitchSound(!isOn, true));
        musicToggle?.Changed.Add(isOn => SwitchMusic(!isOn, true));
        useGhostToggle?.Changed.Add(isOn => SwitchGhostToggle(!isOn, true));
        useGyroToggle?.Changed.Add(isOn => SwitchInput(isOn, true));
        joystickToggle?.Changed.Add(isOn => SwitchJoystick(isOn, true));
        soundVolume?.Changed.Add(SetSoundValue);
        musicVolume?.Changed.Add(SetMusicValue);
        gyroSensivity?.Changed.Add(v => SetGyroSesitivityValue(v, true));
        touchSensivity?.Changed.Add(v => SetTouchSesitivityValue(v, true));
        StartDesktop();
        LayoutLinkButtons();
        LoadSettings();
        _started = true;
    }

    // Each showing reads the preferences again.
    protected override void OnEnabled()
    {
        if (_started) LoadSettings();
    }

    protected override void OnDestroyed()
    {
        if (_linking) LoginManager.OnGameTryConnected -= UpdateLinkButton;
        Display.ModeToggled -= ShowFullScreen;
        if (capturing is not null) _capturingAny = false;
        // The frame number starts again with the next world: a mark left from this one would swallow
        // that world's Escape in the frame of the same number.
        _captureEndedFrame = -1;
    }

    protected override void OnFrame() => FrameDesktop();

    /// <summary>Reads every preference and shows and applies it, without firing the controls' handlers.
    /// Nothing is written over a stored value.</summary>
    public void LoadSettings()
    {
        var sound = StoredSetting.Flag(SoundIsOnKey);
        if (sound is { } soundOn) SwitchSound(soundOn, false); else SwitchSound(true, true);
        soundToggle?.SetIsOnWithoutNotify(sound == false);

        var music = StoredSetting.Flag(MusicIsOnKey);
        if (music is { } musicOn) SwitchMusic(musicOn, false); else SwitchMusic(true, true);
        musicToggle?.SetIsOnWithoutNotify(music == false);

        bool ghost = StoredSetting.Flag(GameManager.UseGhostKey) ?? true;
        useGhostToggle?.SetIsOnWithoutNotify(!ghost);
        SwitchGhostToggle(ghost, false);

        bool gyro = StoredSetting.Flag(BallController.UseGyroKey) ?? false;
        useGyroToggle?.SetIsOnWithoutNotify(gyro);
        SwitchInput(gyro, false);

        bool wide = StoredSetting.Flag(GameManager.UseJoystickKey) != true;
        joystickToggle?.SetIsOnWithoutNotify(wide);
        SwitchJoystick(wide, false);

        float gyroSens = StoredSetting.Number(BallController.GyroSensKey, MinSensitivity, MaxSensitivity) ?? 0f;
        gyroSensivity?.SetValueWithoutNotify(gyroSens);
        SetGyroSesitivityValue(gyroSens, false);

        float touchSens = StoredSetting.Number(BallController.TouchSensKey, MinSensitivity, MaxSensitivity) ?? 0f;
        touchSensivity?.SetValueWithoutNotify(touchSens);
        SetTouchSesitivityValue(touchSens, false);

        LoadDesktop();
    }

    public void SwitchSound(bool isOn, bool save) =>
        Switch(isOn, save, soundVolume, SoundVolumeKey, SoundIsOnKey, AudioMixer.SoundVolume);

    public void SwitchMusic(bool isOn, bool save) =>
        Switch(isOn, save, musicVolume, MusicVolumeKey, MusicIsOnKey, AudioMixer.MusicVolume);

    // Switching off leaves the stored volume alone: the slider stores each move itself, and a slider
    // not yet loaded would otherwise write its scene default over the player's volume.
    private void Switch(bool isOn, bool save, Slider? slider, string volumeKey, string onKey, string parameter)
    {
        if (slider is not null) slider.Interactable = isOn;
        if (isOn)
        {
            if (StoredSetting.Number(volumeKey, 0f, 1f) is { } v)
            {
                audioMixer.SetFloat(parameter, VolumeDecibels.FromSlider(v));
                slider?.SetValueWithoutNotify(v);
            }
            else
            {
                Preferences.SetFloat(volumeKey, 1f);
                audioMixer.SetFloat(parameter, 0f);
                slider?.SetValueWithoutNotify(1f);
            }
        }
        else
        {
            audioMixer.SetFloat(parameter, VolumeDecibels.Off);
            // The slider keeps showing the volume that comes back when switched on.
            if (StoredSetting.Number(volumeKey, 0f, 1f) is { } kept) slider?.SetValueWithoutNotify(kept);
        }
        if (save) Preferences.SetInt(onKey, isOn ? 1 : 0);
    }

    public void SetSoundValue(float v) => SetVolume(v, SoundVolumeKey, AudioMixer.SoundVolume);

    public void SetMusicValue(float v) => SetVolume(v, MusicVolumeKey, AudioMixer.MusicVolume);

    private void SetVolume(float v, string key, string parameter)
    {
        if (!float.IsFinite(v)) return;
        v = Math.Clamp(v, 0f, 1f);
        Preferences.SetFloat(key, v);
        audioMixer.SetFloat(parameter, VolumeDecibels.FromSlider(v));
    }

    public void SwitchGhostToggle(bool isOn, bool save)
    {
        if (GameManager.Instance is { } run)
        {
            run.addGhost = isOn;
            run.useGhost?.SetIsOnWithoutNotify(!isOn);
            Notification.Instanse?.DisplayMessage(RestartNotice);
        }
        if (save) Preferences.SetInt(GameManager.UseGhostKey, isOn ? 1 : 0);
    }

    /// <summary>Tilt or touch steering. The marble only changes (and takes a new neutral tilt) when the
    /// mode really changes, so showing the panel mid-run leaves the steering as it is.</summary>
    public void SwitchInput(bool useGyroInput, bool save)
    {
        if (BallController.Instance is { } ball && ball.useGyroInput != useGyroInput)
        {
            ball.SetUseGyro(useGyroInput, false);
            Notification.Instanse?.DisplayMessage(RestartNotice);
        }
        touchMark.Alive()?.SetActive(!useGyroInput);
        tiltMark.Alive()?.SetActive(useGyroInput);
        if (save) Preferences.SetInt(BallController.UseGyroKey, useGyroInput ? 1 : 0);
    }

    public void SwitchJoystick(bool useWide, bool save)
    {
        var stick = joystick ?? GameManager.Instance?.joystick?.Background;
        if (BallController.Instance is not null && stick is { IsDestroyed: false })
            stick.Size = new System.Numerics.Vector2(useWide ? WideJoystick : NarrowJoystick, stick.Size.Y);
        narrowMark.Alive()?.SetActive(!useWide);
        wideMark.Alive()?.SetActive(useWide);
        if (save) Preferences.SetInt(GameManager.UseJoystickKey, useWide ? 0 : 1);
    }

    public void SetGyroSesitivityValue(float v, bool save)
    {
        if (!float.IsFinite(v)) return;
        BallController.Instance?.SetGyroSensetivity(v, false);
        if (save) Preferences.SetFloat(BallController.GyroSensKey, v);
    }

    public void SetTouchSesitivityValue(float v, bool save)
    {
        if (!float.IsFinite(v)) return;
        BallController.Instance?.SetTouchSensitivity(v, false);
        if (save) Preferences.SetFloat(BallController.TouchSensKey, v);
    }

    /// <summary>The link button: signs in to the games platform and links this guest's progress to it.</summary>
    public void Link()
    {
        if (LoginManager.Instance is not { } login) return;
        if (!_linking)
        {
            _linking = true;
            LoginManager.OnGameTryConnected += UpdateLinkButton;
        }
        // The panel asks for the platform player and starts the link once confirmed; the button stays
        // for another try while the player is still a guest.
        if (linkPanel.Alive() is { } panel)
        {
            panel.Open();
            return;
        }
        linkButton.Alive()?.GameObject.SetActive(false);
        linkIOSButton.Alive()?.GameObject.SetActive(false);
        login.ConnectToCloud(true);
    }

    private void UpdateLinkButton()
    {
        LayoutLinkButtons();
        Notification.Instanse?.DisplayMessage(DoneNotice);
    }

    private void LayoutLinkButtons()
    {
        linkButton.Alive()?.GameObject.SetActive(LoginManager.GuestMode);
        linkIOSButton.Alive()?.GameObject.SetActive(false);
    }
}
