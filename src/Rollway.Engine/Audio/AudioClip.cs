namespace Rollway.Engine;

/// <summary>
/// A sound in memory: mono samples from -1 to 1 at a sample rate. Clips made in code may be
/// generated lazily: the samples are computed on first use or ahead of time in the background.
/// </summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]> _samples;

    public string Name { get; }
    public int SampleRate { get; }

    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        ArgumentNullException.ThrowIfNull(samples);
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(samples);
    }

    /// <summary>A clip whose samples <paramref name="generate"/> computes once, when first needed.</summary>
    public AudioClip(string name, int sampleRate, Func<float[]> generate)
    {
        if (sampleRate is < 8000 or > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        _samples = new Lazy<float[]>(generate, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public bool IsReady => _samples.IsValueCreated;

    /// <summary>The samples; computes them now if nobody did yet.</summary>
    public float[] Samples => _samples.Value;

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Starts computing the samples on a worker thread.</summary>
    public Task Prepare() => IsReady ? Task.CompletedTask : Task.Run(() => _ = _samples.Value);
}
