/*
 * Draws two white icons by testing sample points against a shape function and storing the coverage
 * as alpha. Each picture is rasterized on first read and kept in a static field, so later readers
 * share that instance and a change to its pixels shows everywhere.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>Icons of the level screens drawn in code: the star and the padlock.</summary>
public static class HudPictures
{
    private static Picture? _star;
    private static Picture? _lock;

    /// <summary>A white five-pointed star with soft edges; tint it through the image colour.</summary>
    public static Picture Star => _star ??= Rasterize(128, InStar);

    public static Picture Padlock => _lock ??= Rasterize(96, InLock);

    private static Picture Rasterize(int size, Func<Vector2, bool> inside)
    {
        var pic = new Picture(size, size);
        // Each pixel takes 4 x 4 samples; 8 hits of 16 give alpha 0.5, which softens the edges.
        const int ss = 4;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        // Sample centres map to -1..1 on both axes, with negative Y towards the
                        // top of the icon.
                        var p = new Vector2((x + (sx + 0.5f) / ss) / size * 2f - 1f, (y + (sy + 0.5f) / ss) / size * 2f - 1f);
                        if (inside(p)) hits++;
                    }
                pic.SetPixel(x, y, new Color(1, 1, 1, hits / (float)(ss * ss)));
            }
        return pic;
    }

    private static bool InStar(Vector2 p)
    {
        // Point-in-polygon over the ten corners, the top point up.
        Span<Vector2> poly = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float r = i % 2 == 0 ? 0.95f : 0.42f;
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // The 0.06 shift balances the height: the corners then span Y from -0.89 to about
            // 0.83.
            poly[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
        }
        bool inside = false;
        // Even-odd rule: each edge crossed flips the result. The Y test comes first, so a
        // horizontal edge never reaches the division.
        for (int i = 0, j = 9; i < 10; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }

    private static bool InLock(Vector2 p)
    {
        bool body = MathF.Abs(p.X) < 0.62f && p.Y > -0.05f && p.Y < 0.85f;
        float d = Vector2.Distance(p, new Vector2(0, -0.1f));
        // Upper part of a ring, cut off where the body begins.
        bool shackle = p.Y < -0.05f && d < 0.5f && d > 0.3f;
        bool keyhole = Vector2.Distance(p, new Vector2(0, 0.32f)) < 0.12f || (MathF.Abs(p.X) < 0.05f && p.Y > 0.32f && p.Y < 0.6f);
        return (body && !keyhole) || shackle;
    }
}
