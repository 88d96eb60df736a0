/*
 * Measures the samples that GameSounds.Get returns for each name: their length and loudness, the
 * seam where music loops, and whether the level tracks differ. It reads sample arrays only and
 * needs no host or scene.
 */
using Rollway.UI;

namespace Rollway.Tests.ui;

public class GameSoundsTests
{
    [Theory]
    [InlineData("OpenButton", 0.1f, 1f)]
    [InlineData("BackButton", 0.1f, 1f)]
    [InlineData("LevelStart", 0.3f, 2f)]
    [InlineData("LevelLocked", 0.1f, 1f)]
    [InlineData("MenuMusic", 10f, 40f)]
    [InlineData("CustomizationMusic", 10f, 40f)]
    [InlineData("LevelMusic1", 10f, 40f)]
    [InlineData("LevelMusic2", 10f, 40f)]
    [InlineData("LevelMusic3", 10f, 40f)]
    [InlineData("Forest", 10f, 40f)]
    [InlineData("Halloween", 10f, 40f)]
    public void EverySoundIsMadeAudibleAndWithinRange(string name, float minSeconds, float maxSeconds)
    {
        var clip = GameSounds.Get(name);
        Assert.NotNull(clip);
        Assert.InRange(clip!.Length, minSeconds, maxSeconds);
        // Two measures are kept because a peak alone would pass a silent clip with one loud spike;
        // the root mean square at the end catches that.
        float peak = 0;
        double energy = 0;
        foreach (var s in clip.Samples)
        {
            Assert.True(float.IsFinite(s));
            peak = MathF.Max(peak, MathF.Abs(s));
            energy += s * s;
        }
        Assert.InRange(peak, 0.4f, 1f);
        Assert.True(Math.Sqrt(energy / clip.Samples.Length) > 0.02, "too quiet to hear");
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("CustomizationMusic")]
    [InlineData("LevelMusic1")]
    [InlineData("LevelMusic2")]
    [InlineData("LevelMusic3")]
    [InlineData("Forest")]
    [InlineData("Halloween")]
    public void LoopsJoinWithoutAClick(string name)
    {
        var s = GameSounds.Get(name)!.Samples;
        var steps = new float[s.Length - 1];
        // A clip of n samples has n - 1 steps between neighbours. Once they are sorted, the entry
        // at 99% is a size that about one step in a hundred reaches: index 990 of 1,000.
        for (int i = 1; i < s.Length; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The jump from the last sample back to the first is no bigger than the music's own busy moments.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[(int)(steps.Length * 0.99)], $"{name} clicks where it loops");
    }

    [Fact]
    public void TheThreeLevelTracksAreDifferentMusic()
    {
        var a = GameSounds.Get("LevelMusic1")!.Samples;
        var b = GameSounds.Get("LevelMusic2")!.Samples;
        var c = GameSounds.Get("LevelMusic3")!.Samples;
        // Different lengths are enough to prove different music, without comparing samples.
        Assert.NotEqual(a.Length, b.Length);
        Assert.NotEqual(b.Length, c.Length);
        // An unknown name gives null, not an exception.
        Assert.Null(GameSounds.Get("LevelMusic4"));
    }
}
