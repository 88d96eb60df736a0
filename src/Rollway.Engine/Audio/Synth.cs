/*
 * Renders instrument notes as 44100 Hz mono samples by adding them into one shared buffer. A
 * caller makes a Synth, calls instrument methods with start times and lengths in seconds, and
 * finishes with Normalized or Warmed, which rescale the buffer in place and return that same
 * array. Notes reach the buffer through Put, which handles its end; Wind fills the whole buffer
 * itself. The noise instruments and the random helpers draw from one seeded generator, so changing
 * the order of calls changes the sound.
 */
namespace Rollway.Engine;

/// <summary>
/// Small synthesizer for sounds made in code: instruments write notes into a mono
/// buffer. Notes that run past the end of a looping buffer wrap to its start, so loops join
/// without a gap.
/// </summary>
public sealed class Synth
{
    public const int Rate = 44100;
    private const float TwoPi = MathF.PI * 2;

    public float[] Buffer { get; }
    public bool Wrap { get; }
    private readonly Random _random;

    /// <summary>
    /// The sample count is truncated: 0.5 seconds gives 22050 samples.
    /// </summary>
    public Synth(float seconds, bool wrap, int seed)
    {
        Buffer = new float[(int)(seconds * Rate)];
        Wrap = wrap;
        _random = new Random(seed);
    }

    /// <summary>
    /// From 0 to 1; the cast to float can round a value just below 1 up to 1.
    /// </summary>
    public float Random01() => (float)_random.NextDouble();
    public float Random(float min, float max) => min + Random01() * (max - min);
    /// <summary>
    /// From 0 to max - 1.
    /// </summary>
    public int RandomInt(int max) => _random.Next(max);

