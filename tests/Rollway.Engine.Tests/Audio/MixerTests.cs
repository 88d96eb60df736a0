/*
 * Tests the way from decibel settings to audible samples. AudioMixer turns named parameters into
 * group gains, SoftwareMixer adds up voices into a block of floats, and AudioSource plays on the
 * host's frames. Most mixing tests call Mix directly on a mixer with Silent off and read the
 * block, so they need no device. The silent playback test advances the host's frames instead.
 */
namespace Rollway.Engine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each begins with its own host and with volumes
    /// no other test has changed.
    /// </summary>
    private readonly HeadlessHost _host = new(TestData.NewFolder());
    private readonly AudioMixer _mixer = new();

    /// <summary>
    /// Gain is 10^(dB/20): -6.0206 gives 0.5, -20 gives 0.1 and 20 gives 10. Stored values are held
    /// between -80 and 20, and NaN becomes -80. At -80 the formula gives 0.0001, which counts as 0
    /// at the three decimals compared.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f)]
    [InlineData(-6.0206f, -6.0206f, 0.5f)]
    [InlineData(-20f, -20f, 0.1f)]
    [InlineData(-80f, -80f, 0f)]
    [InlineData(-200f, -80f, 0f)]
    [InlineData(float.NaN, -80f, 0f)]
    [InlineData(60f, 20f, 10f)]
    public void DecibelParametersSetTheGroupGain(float set, float stored, float gain)
    {
        Assert.True(_mixer.SetFloat("SoundVolume", set));
        Assert.True(_mixer.GetFloat("SoundVolume", out var db));
        Assert.Equal(stored, db, 3);
        Assert.Equal(gain, _mixer.Sound.Gain, 3);
        Assert.Equal(1f, _mixer.Music.Gain); // the other group is untouched
    }

    [Fact]
    public void GroupsMultiplyDownFromTheMasterAndUnknownNamesAreRefused()
    {
        // Master and Music at half each give 0.5 * 0.5 = 0.25, while Sound has only the master's
        // half.
        _mixer.SetFloat("MasterVolume", -6.0206f);
        _mixer.SetFloat("MusicVolume", -6.0206f);
        Assert.Equal(0.25f, _mixer.Music.Gain, 3);
        Assert.Equal(0.5f, _mixer.Sound.Gain, 3);
        Assert.False(_mixer.SetFloat("VoiceVolume", 0));
        Assert.False(_mixer.GetFloat("VoiceVolume", out _));
    }

    private AudioSource Source(MixerGroup group, bool loop = false, float pitch = 1)
    {
        var s = new GameObject("src").AddComponent<AudioSource>();
        s.Group = group;
        s.Loop = loop;
        s.Pitch = pitch;
        return s;
    }

    /// <summary>
    /// With every sample equal to 1, a mixed value is simply the sum of the gains of the voices
    /// still playing, and the length fixes when a voice ends.
    /// </summary>
    private static AudioClip Constant(int length, float value = 1f) =>
        new("test", 44100, Enumerable.Repeat(value, length).ToArray());

    [Fact]
    public void MixedLevelFollowsTheGroupsDecibels()
    {
        var out1 = new SoftwareMixer { Silent = false };
        _mixer.SetFloat("SoundVolume", -6.0206f);
        _mixer.SetFloat("MusicVolume", -80f);
        out1.Start(new Voice(Source(_mixer.Sound), Constant(4000)));
        out1.Start(new Voice(Source(_mixer.Music), Constant(4000)));
        // Two floats make one frame, so this is 256 frames, well within the 4000 samples of each
        // clip.
        var block = new float[512];
        out1.Mix(block);
        Assert.All(block, v => Assert.Equal(0.5f, v, 3)); // the muted music adds nothing
    }

    [Fact]
    public void LoopingWrapsAndOneShotsEnd()
    {
        var mixer = new SoftwareMixer { Silent = false };
        var once = new Voice(Source(_mixer.Sound), Constant(100));
        var looped = new Voice(Source(_mixer.Sound, loop: true), Constant(100));
        mixer.Start(once);
        mixer.Start(looped);
        // 250 frames outlast the 100-sample clip: the one-shot ends at frame 100 while the loop
        // wraps at 100 and 200.
        var block = new float[2 * 250];
        mixer.Mix(block);
        Assert.True(once.Finished);
        Assert.False(looped.Finished);
        Assert.Equal(1f, block[2 * 240], 3); // only the loop still sounds
        // Mix itself drops finished voices; nobody called Stop.
        Assert.Equal(1, mixer.VoiceCount);
    }

    [Fact]
    public void PitchTwoPlaysTwiceAsFast()
    {
        var mixer = new SoftwareMixer { Silent = false };
        var v = new Voice(Source(_mixer.Sound, pitch: 2), Constant(1000));
        mixer.Start(v);
        // At pitch 2 the 1000 samples last 500 frames. Frames 498 and 502 are read below, just
        // before and just after that end.
        var block = new float[2 * 600];
        mixer.Mix(block);
        Assert.True(v.Finished);
        Assert.Equal(1f, block[2 * 498], 3);
        Assert.Equal(0f, block[2 * 502], 3);
    }

    [Fact]
    public void StoppingFadesOutWithinOneBlock()
    {
        var mixer = new SoftwareMixer { Silent = false };
        var v = new Voice(Source(_mixer.Sound, loop: true), Constant(100));
        mixer.Start(v);
        var block = new float[2 * 256];
        // A first block at full level gives the fade something to start from.
        mixer.Mix(block);
        // Stop does not silence the voice at once: the next Mix ramps it down and then removes it,
        // which avoids a click.
        mixer.Stop(v);
        mixer.Mix(block);
        Assert.True(block[0] > 0.9f);
        Assert.True(block[^1] < 0.01f);
        // Index 256 is frame 128, halfway through the block, so the level really falls along the
        // way.
        Assert.True(block[256] < block[0]);
        Assert.Equal(0, mixer.VoiceCount);
        // The array still holds the fade, so zeros also prove that Mix overwrites its block and
        // does not add to it.
        mixer.Mix(block);
        Assert.All(block, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void SilentSourcesPlayOutOnTimeWithoutADevice()
    {
        Assert.True(AudioSystem.IsSilent);
        var src = new GameObject("music").AddComponent<AudioSource>();
        src.Clip = Constant(44100 / 2); // half a second
        _host.Frame();
        src.Play();
        Assert.True(src.IsPlaying);
        // Position moves in whole frames, hence the range below. A second 0.3 s makes 0.6 s, past
        // the clip's 0.5 s.
        _host.RunFor(0.3f);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.25f, 0.35f);
        _host.RunFor(0.3f);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        // More than two lengths of the clip, so it must have wrapped.
        _host.RunFor(1.2f);
        Assert.True(src.IsPlaying);
        src.Play(); // playing again starts over
        Assert.Equal(0f, src.Time);
        src.Enabled = false;
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void PlayingWithoutAClipOnlyWarns()
    {
        var lines = new List<string>();
        // The sink is static: it is put back in the finally block, or later tests would go on
        // writing to this list.
        var sink = Log.Sink;
        Log.Sink = lines.Add;
        try
        {
            var src = new GameObject("empty").AddComponent<AudioSource>();
            src.Play();
            Assert.False(src.IsPlaying);
            Assert.Contains(lines, l => l.Contains("no clip"));
        }
        finally { Log.Sink = sink; }
    }
}
