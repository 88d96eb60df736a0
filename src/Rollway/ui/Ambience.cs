using Rollway.Engine;

namespace Rollway.UI;

/// <summary>The ambient loops of the two seasons.</summary>
internal static class Ambience
{
    // Wind in the leaves and birds calling from different sides of the wood.
    public static float[] Forest()
    {
        var s = new Synth(24f, wrap: true, seed: 71);
        s.Wind(0.22f, 250, 1400, 0.09f);
        float t = 0.4f;
        while (t < 23.5f)
        {
            switch (s.RandomInt(4))
            {
                case 0: // quick trill
                {
                    int n = 4 + s.RandomInt(5);
                    float f = s.Random(3200, 4200);
                    for (int i = 0; i < n; i++) s.Glide(t + i * 0.07f, 0.05f, f, f * 1.15f, 0.10f);
                    t += n * 0.07f;
                    break;
                }
                case 1: // two-note whistle
                {
                    float f = s.Random(1800, 2400);
                    s.Glide(t, 0.22f, f, f * 1.06f, 0.12f, 30, 9);
                    s.Glide(t + 0.3f, 0.3f, f * 0.84f, f * 0.8f, 0.12f, 30, 9);
                    t += 0.6f;
                    break;
                }
                case 2: // chirps
                {
                    int n = 2 + s.RandomInt(3);
                    for (int i = 0; i < n; i++) s.Glide(t + i * 0.16f, 0.09f, s.Random(4200, 5200), s.Random(2600, 3200), 0.08f);
                    t += n * 0.16f;
                    break;
                }
                default: // far cuckoo
                    s.Glide(t, 0.28f, 784, 770, 0.07f);
                    s.Glide(t + 0.38f, 0.4f, 659, 650, 0.07f);
                    t += 0.8f;
                    break;
            }
            t += s.Random(0.8f, 2.6f);
        }
        return s.Normalized(0.55f);
    }

    // A still night: low drones that swell, crickets, an owl and a far bell.
    public static float[] Halloween()
    {
        const float length = 24f;
        var s = new Synth(length, wrap: true, seed: 97);
        s.Wind(0.25f, 120, 500, 0.06f);
        // Drones whose swells fit the loop exactly.
        Drone(s, 55f, 0.16f, length, 2);
        Drone(s, 55.4f, 0.10f, length, 3);
        Drone(s, 82.4f, 0.08f, length, 1);
        Drone(s, 65.4f, 0.06f, length, 4);
        // Crickets: pulses of a high tone in little groups.
        for (float t = 0.2f; t < length - 0.5f; t += s.Random(0.45f, 0.9f))
        {
            float f = s.Random(4300, 4700);
            for (int p = 0; p < 3; p++) s.Glide(t + p * 0.035f, 0.022f, f, f, 0.035f);
        }
        // Owl: hoo, hoo-hoo.
        foreach (var t in new[] { 3.5f, 15.2f })
        {
            s.Glide(t, 0.45f, 380, 350, 0.12f, 4, 6);
            s.Glide(t + 0.7f, 0.25f, 370, 350, 0.1f);
            s.Glide(t + 1.0f, 0.5f, 365, 330, 0.11f, 4, 6);
        }
        // A far bell with inharmonic partials.
        foreach (var t in new[] { 9f, 21f })
            s.Pluck(t, 196f, 0.12f, 1.6f, [1f, 0f, 0.5f, 0f, 0.3f, 0.15f], 4f);
        return s.Normalized(0.6f);
    }

    private static void Drone(Synth s, float freq, float amp, float length, int swells)
    {
        var b = s.Buffer;
        // Whole cycles of the tone over the loop keep the seam clean.
        float cycles = MathF.Round(freq * length);
        float w = MathF.PI * 2 * cycles / b.Length;
        for (int i = 0; i < b.Length; i++)
        {
            float u = (float)i / b.Length;
            float swell = 0.6f + 0.4f * MathF.Sin(MathF.PI * 2 * swells * u);
            b[i] += (MathF.Sin(w * i) + 0.3f * MathF.Sin(2 * w * i)) * amp * swell;
        }
    }
}