    /// <summary>
    /// Note 69 is 440 Hz and 12 semitones double the frequency, so 57 gives 220 Hz. Fractions fall
    /// between semitones.
    /// </summary>
    public static float Midi(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    /// <summary>
    /// Adds rather than overwrites, so notes can overlap. With Wrap, the remainder handles notes
    /// that run over several times: index 250 in a buffer of 100 lands on 50. The index must not be
    /// negative, so notes start at 0 or later.
    /// </summary>
    private void Put(int i, float v)
    {
        if (i >= Buffer.Length)
        {
            if (!Wrap) return;
            i %= Buffer.Length;
        }
        Buffer[i] += v;
    }

    /// <summary>A plucked or struck tone: harmonics with their own decays, a quick attack.</summary>
    public void Pluck(float start, float freq, float amp, float decay, float[] harmonics, float length = 0)
    {
        // After five decay times the fundamental is down to e^-5, about 0.7% of its level.
        if (length <= 0) length = decay * 5;
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        int attack = Math.Max(1, (int)(0.004f * Rate));
        for (int k = 0; k < harmonics.Length; k++)
        {
            float h = harmonics[k];
            if (h == 0) continue;
            float f = freq * (k + 1);
            // Harmonics only rise from here, so the rest can be dropped too. The limit of 19845 Hz
            // stays below half the sample rate, above which tones would alias.
            if (f > Rate * 0.45f) break;
            var osc = new Oscillator(f, 0);
            // Higher harmonics die sooner: the second one lasts decay / 1.6.
            double d = decay / (1 + k * 0.6f);
            // Per-sample factor that reaches 1/e after d seconds, which saves an exponential call
            // in the loop.
            double fall = Math.Exp(-1.0 / (d * Rate)), env = 1;
            for (int i = 0; i < n; i++)
            {
                // Three factors: the decay, a 4 ms rise, and a linear fade over the last 400
                // samples so the cut-off does not click.
                double a = env * (i < attack ? (double)i / attack : 1) * (i > n - 400 ? (n - i) / 400.0 : 1);
                Put(s0 + i, (float)(osc.Next() * amp * h * a));
                env *= fall;
            }
        }
    }

    /// <summary>A sustained tone with slow attack and release; two detuned voices give it width.</summary>
    public void Pad(float start, float length, float freq, float amp, float attack = 0.4f, float release = 0.6f, int harmonics = 4)
    {
        int s0 = (int)(start * Rate);
        // The release comes on top of the length. With release 0 the loop ends at sustainEnd, so
        // the division by releaseSamples is not reached.
        int n = (int)((length + release) * Rate);
        int a = Math.Max(1, (int)(attack * Rate));
        int sustainEnd = (int)(length * Rate);
        float releaseSamples = release * Rate;
        for (int voice = 0; voice < 2; voice++)
        {
            // At 440 Hz the voices sound at 438.68 and 441.32 Hz and beat about 2.6 times a
            // second.
            float detune = voice == 0 ? 0.997f : 1.003f;
            for (int k = 1; k <= harmonics; k++)
            {
                float f = freq * k * detune;
                if (f > Rate * 0.45f) break;
                var osc = new Oscillator(f, voice * 1.7f + k);
                // The fundamental gets half of amp per voice, so the pair can reach amp; the
                // second harmonic gets about 0.16 of amp per voice.
                float hAmp = amp * 0.5f / (k * k * 0.7f + 0.3f);
                for (int i = 0; i < n; i++)
                {
                    float env = i < a ? (float)i / a : i < sustainEnd ? 1 : MathF.Max(0, 1 - (i - sustainEnd) / releaseSamples);
                    Put(s0 + i, (float)osc.Next() * hAmp * env);
                }
            }
        }
    }

    /// <summary>A sine by recurrence: one multiply-add per sample instead of a sine call.</summary>
    private struct Oscillator
    {
        /// <summary>
        /// Uses sin(x + w) = 2 cos(w) sin(x) - sin(x - w), so only the last two values are needed.
        /// </summary>
        private readonly double _c;
        private double _prev, _cur;

        public Oscillator(double freq, double phase)
        {
            double w = 2 * Math.PI * freq / Rate;
            _c = 2 * Math.Cos(w);
            // One step before the phase, so the first Next returns sin(phase).
            _prev = Math.Sin(phase - w);
            _cur = Math.Sin(phase);
        }

        public double Next()
        {
            double v = _cur;
            double next = _c * _cur - _prev;
            _prev = _cur;
            _cur = next;
            return v;
        }
    }

    /// <summary>A soft electric-piano tone (two-operator FM with a fading brightness).</summary>
    public void Keys(float start, float freq, float amp, float length)
    {
        int s0 = (int)(start * Rate), n = (int)((length + 0.4f) * Rate);
        float w = TwoPi * freq / Rate;
        int attack = (int)(0.003f * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            // Modulation depth falls from 1.6 to about 0.08 after one second, leaving nearly a
            // pure sine.
            float index = 1.6f * MathF.Exp(-t * 3f);
            float env = MathF.Exp(-t * 1.6f) * (i < attack ? (float)i / attack : 1) * (t > length ? MathF.Max(0, 1 - (t - length) / 0.4f) : 1);
            Put(s0 + i, MathF.Sin(w * i + index * MathF.Sin(w * i)) * amp * env);
        }
    }

    /// <summary>A round bass note with a little grit.</summary>
    public void Bass(float start, float freq, float amp, float length)
    {
        int s0 = (int)(start * Rate), n = (int)((length + 0.05f) * Rate);
        float w = TwoPi * freq / Rate;
        int attack = (int)(0.006f * Rate);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float env = (i < attack ? (float)i / attack : 1) * MathF.Exp(-t * 2.2f) * (t > length ? MathF.Max(0, 1 - (t - length) / 0.05f) : 1);
            float x = MathF.Sin(w * i) + 0.35f * MathF.Sin(2 * w * i) + 0.12f * MathF.Sin(3 * w * i);
            // Saturation comes before the envelope, so the grit stays the same while the note
            // fades.
            Put(s0 + i, MathF.Tanh(x * 1.2f) * amp * env);
        }
    }

    /// <summary>
    /// A sine dropping from 135 Hz towards 45 Hz. The phase is summed step by step because the
    /// frequency changes with each sample.
    /// </summary>
    public void Kick(float start, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(0.32f * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float f = 45 + 90 * MathF.Exp(-t * 28);
            phase += TwoPi * f / Rate;
            Put(s0 + i, MathF.Sin((float)phase) * amp * MathF.Exp(-t * 9));
        }
    }

    /// <summary>Noise burst through a crude high-pass: hats and shakers.</summary>
    public void Hat(float start, float amp, float decay = 0.035f)
    {
        int s0 = (int)(start * Rate), n = (int)(decay * 6 * Rate);
        float prev = 0;
        for (int i = 0; i < n; i++)
        {
            float noise = Random01() * 2 - 1;
            // The difference of neighbouring samples cancels slow movement and keeps the fast
            // hiss.
            float hp = noise - prev;
            prev = noise;
            Put(s0 + i, hp * amp * MathF.Exp(-i / (decay * Rate)));
        }
    }

