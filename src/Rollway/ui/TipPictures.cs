/*
 * Paints a 240 by 150 card for a tip name on first request and returns the same Picture after
 * that. For looks in the cache, HueOf turns the name into a palette colour, and Paint colours the
 * card pixel by pixel with the help of two shape tests. SceneLoader hands For to its tip window.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>The pictures of the advice tips, painted in code: a card in the tip's own colour with a
/// marble rolling towards a star, so every tip has a face without any image files.</summary>
public static class TipPictures
{
    private static readonly Dictionary<string, Picture> Cache = new(StringComparer.Ordinal);
    private static readonly Color[] Hues =
    [
        Color.Hex("#3FA7FF"), Color.Hex("#FF8A1E"), Color.Hex("#9B6BFF"), Color.Hex("#3DDC84"),
        Color.Hex("#FF5A6E"), Color.Hex("#FFC83D"), Color.Hex("#2EC4C4"),
    ];

    public static Picture? For(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        // Painting happens inside the lock, so two threads asking for one name share a single
        // picture. Entries stay for the life of the process.
        lock (Cache)
        {
            if (!Cache.TryGetValue(name, out var p)) Cache[name] = p = Paint(HueOf(name));
            return p;
        }
    }

    private static Color HueOf(string name)
    {
        int h = 17;
        foreach (var c in name) h = h * 31 + c;
        // The sum may overflow to a negative number; the mask clears the sign bit so the index
        // stays in range. "A" gives 17 * 31 + 65 = 592, and 592 % 7 picks entry 4. Unlike
        // string.GetHashCode, this repeats between runs.
        return Hues[(h & int.MaxValue) % Hues.Length];
    }

    private static Picture Paint(Color hue)
    {
        const int w = 240, h = 150;
        var p = new Picture(w, h);
        var deep = Color.Lerp(hue, Color.Black, 0.45f);
        var ball = new Vector2(78, 92);
        var star = new Vector2(178, 62);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var at = new Vector2(x + 0.5f, y + 0.5f);
                float corner = RoundedInside(at, w, h, 26);
                if (corner <= 0) { p.SetPixel(x, y, Color.Clear); continue; }
                var col = Color.Lerp(hue, deep, y / (float)h);
                // A road curving up to the star.
                float road = MathF.Abs(y - (120 - 0.004f * (x - 20) * (x - 20)));
                if (road < 7 && x > 10 && x < 200) col = Color.Lerp(col, Color.White, 0.35f);
                float d = Vector2.Distance(at, ball);
                if (d < 30)
                {
                    float shade = Math.Clamp(1 - Vector2.Distance(at, ball + new Vector2(-10, -12)) / 44f, 0, 1);
                    col = Color.Lerp(Color.Hex("#1E3FA8"), Color.Hex("#8FBBFF"), shade);
                    if (Vector2.Distance(at, ball + new Vector2(-10, -12)) < 6) col = Color.Lerp(col, Color.White, 0.8f);
                    col = col.WithAlpha(Math.Clamp(30 - d, 0, 1));
                    // Alpha serves only as the blend weight for a soft rim: at d = 29.4 the pixel
                    // is 60% ball and 40% card.
                    col = Color.Lerp(Color.Lerp(hue, deep, y / (float)h), col, col.A).WithAlpha(1);
                }
                if (InStar((at - star) / 34f)) col = Color.Hex("#FFE07A");
                p.SetPixel(x, y, col.WithAlpha(Math.Clamp(corner, 0, 1)));
            }
        p.MarkChanged();
        return p;
    }

    private static float RoundedInside(Vector2 at, int w, int h, float r)
    {
        float cx = Math.Clamp(at.X, r, w - r), cy = Math.Clamp(at.Y, r, h - r);
        // Positive inside, falling to 0 half a pixel beyond the edge, so clamping it to 0..1 gives
        // a one-pixel soft border.
        return r + 0.5f - Vector2.Distance(at, new Vector2(cx, cy));
    }

    private static bool InStar(Vector2 p)
    {
        if (p.Length() > 1.05f) return false;
        float a = MathF.Atan2(p.Y, p.X) + MathF.PI / 2;
        float sector = MathF.PI * 2 / 5;
        // The second modulo is needed because % keeps the sign and the angle can be negative.
        float t = ((a % sector) + sector) % sector / sector; // 0..1 across one point
        // Tips (t = 0 or 1) reach radius 1, notches (t = 0.5) only 0.45.
        float radius = 0.45f + 0.55f * MathF.Abs(1 - 2 * t);
        return p.Length() <= radius;
    }
}
