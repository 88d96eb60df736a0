namespace Rollway.Engine;

/// <summary>One playing of a clip by a source, owned by the mixer.</summary>
internal sealed class Voice
{
    public readonly AudioSource Source;
    public readonly AudioClip Clip;
    /// <summary>Read position in clip samples.</summary>
    public double Position;
    /// <summary>Gain applied at the end of the last mixed block, to ramp from.</summary>
    public float LastGain = -1;
    public volatile bool Stopping;
    public volatile bool Finished;

    public Voice(AudioSource source, AudioClip clip)
    {
        Source = source;
        Clip = clip;
    }
}
