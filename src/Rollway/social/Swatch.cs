using Rollway.Engine;

namespace Rollway.Social;

/// <summary>The coloured disc a list row shows for a player until (or instead of) an avatar.</summary>
public static class Swatch
{
    /// <summary>A random hue, kept light and fairly saturated so the disc reads on the dark rows.</summary>
    public static Color Random(Random random) =>
        FromHsv((float)random.NextDouble(), 0.35f + 0.4f * (float)random.NextDouble(), 0.75f + 0.25f * (float)random.NextDouble());

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return new Color(r, g, b, 1f);
    }
}
