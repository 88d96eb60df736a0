using Rollway.Engine;

namespace Rollway.UI;

/// <summary>How a volume slider's value becomes a mixer level: 20 × ln(v) decibels (natural log, so
/// 0.5 gives about -13.86 dB), and -80 dB for switched off. A value of 0 or less, which has no
/// logarithm, is silence too.</summary>
public static class VolumeDecibels
{
    public const float Off = -80f;

    public static float FromSlider(float v)
    {
        if (!float.IsFinite(v) || v <= 0f) return Off;
        return MathF.Max(Off, 20f * MathF.Log(v));
    }

    /// <summary>Sets a mixer parameter ("SoundVolume", "MusicVolume") for a slider value, or to off.</summary>
    public static void Apply(AudioMixer mixer, string parameter, bool on, float v) =>
        mixer.SetFloat(parameter, on ? FromSlider(v) : Off);
}
