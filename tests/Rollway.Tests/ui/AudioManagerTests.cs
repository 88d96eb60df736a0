/*
 * Drives the audio manager on a headless host and checks which sources play, at what volume and
 * pitch, and how slider values become decibels. Most tests get their manager from one helper,
 * which clears the static instance, fills the sound list and only then activates the object. The
 * manager gives each sound a source, and the tests read the playing state from those sources
 * instead of listening to output. The last two tests need no manager and call the volume
 * conversion directly.
 */
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Tests.ui;

[Collection(WorldCollection.Name)]
public class AudioManagerTests
{
    /// <summary>
    /// Set by Manager, so a test can advance frames only after calling it.
    /// </summary>
    private HeadlessHost? _host;

    /// <summary>
    /// Builds a manager whose list order the tests rely on: level tracks from index 0, then
    /// OpenButton, then the extras at the end. The static instance is cleared first, or the new
    /// manager would count as a second one and remove itself. The object stays inactive until the
    /// list is full, so that activation finds all the sounds.
    /// </summary>
    private AudioManager Manager(int levelTracks = 3, params Sound[] extra)
    {
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N")));
        AudioManager.instance = null;
        var go = new GameObject("Audio");
        go.SetActive(false);
        var m = go.AddComponent<AudioManager>();
        m.levelMusicNumb = levelTracks;
        var clip = new AudioClip("tone", 22050, new float[22050]);
        for (int i = 1; i <= levelTracks; i++)
            m.sounds.Add(new Sound { name = "LevelMusic" + i, clip = clip, loop = true, isBGMusic = true, pitchVariance = 0, volumeVariance = 0 });
        m.sounds.Add(new Sound { name = "OpenButton", clip = clip });
        m.sounds.AddRange(extra);
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void LevelMusicNeverPlaysTheSameTrackTwiceInARow()
    {
        // A fixed seed makes the 200 picks the same on each run, so a failure can be repeated.
        GameRandom.Seed(7);
        var m = Manager();
        var played = new List<string>();
        for (int i = 0; i < 200; i++)
        {
            m.PlayNextLevelMusic();
            played.Add(m.currentLevel);
            // Exactly one music source may play after each call, so starting a track must also
            // stop the one before it.
            Assert.Single(m.bgMusic, s => s.source!.IsPlaying);
            Assert.True(m.sounds.First(s => s.name == m.currentLevel).source!.IsPlaying);
        }
        for (int i = 1; i < played.Count; i++) Assert.NotEqual(played[i - 1], played[i]);
        // Ruling out repeats alone would let two tracks alternate for ever; this makes sure that
        // all three are reached.
        Assert.Equal(new[] { "LevelMusic1", "LevelMusic2", "LevelMusic3" }, played.Distinct().Order());
    }

    [Fact]
    public void PlayStartsTheFirstEntryOfThatNameWithinItsSpreadAndUnknownNamesOnlyWarn()
    {
        var clip = new AudioClip("beep", 22050, new float[2205]);
        // The extras end the list, so [^2] is the first Dup and [^1] the second, which must stay
        // silent.
        var m = Manager(3,
            new Sound { name = "Dup", clip = clip, volume = 0.5f, volumeVariance = 0.2f, pitch = 1.5f, pitchVariance = 0.1f },
            new Sound { name = "Dup", clip = clip });
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            for (int i = 0; i < 50; i++)
            {
                m.Play("Dup");
                var first = m.sounds[^2].source!;
                // The variance is a full width relative to the base value, half to each side: 0.5
                // × (1 ± 0.2 / 2) gives 0.45 to 0.55, and 1.5 × (1 ± 0.1 / 2) gives 1.425 to
                // 1.575. The 1e-4 allows for float rounding.
                Assert.InRange(first.Volume, 0.45f - 1e-4f, 0.55f + 1e-4f);
                Assert.InRange(first.Pitch, 1.425f - 1e-4f, 1.575f + 1e-4f);
                Assert.True(first.IsPlaying);
                Assert.False(m.sounds[^1].source!.IsPlaying);
            }
            m.Play("Nope");
            m.Stop("Nope");
            // One warning comes from Play and one from Stop, and neither call throws.
            Assert.Equal(2, lines.Count(l => l.Contains("Sound: Nope not found!")));
        }
        finally { Log.Sink = line => Console.Error.WriteLine(line); }
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstSurvivesSceneLoads()
    {
        var m = Manager();
        Engine.Scenes.Register("Next", () => { });
        var copy = new GameObject("Audio copy").AddComponent<AudioManager>();
        Engine.Scenes.LoadNow("Next");
        // The engine object converts to bool by whether it still exists, so a removed copy reads
        // false although the C# reference is not null.
        Assert.True(m);
        Assert.Same(m, AudioManager.instance);
        Assert.False(copy);
    }

    [Fact]
    public void PlayingALoopingEntryAgainStartsItFromTheBeginning()
    {
        var m = Manager();
        m.Play("LevelMusic1");
        var source = m.sounds[0].source!;
        // Moves playback well past the start; otherwise the low time after the second Play would
        // prove nothing.
        _host!.Frames(30);
        Assert.True(source.Time > 0.3f);
        m.Play("LevelMusic1");
        Assert.True(source.IsPlaying);
        Assert.True(source.Time < 0.05f);
    }

    [Fact]
    public void StopAllBackgroundMusicLeavesEffectsAlone()
    {
        var m = Manager();
        m.PlayNextLevelMusic();
        m.Play("OpenButton");
        m.StopAllBGMusic();
        Assert.DoesNotContain(m.bgMusic, s => s.source!.IsPlaying);
        Assert.True(m.sounds.First(s => s.name == "OpenButton").source!.IsPlaying);
    }

    [Fact]
    public void DefaultManagerHasEveryNamedSoundAndPlaysMusicInTheMusicGroup()
    {
        // Created only for its effect on the engine's shared state, so the reference is discarded.
        _ = new HeadlessHost(Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N")));
        AudioManager.instance = null;
        var m = AudioManager.CreateDefault();
        foreach (var name in new[] { "OpenButton", "BackButton", "LevelStart", "LevelLocked", "MenuMusic", "CustomizationMusic",
                     "LevelMusic1", "LevelMusic2", "LevelMusic3", "Forest", "Halloween" })
            Assert.Contains(m.sounds, s => s.name == name && s.source is not null);
        var menu = m.sounds.First(s => s.name == "MenuMusic");
        Assert.True(menu.isBGMusic && menu.loop);
        Assert.Same(AudioMixer.Main.Music, menu.source!.OutputGroup);
        Assert.Same(AudioMixer.Main.Sound, m.sounds.First(s => s.name == "OpenButton").source!.OutputGroup);
    }

    /// <summary>
    /// For 0.5 the result is 20 × ln 0.5 = 20 × -0.6931 = -13.8629. For 1e-9 the formula gives
    /// about -414, which is held at -80; zero, negative values and NaN have no usable logarithm and
    /// give -80 too.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -13.8629f)]
    [InlineData(0.4f, -18.3258f)]
    [InlineData(0f, -80f)]
    [InlineData(-1f, -80f)]
    [InlineData(1e-9f, -80f)]
    [InlineData(float.NaN, -80f)]
    public void SliderValueBecomesTwentyTimesItsNaturalLogInDecibels(float v, float db)
    {
        Assert.Equal(db, VolumeDecibels.FromSlider(v), 3);
    }

    [Fact]
    public void SwitchedOffIsMinusEightyOnTheMixer()
    {
        var mixer = new AudioMixer();
        // The switch outranks the slider: 0.7 alone would give about -7.1 dB, yet off must write
        // -80.
        VolumeDecibels.Apply(mixer, AudioMixer.MusicVolume, on: false, 0.7f);
        Assert.True(mixer.GetFloat(AudioMixer.MusicVolume, out var off));
        Assert.Equal(-80f, off);
        VolumeDecibels.Apply(mixer, AudioMixer.MusicVolume, on: true, 0.5f);
        mixer.GetFloat(AudioMixer.MusicVolume, out var on);
        Assert.Equal(20f * MathF.Log(0.5f), on, 4);
    }
}
