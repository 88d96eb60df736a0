/*
 * Switches steering between tilt and joystick and keeps one sensitivity offset per mode in
 * Preferences. A mode change sets useGyroInput first and then calls UpdateControls, which reads
 * that flag to load the matching offset and show the matching controls. Both modes share one
 * slider, so its value belongs to whichever mode is active. The resulting gains are what the
 * physics step passes to Steer.
 */
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Ball;

public partial class BallController
{
    /// <summary>Flips between tilt and joystick steering and remembers the choice.</summary>
    public void SwitchInput()
    {
        useGyroInput = !useGyroInput;
        Preferences.SetInt(UseGyroKey, useGyroInput ? 1 : 0);
        UpdateControls();
    }

    /// <summary>
    /// With save false the mode changes now but the stored choice stays as it was.
    /// </summary>
    public void SetUseGyro(bool useGyro, bool save)
    {
        useGyroInput = useGyro;
        if (save) Preferences.SetInt(UseGyroKey, useGyro ? 1 : 0);
        UpdateControls();
    }

    /// <summary>The sensitivity slider moved: its value is the player's offset for the current steering mode.</summary>
    public void SetSesitivityValue()
    {
        if (slider is null || !slider) return;
        float v = slider.Value;
        if (useGyroInput) SetGyroSensetivity(v, true);
        else SetTouchSensitivity(v, true);
    }

    public void SetGyroSensetivity(float value, bool save)
    {
        // NaN or infinity stops here, before it can reach the steering force or the stored
        // preference.
        if (!float.IsFinite(value)) return;
        gyroSensitivity = baseGyro + value;
        if (save) Preferences.SetFloat(GyroSensKey, value);
        // The slider follows only while its mode is active, and without notifying, so the update
        // does not come back as a slider change.
        if (useGyroInput && slider is not null && slider) slider.SetValueWithoutNotify(value);
    }

    public void SetTouchSensitivity(float value, bool save)
    {
        if (!float.IsFinite(value)) return;
        touchSensitivity = baseTouch + value;
        if (save) Preferences.SetFloat(TouchSensKey, value);
        if (!useGyroInput && slider is not null && slider) slider.SetValueWithoutNotify(value);
    }

    /// <summary>Puts the slider, gains, joystick and switch button in line with the steering mode.</summary>
    public void UpdateControls()
    {
        bool hasSlider = slider is not null && slider;
        if (useGyroInput)
        {
            // Takes the device's present angle as neutral, so tilt steering starts from however it
            // is held at the switch.
            ReadTilt(capture: true);
            if (hasSlider) slider!.Value = Preferences.GetFloat(GyroSensKey);
            gyroSensitivity = baseGyro + (hasSlider ? slider!.Value : Preferences.GetFloat(GyroSensKey));
        }
        else
        {
            if (hasSlider) slider!.Value = Preferences.GetFloat(TouchSensKey);
            touchSensitivity = baseTouch + (hasSlider ? slider!.Value : Preferences.GetFloat(TouchSensKey));
        }
        if (joystick is not null && joystick) joystick.GameObject.SetActive(!useGyroInput);
        if (GameManager.Instance?.switchControlsBtn is { } button && button)
        {
            var t = button.Transform;
            if (t.ChildCount > 0) t.GetChild(0).GameObject.SetActive(!useGyroInput);
            if (t.ChildCount > 1) t.GetChild(1).GameObject.SetActive(useGyroInput);
        }
    }
}
