namespace Rollway.Engine;

/// <summary>
/// Plays a clip into a mixer group (the sound group unless set) at a volume and pitch, once or
/// looping. Playing again restarts from the beginning. Disabling or destroying it stops it.
/// Volume and pitch changes apply while it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private Voice? _voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public MixerGroup? Group { get; set; }

    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed, 1 is normal; kept within 0.05 to 4.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 4f) : 1f;
    }

    public bool IsPlaying => _voice is { Finished: false };

    /// <summary>Seconds into the clip.</summary>
    public float Time => _voice is { } v && Clip is not null ? (float)(v.Position / Clip.SampleRate) : 0f;

    public MixerGroup OutputGroup => Group ?? AudioMixer.Main.Sound;

    public void Play()
    {
        Stop();
        if (Clip is null)
        {
            Log.Warn($"Audio source on '{Name}' has no clip to play");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warn($"Audio source on '{Name}' is disabled and cannot play");
            return;
        }
        _voice = new Voice(this, Clip);
        AudioSystem.Mixer.Start(_voice);
    }

    public void Stop()
    {
        if (_voice is null) return;
        AudioSystem.Mixer.Stop(_voice);
        _voice = null;
    }

    protected internal override void OnFrame()
    {
        // Without an output device nobody pulls samples, so time moves on here.
        if (_voice is not null && AudioSystem.IsSilent) AudioSystem.Mixer.Advance(_voice, GameTime.UnscaledDeltaTime);
    }

    protected internal override void OnDisabled() => Stop();
    protected internal override void OnDestroyed() => Stop();

    protected internal override void OnCloned(Component original) => _voice = null;
}
