using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Small tiling pictures made in code for the course surfaces. A strip's u runs across the road
/// (0 to 1) and v along it in road widths, so patterns across v read as planks or tiles.
/// </summary>
public static class SurfaceTextures
{
    private const int Size = 64;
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
        var pic = new Picture(Size, Size);
        var rng = new Random(MathX.StableHash(kind));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                float n = Noise(rng);
                float u = x / (float)Size, v = y / (float)Size;
                float shade = kind switch
                {
                    // Mown bands along the road.
                    "lawn" => 0.9f + 0.08f * MathF.Sign(MathF.Sin(v * MathF.Tau * 2)) + 0.06f * n,
                    "planks" => Planks(u, v, n),
                    "tiles" => Tiles(u, v, n, 4),
                    "cobble" => Tiles(u, v, n, 5) * (0.92f + 0.08f * MathF.Sin(u * 37 + v * 23)),
                    "stripes" => ((int)MathF.Floor((u + v) * 6) % 2 == 0 ? 1f : 0.35f) + 0.05f * n,
                    "checker" => ((x / 8 + y / 8) % 2 == 0) ? 1f : 0.12f,
                    _ => 0.88f + 0.12f * n, // speckled earth
                };
                shade = Math.Clamp(shade, 0f, 1f);
                pic.SetPixel(x, y, new Color(shade, shade, shade));
            }
        return pic;
    }

    private static float Noise(Random rng) => (float)rng.NextDouble() * 2f - 1f;

    // Boards across the road with dark seams and a little grain.
    private static float Planks(float u, float v, float n)
    {
        float board = v * 8f;
        float seam = board - MathF.Floor(board);
        if (seam < 0.08f) return 0.45f;
        int index = (int)MathF.Floor(board);
        float tone = 0.85f + 0.1f * (((index * 7919) % 5) / 4f);
        return tone + 0.05f * MathF.Sin(u * 40f + index) + 0.04f * n;
    }

    private static float Tiles(float u, float v, float n, int count)
    {
        float a = u * count, b = v * count;
        int row = (int)MathF.Floor(b);
        if (row % 2 == 1) a += 0.5f;
        float fa = a - MathF.Floor(a), fb = b - MathF.Floor(b);
        if (fa < 0.06f || fb < 0.06f) return 0.55f;
        int cell = (int)MathF.Floor(a) * 31 + row * 17;
        return 0.82f + 0.1f * ((cell % 7) / 6f) + 0.05f * n;
    }
}