    /// <summary>
    /// Softened noise over a 190 Hz tone; the tone decays faster, so the rattle outlasts the body.
    /// </summary>
    public void Snare(float start, float amp)
    {
        int s0 = (int)(start * Rate), n = (int)(0.22f * Rate);
        float lp = 0;
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / Rate;
            float noise = Random01() * 2 - 1;
            lp += (noise - lp) * 0.5f;
            float tone = MathF.Sin(TwoPi * 190 * t) * MathF.Exp(-t * 30);
            Put(s0 + i, (lp * MathF.Exp(-t * 18) * 0.8f + tone * 0.5f) * amp);
        }
    }

    /// <summary>A sine whose pitch glides from <paramref name="f0"/> to <paramref name="f1"/>: bird calls, hoots, blips.</summary>
    public void Glide(float start, float length, float f0, float f1, float amp, float vibrato = 0, float vibratoRate = 0)
    {
        int s0 = (int)(start * Rate), n = (int)(length * Rate);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float u = (float)i / n;
            float t = (float)i / Rate;
            float f = f0 + (f1 - f0) * u + vibrato * MathF.Sin(TwoPi * vibratoRate * t);
            phase += TwoPi * f / Rate;
            // Squared below, this starts and ends at zero and peaks midway, so no separate attack
            // or release is needed.
            float env = MathF.Sin(MathF.PI * u);
            Put(s0 + i, MathF.Sin((float)phase) * amp * env * env);
        }
    }

    /// <summary>Filtered noise whose brightness and level drift slowly: wind. Made a little longer
    /// than the buffer and cross-faded end into start, so it loops without a seam.</summary>
    public void Wind(float amp, float cutoffLow, float cutoffHigh, float gustRate)
    {
        // An 8 second buffer gets a 1 second fade, a 2 second one half a second.
        int n = Buffer.Length, fade = Math.Min(n / 4, Rate);
        var raw = new float[n + fade];
        float lp1 = 0, lp2 = 0;
        float p1 = Random01() * TwoPi, p2 = Random01() * TwoPi;
        for (int i = 0; i < raw.Length; i++)
        {
            float t = (float)i / Rate;
            // Stays within 0.1 to 1, and drives both cutoff and level so that gusts get brighter
            // as they get louder.
            float gust = 0.55f + 0.3f * MathF.Sin(TwoPi * gustRate * t + p1) + 0.15f * MathF.Sin(TwoPi * gustRate * 2.3f * t + p2);
            float cutoff = cutoffLow + (cutoffHigh - cutoffLow) * gust;
            float k = 1 - MathF.Exp(-TwoPi * cutoff / Rate);
            float noise = Random01() * 2 - 1;
            lp1 += (noise - lp1) * k;
            lp2 += (lp1 - lp2) * k;
            raw[i] = lp2 * amp * gust * 3f;
        }
        for (int i = 0; i < n; i++)
        {
            float v = raw[i];
            if (i < fade)
            {
                float u = (float)i / fade;
                // At i = 0 this is raw[n], the sample that follows the buffer's last one, so the
                // loop point is continuous. Square-root gains keep the power of the two unrelated
                // noises even.
                v = raw[i] * MathF.Sqrt(u) + raw[n + i] * MathF.Sqrt(1 - u);
            }
            Buffer[i] += v;
        }
    }

    /// <summary>Normalizes through a gentle saturation so drum peaks do not make the rest quiet.</summary>
    public float[] Warmed(float peak)
    {
        // Fixes the level going into the curve. With peak 0.8, a sample of 0.25 ends near 0.36
        // instead of 0.2, while the loudest still lands on 0.8.
        Normalized(1f);
        const float drive = 1.8f;
        float k = peak / MathF.Tanh(drive);
        for (int i = 0; i < Buffer.Length; i++) Buffer[i] = MathF.Tanh(Buffer[i] * drive) * k;
        return Buffer;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public float[] Normalized(float peak)
    {
        float max = 0;
        foreach (var v in Buffer) max = MathF.Max(max, MathF.Abs(v));
        // A silent buffer stays as it is instead of being divided by zero.
        if (max > 1e-6f)
        {
            float k = peak / max;
            for (int i = 0; i < Buffer.Length; i++) Buffer[i] *= k;
        }
        return Buffer;
    }
}
