namespace Rollway.Engine;

/// <summary>
/// The game's mixer: a master group with a sound group and a music group under it. Their
/// levels are the decibel parameters "MasterVolume", "SoundVolume" and "MusicVolume".
/// </summary>
public sealed class AudioMixer
{
    public const string MasterVolume = "MasterVolume";
    public const string SoundVolume = "SoundVolume";
    public const string MusicVolume = "MusicVolume";

    public static AudioMixer Main { get; } = new();

    public MixerGroup Master { get; }
    public MixerGroup Sound { get; }
    public MixerGroup Music { get; }

    public AudioMixer()
    {
        Master = new MixerGroup("Master", null);
        Sound = new MixerGroup("Sound", Master);
        Music = new MixerGroup("Music", Master);
    }

    public IEnumerable<MixerGroup> Groups => [Master, Sound, Music];

    public MixerGroup? FindGroup(string name) => Groups.FirstOrDefault(g => g.Name == name);

    /// <summary>Sets a decibel parameter; false (and a warning) for a name the mixer does not have.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        var g = GroupOf(parameter);
        if (g is null)
        {
            Log.Warn($"Audio mixer has no parameter '{parameter}'");
            return false;
        }
        g.VolumeDb = decibels;
        return true;
    }

    public bool GetFloat(string parameter, out float decibels)
    {
        var g = GroupOf(parameter);
        decibels = g?.VolumeDb ?? 0f;
        return g is not null;
    }

    /// <summary>Back to 0 dB everywhere (tests, new game).</summary>
    public void Reset()
    {
        foreach (var g in Groups) g.VolumeDb = 0;
    }

    private MixerGroup? GroupOf(string parameter) => parameter switch
    {
        MasterVolume => Master,
        SoundVolume => Sound,
        MusicVolume => Music,
        _ => null,
    };
}
