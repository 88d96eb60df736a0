using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Tiling pictures made in code when a level loads, for the course surfaces and the scenery. A
/// strip's u runs across the road (0 to 1) and v along it in road widths, so patterns across v read
/// as planks or tiles; boxes, ramps and cylinders get the same scale from their size. Most are grey
/// and take the surface's colour; the deadly lane is coloured itself: hot cracked crust between
/// black and yellow warning edges.
/// </summary>
public static class SurfaceTextures
{
    private const int Size = 128;
    private static readonly Dictionary<string, Picture> Cache = new();

    public static Picture For(string kind)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(kind, out var pic)) Cache[kind] = pic = Make(kind);
            return pic;
        }
    }

    private static Picture Make(string kind)
    {
        var pic = new Picture(Size, Size) { Mipmapped = kind != "checker" };
        var rng = new Random(MathX.StableHash(kind));
        var noise = new ValueNoise(MathX.StableHash(kind) ^ 0x5bd1e995);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float n = (float)rng.NextDouble() * 2f - 1f;
                float u = x / (float)Size, v = y / (float)Size;
                float soft = noise.Fractal(u, v, 4);
                if (kind == "lava") { pic.SetPixel(x, y, Lava(u, v, soft, n)); continue; }
                float shade = kind switch
                {
                    "lawn" => Lawn(u, v, soft, n),
                    "planks" => Planks(u, v, soft, n),
                    "tiles" => Tiles(u, v, soft, n, 4),
                    "cobble" => Cobble(u, v, soft, n),
                    "stripes" => ((int)MathF.Floor((u + v) * 6) % 2 == 0 ? 1f : 0.35f) + 0.05f * n,
                    "checker" => ((x / 16 + y / 16) % 2 == 0) ? 1f : 0.12f,
                    "grain" => 0.84f + 0.16f * soft + 0.05f * n,
                    _ => Earth(u, v, soft, n),
                };
                shade = Math.Clamp(shade, 0f, 1f);
                pic.SetPixel(x, y, new Color(shade, shade, shade));
            }
        return pic;
    }

    // Mown bands along the road over clumpy grass with fine blades.
    private static float Lawn(float u, float v, float soft, float n)
    {
        float band = MathF.Sin(v * MathF.Tau * 2) > 0 ? 0.06f : -0.04f;
        float blades = 0.07f * MathF.Sin(u * 180f + soft * 9f) * MathF.Sin(v * 60f + u * 7f);
        return 0.84f + band + 0.14f * (soft - 0.5f) + blades + 0.05f * n;
    }

    // Speckled earth with pebbles.
    private static float Earth(float u, float v, float soft, float n)
    {
        float pebble = MathF.Sin(u * 61f + soft * 5f) * MathF.Sin(v * 53f - soft * 4f) > 0.82f ? 0.12f : 0f;
        return 0.8f + 0.22f * (soft - 0.5f) + pebble + 0.06f * n;
    }

    // Boards across the road with dark seams, nails near the edges and grain along each board.
    private static float Planks(float u, float v, float soft, float n)
    {
        float board = v * 8f;
        int index = (int)MathF.Floor(board);
        float seam = board - index;
        if (seam < 0.07f || seam > 0.97f) return 0.38f;
        float tone = 0.8f + 0.12f * (((index * 7919) % 5) / 4f);
        float grain = 0.07f * MathF.Sin(u * 90f + MathF.Sin(u * 9f + index) * 3f + soft * 6f);
        float nail = (MathF.Abs(u - 0.08f) < 0.012f || MathF.Abs(u - 0.92f) < 0.012f) && MathF.Abs(seam - 0.5f) < 0.08f ? -0.3f : 0f;
        return tone + grain + nail + 0.03f * n;
    }

    private static float Tiles(float u, float v, float soft, float n, int count)
    {
        float a = u * count, b = v * count;
        int row = (int)MathF.Floor(b);
        if (row % 2 == 1) a += 0.5f;
        float fa = a - MathF.Floor(a), fb = b - MathF.Floor(b);
        float edge = MathF.Min(MathF.Min(fa, 1 - fa), MathF.Min(fb, 1 - fb));
        if (edge < 0.03f) return 0.5f;
        int cell = (int)MathF.Floor(a) * 31 + row * 17;
        // A bevel: lighter near the top-left edges, darker bottom-right.
        float bevel = edge < 0.08f ? (fa < 0.5f || fb < 0.5f ? 0.06f : -0.06f) : 0f;
        return 0.8f + 0.1f * ((cell % 7) / 6f) + 0.12f * (soft - 0.5f) + bevel + 0.03f * n;
    }

    // Rounded setts in offset rows, darker in the joints.
    private static float Cobble(float u, float v, float soft, float n)
    {
        float a = u * 5f, b = v * 6f;
        int row = (int)MathF.Floor(b);
        if (row % 2 == 1) a += 0.5f;
        float fa = a - MathF.Floor(a) - 0.5f, fb = b - MathF.Floor(b) - 0.5f;
        float d = MathF.Max(MathF.Abs(fa), MathF.Abs(fb) * 1.1f);
        int cell = (int)MathF.Floor(a) * 13 + row * 7;
        float dome = 1f - d * d * 1.6f;
        if (d > 0.44f) return 0.42f + 0.08f * soft;
        return 0.62f + 0.25f * dome + 0.08f * ((cell % 5) / 4f) + 0.1f * (soft - 0.5f) + 0.03f * n;
    }

    // A deadly lane: glowing cracks in a dark crust, black and yellow warning stripes along both edges.
    private static Color Lava(float u, float v, float soft, float n)
    {
        float edge = MathF.Min(u, 1 - u);
        if (edge < 0.1f)
        {
            if (edge < 0.012f) return new Color(0.1f, 0.08f, 0.06f);
            bool yellow = ((int)MathF.Floor((v * 10f + u * 10f * (u < 0.5f ? 1 : -1)) * 1f) & 1) == 0;
            return yellow ? new Color(1f, 0.82f, 0.1f) : new Color(0.09f, 0.08f, 0.08f);
        }
        // Cracks where the noise crosses its middle, brighter and yellower at their heart.
        float crack = 1f - Math.Clamp(MathF.Abs(soft - 0.5f) * 9f, 0f, 1f);
        float heat = crack * crack * (0.85f + 0.15f * n);
        var crust = new Color(0.24f + 0.1f * soft, 0.07f, 0.04f);
        var hot = new Color(1f, 0.45f + 0.45f * heat, 0.08f + 0.2f * heat);
        return Color.Lerp(crust, hot, MathF.Min(1f, heat * 1.3f + 0.15f));
    }

    /// <summary>Smooth tiling noise on a small lattice, summed over octaves, in [0, 1].</summary>
    private sealed class ValueNoise(int seed)
    {
        private readonly float[] _lattice = Lattice(seed);
        private const int Cells = 8;

        private static float[] Lattice(int seed)
        {
            var rng = new Random(seed);
            var values = new float[Cells * Cells * 16];
            for (int i = 0; i < values.Length; i++) values[i] = (float)rng.NextDouble();
            return values;
        }

        public float Fractal(float u, float v, int octaves)
        {
            float sum = 0, weight = 0, amp = 1;
            int cells = Cells;
            for (int o = 0; o < octaves; o++, cells *= 2, amp *= 0.5f)
            {
                sum += amp * At(u * cells, v * cells, cells);
                weight += amp;
            }
            return sum / weight;
        }

        private float At(float x, float y, int cells)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            float a = Value(x0, y0, cells), b = Value(x0 + 1, y0, cells), c = Value(x0, y0 + 1, cells), d = Value(x0 + 1, y0 + 1, cells);
            return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
        }

        // Wraps at the picture's edge, so the texture tiles without seams.
        private float Value(int x, int y, int cells)
        {
            x = ((x % cells) + cells) % cells;
            y = ((y % cells) + cells) % cells;
            return _lattice[(x * 73 + y * 151 + cells * 17) % _lattice.Length];
        }
    }
}
