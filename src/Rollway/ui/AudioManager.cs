using Rollway.Engine;

namespace Rollway.UI;

/// <summary>
/// Plays every sound and music track of the game by name. One lives for the whole run of the app;
/// copies in later scenes take themselves out. Level music rotates through "LevelMusic1" to
/// "LevelMusic" + <see cref="levelMusicNumb"/> so two levels in a row never play the same track.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string LevelMusicPrefix = "LevelMusic";

    public static AudioManager? instance;

    public List<Sound> sounds = new();
    /// <summary>Where entries without a group of their own play.</summary>
    public MixerGroup? mixerGroup;
    public List<Sound> bgMusic = new();
    public int levelMusicNumb = 3;
    /// <summary>Number of the level track to play next.</summary>
    public int levelMusNumb;
    /// <summary>Name of the level track playing.</summary>
    public string currentLevel = "";

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } live && live != this)
        {
            GameObject.SetActive(false);
            Destroy(GameObject);
            return;
        }
        instance = this;
        GameObject.KeepAcrossLoads(GameObject);
        bgMusic.Clear();
        foreach (var s in sounds)
        {
            var source = GameObject.AddComponent<AudioSource>();
            source.Clip = s.clip;
            source.Loop = s.loop;
            source.Group = s.mixerGroup ?? mixerGroup;
            s.source = source;
            if (s.isBGMusic) bgMusic.Add(s);
        }
        levelMusNumb = GameRandom.Range(1, Math.Max(1, levelMusicNumb) + 1);
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (s.name == name) return s;
        Log.Warn("Sound: " + name + " not found!");
        return null;
    }

    public void Play(string sound)
    {
        var s = Find(sound);
        if (s?.source is not { IsDestroyed: false } source) return;
        source.Volume = s.volume * (1f + GameRandom.Range(-s.volumeVariance / 2f, s.volumeVariance / 2f));
        source.Pitch = s.pitch * (1f + GameRandom.Range(-s.pitchVariance / 2f, s.pitchVariance / 2f));
        source.Play();
    }

    public void Stop(string sound)
    {
        if (Find(sound)?.source is { IsDestroyed: false } source) source.Stop();
    }

    public void StopAllBGMusic()
    {
        foreach (var s in bgMusic)
            if (s.source is { IsDestroyed: false } source) source.Stop();
    }

    /// <summary>Plays the chosen level track and picks a different one for next time.</summary>
    public void PlayNextLevelMusic()
    {
        StopAllBGMusic();
        currentLevel = LevelMusicPrefix + levelMusNumb;
        Play(currentLevel);
        if (levelMusicNumb < 2)
        {
            Log.Warn("Level music needs at least two tracks to change between levels");
            levelMusNumb = 1;
            return;
        }
        var played = levelMusNumb;
        var candidates = Enumerable.Range(1, levelMusicNumb).Where(n => n != played).ToArray();
        levelMusNumb = candidates[GameRandom.Range(0, candidates.Length)];
    }

    /// <summary>The game's manager with every synthesized clip: effects in the sound group, music
    /// and ambience looping in the music group. Made once at start-up and kept across scenes.</summary>
    public static AudioManager CreateDefault()
    {
        if (instance is { IsDestroyed: false } live) return live;
        // Only worth the work when someone can hear it; silent runs make clips when first played.
        if (!AudioSystem.IsSilent) GameSounds.PrepareInBackground();
        var go = new GameObject("AudioManager");
        go.SetActive(false); // filled in before it wakes up
        var manager = go.AddComponent<AudioManager>();
        manager.mixerGroup = AudioMixer.Main.Sound;
        foreach (var name in GameSounds.Names)
        {
            bool music = IsMusic(name);
            manager.sounds.Add(new Sound
            {
                name = name,
                clip = GameSounds.Get(name),
                mixerGroup = music ? AudioMixer.Main.Music : null,
                loop = music,
                isBGMusic = music,
                volume = music ? 0.6f : 0.75f,
                // Music keeps its key; only effects vary a little each time.
                volumeVariance = music ? 0f : 0.1f,
                pitchVariance = music ? 0f : 0.1f,
            });
        }
        go.SetActive(true);
        return manager;
    }

    private static bool IsMusic(string name) =>
        name.StartsWith(LevelMusicPrefix, StringComparison.Ordinal) || name is GameSounds.MenuMusic or GameSounds.CustomizationMusic
            or GameSounds.Forest or GameSounds.Halloween;
}
