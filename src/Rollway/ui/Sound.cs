using Rollway.Engine;

namespace Rollway.UI;

/// <summary>One named entry of the audio manager: a clip with its volume, pitch and their random spread.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    /// <summary>Output group; null plays into the manager's group.</summary>
    public MixerGroup? mixerGroup;
    public float volume = 0.75f;
    /// <summary>Relative spread: each play is within ±half of it around <see cref="volume"/>.</summary>
    public float volumeVariance = 0.1f;
    public float pitch = 1f;
    public float pitchVariance = 0.1f;
    public bool loop;
    /// <summary>Background music, stopped all together by <see cref="AudioManager.StopAllBGMusic"/>.</summary>
    public bool isBGMusic;
    /// <summary>The entry's player, made by the manager.</summary>
    public AudioSource? source;
}
