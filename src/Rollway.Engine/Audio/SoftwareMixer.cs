namespace Rollway.Engine;

/// <summary>
/// Mixes the playing voices into interleaved stereo floats. The output thread calls
/// <see cref="Mix"/>; the main thread starts and stops voices. Gains ramp across each block so
/// volume changes and stops do not click.
/// </summary>
internal sealed class SoftwareMixer
{
    private readonly object _gate = new();
    private readonly List<Voice> _voices = new();

    public int OutputRate { get; }

    public SoftwareMixer(int outputRate = 44100) => OutputRate = outputRate;

    public int VoiceCount { get { lock (_gate) return _voices.Count; } }

    public void Start(Voice v)
    {
        v.Clip.Prepare();
        lock (_gate) _voices.Add(v);
    }

    /// <summary>True when no device pulls samples; stopped voices then leave at once.</summary>
    public bool Silent { get; set; } = true;

    public void Stop(Voice v)
    {
        v.Stopping = true;
        v.Finished = true;
        if (Silent) lock (_gate) _voices.Remove(v);
    }

    public void StopAll()
    {
        lock (_gate)
        {
            foreach (var v in _voices) { v.Stopping = true; v.Finished = true; }
            if (Silent) _voices.Clear();
        }
    }

    /// <summary>Moves a voice on by real time when no device pulls samples.</summary>
    public void Advance(Voice v, float seconds)
    {
        if (v.Finished || !v.Clip.IsReady) return;
        var samples = v.Clip.Samples;
        v.Position += seconds * v.Clip.SampleRate * v.Source.Pitch;
        if (v.Position >= samples.Length)
        {
            if (v.Source.Loop && samples.Length > 0) v.Position %= samples.Length;
            else v.Finished = true;
        }
        if (v.Finished) lock (_gate) _voices.Remove(v);
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, ...) with the mix of every voice.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        Voice[] voices;
        lock (_gate) voices = _voices.ToArray();
        foreach (var v in voices)
        {
            // A clip still being computed joins the mix once it is ready.
            if (!v.Clip.IsReady && !v.Stopping) continue;
            float target = v.Stopping ? 0f : v.Source.Volume * v.Source.OutputGroup.Gain;
            float start = v.LastGain < 0 ? target : v.LastGain;
            if (v.Clip.IsReady) MixVoice(v, stereo, frames, start, target);
            v.LastGain = target;
            if (v.Stopping || v.Finished) lock (_gate) _voices.Remove(v);
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    private void MixVoice(Voice v, Span<float> stereo, int frames, float gainFrom, float gainTo)
    {
        var s = v.Clip.Samples;
        int n = s.Length;
        if (n == 0) { v.Finished = true; return; }
        double step = (double)v.Clip.SampleRate / OutputRate * v.Source.Pitch;
        bool loop = v.Source.Loop;
        double pos = v.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= n)
            {
                if (!loop) { v.Finished = true; break; }
                pos %= n;
            }
            int i0 = (int)pos;
            int i1 = i0 + 1 < n ? i0 + 1 : (loop ? 0 : i0);
            float frac = (float)(pos - i0);
            float sample = s[i0] + (s[i1] - s[i0]) * frac;
            float g = gainFrom + (gainTo - gainFrom) * (f + 1) / frames;
            stereo[f * 2] += sample * g;
            stereo[f * 2 + 1] += sample * g;
            pos += step;
        }
        v.Position = pos;
    }
}
