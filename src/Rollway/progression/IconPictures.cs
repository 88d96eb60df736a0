/*
 * Draws the icons pixel by pixel, with no image files. For, ForUpgrade and ForItem choose a cache
 * key and a drawing, and Get runs the drawing only when Made has no picture for that key. Flat
 * icons go through Draw, which asks a shape test whether a point lies inside; coloured balls go
 * through Marble. The shape tests work in a square from −1 to 1 with y growing downward, so a
 * negative y is the upper half. Callers asking for the same key receive the same Picture object,
 * so a change to it shows wherever it is used.
 */
using System.Numerics;
using Rollway.Engine;

namespace Rollway.Progression;

/// <summary>
/// The pictures that stand for rewards and items on screens, drawn in code and kept once made:
/// stars, experience, level points, level-ups, quests, and a shaded marble in an item's colour.
/// </summary>
public static class IconPictures
{
    /// <summary>
    /// Side in pixels. Shapes use −1 to 1 coordinates, so another size changes the resolution and
    /// not the proportions.
    /// </summary>
    private const int Size = 96;

    /// <summary>The icon made from the item's model, when the icon studio has one.</summary>
    public static Func<Item, Picture?>? ModelIcon { get; set; }
    /// <summary>
    /// Nothing here removes an entry, so the first picture made for a key stays. It has no lock, so
    /// calls must not overlap on different threads.
    /// </summary>
    private static readonly Dictionary<string, Picture> Made = new(StringComparer.Ordinal);

    /// <summary>The picture of an icon name of the catalogue; unknown names get the plain disc.</summary>
    public static Picture For(string? icon) => (icon ?? "") switch
    {
        "icon_stars" or "icon_reward_tournament" => Get("star", () => Draw(InStar, Color.Hex("#FFC83D"), Color.Hex("#E08A00"))),
        "icon_exp" => Get("exp", () => Draw(InSparkle, Color.Hex("#8FE3FF"), Color.Hex("#1F7BD6"))),
        "icon_level_point" => Get("point", () => Draw(InDiamond, Color.Hex("#6BEA8E"), Color.Hex("#1FA452"))),
        "icon_level_up" => Get("levelup", () => Draw(InArrow, Color.Hex("#6BEA8E"), Color.Hex("#1FA452"))),
        "icon_reward_crown" => Get("crown", () => Draw(InCrown, Color.Hex("#FFD85E"), Color.Hex("#D08A00"))),
        "icon_quest" or "icon_quest_time" or "icon_quest_collect" or "icon_quest_level"
            => Get("quest", () => Draw(InFlag, Color.Hex("#FF8A6E"), Color.Hex("#C8364E"))),
        _ => Get("disc", () => Draw(p => InRing(p, 0.9f, 0f), Color.Hex("#C9D3E6"), Color.Hex("#6B7391"))),
    };

    /// <summary>The white mark of an upgrade card, tinted by the card.</summary>
    public static Picture ForUpgrade(string powerUpName) => powerUpName switch
    {
        "Power" => Get("up:power", () => Draw(InBolt, Color.White, Color.White)),
        "MaxSpeed" => Get("up:speed", () => Draw(InRewindMirrored, Color.White, Color.White)),
        "Acceleration" => Get("up:accel", () => Draw(InArrow, Color.White, Color.White)),
        _ => Get("up:control", () => Draw(p => InRing(p, 0.9f, 0.6f) || p.Length() <= 0.3f, Color.White, Color.White)),
    };

    /// <summary>
    /// Flips x before the test, so the two triangles point right instead of left.
    /// </summary>
    private static bool InRewindMirrored(Vector2 p) => InRewind(new Vector2(-p.X, p.Y));

    /// <summary>A shaded marble in the item's own colour, the look of every item until its model is shown.</summary>
    public static Picture ForItem(Item? item)
    {
        if (item is null) return For(null);
        // Asked on each call, ahead of the cache, and its picture is not stored here. While it
        // returns null the drawn icon is used; once it returns a picture, that one wins.
        if (ModelIcon?.Invoke(item) is { } made) return made;
        var c = item.color;
        var baseColor = new Color(c.r, c.g, c.b, 1f);
        // Zero alpha or almost no red, green and blue counts as no colour, so a pure black item
        // also gets this pale grey-blue.
        if (c.a <= 0f || (c.r + c.g + c.b) <= 0.001f) baseColor = Color.Hex("#C9D3E6");
        if (item.itemType == ItemType.Boost)
        {
            Func<Vector2, bool> shape = item.itemIcon switch
            {
                "icon_boost_rewind" or "icon_boost_long_rewind" => InRewind,
                "icon_boost_freeze" => InFlake,
                "icon_boost_brake" => InPause,
                _ => InBolt,
            };
            // The prefix keeps item ids apart from keys such as "star" or "up:power". The key
            // holds only the id, so a colour changed after the first call does not alter the
            // picture.
            return Get("item:" + item.ItemId, () => Draw(shape, Lighter(baseColor), baseColor));
        }
        return Get("item:" + item.ItemId, () => Marble(baseColor));
    }

    private static Picture Get(string key, Func<Picture> make)
    {
        if (!Made.TryGetValue(key, out var pic)) Made[key] = pic = make();
        return pic;
    }

    /// <summary>
    /// Moves each channel 40% of the way to white: 0 becomes 0.4, 0.5 becomes 0.7 and 1 stays 1.
    /// </summary>
    private static Color Lighter(Color c) => new(0.4f + c.R * 0.6f, 0.4f + c.G * 0.6f, 0.4f + c.B * 0.6f, 1f);

    /// <summary>Two triangles pointing back.</summary>
    private static bool InRewind(Vector2 p)
    {
        // The half-height grows from 0 at the tip to 0.64 at the back. The first triangle spans x
        // from −0.85 to −0.05 and the second starts where it ends.
        bool Tri(float tipX) => p.X >= tipX && p.X <= tipX + 0.8f && MathF.Abs(p.Y) <= (p.X - tipX) * 0.8f;
        return Tri(-0.85f) || Tri(-0.05f);
    }

    /// <summary>Three crossed bars, a snowflake at icon size.</summary>
    private static bool InFlake(Vector2 p)
    {
        for (int k = 0; k < 3; k++)
        {
            float a = k * MathF.PI / 3;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // The position along the bar and the distance from its centre line. Taking the
            // absolute value of both lets one bar reach out both ways, so three bars 60° apart
            // give six arms.
            float along = Vector2.Dot(p, d), across = MathF.Abs(p.X * -d.Y + p.Y * d.X);
            if (MathF.Abs(along) <= 0.88f && across <= 0.11f) return true;
        }
        return p.Length() <= 0.22f;
    }

    /// <summary>Two upright bars.</summary>
    private static bool InPause(Vector2 p) => MathF.Abs(p.Y) <= 0.75f && MathF.Abs(MathF.Abs(p.X) - 0.35f) <= 0.16f;

    /// <summary>A shape filled top to bottom from <paramref name="top"/> to <paramref name="bottom"/>, with soft edges.</summary>
    private static Picture Draw(Func<Vector2, bool> inside, Color top, Color bottom)
    {
        var pic = new Picture(Size, Size);
        // Each pixel is tested at 3 × 3 points and the share inside becomes its alpha: 5 hits of 9
        // give about 0.56. That is 82,944 tests per picture, which is why the results are cached.
        const int ss = 3;
        for (int y = 0; y < Size; y++)
        {
            var shade = Color.Lerp(top, bottom, y / (float)Size);
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                        if (inside(new Vector2((x + (sx + 0.5f) / ss) / Size * 2f - 1f, (y + (sy + 0.5f) / ss) / Size * 2f - 1f))) hits++;
                pic.SetPixel(x, y, shade.WithAlpha(hits / (float)(ss * ss)));
            }
        }
        return pic;
    }

    private static Picture Marble(Color color)
    {
        var pic = new Picture(Size, Size);
        // Points from the ball to the light: left, up (negative y) and toward the viewer.
        var light = Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.65f));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Dividing by 0.9 makes the ball the unit circle and leaves a clear margin around
                // it.
                var p = new Vector2((x + 0.5f) / Size * 2f - 1f, (y + 0.5f) / Size * 2f - 1f) / 0.9f;
                float r2 = p.LengthSquared();
                // Besides clearing the corners, this keeps the square root below from getting a
                // negative number.
                if (r2 > 1f) { pic.SetPixel(x, y, Color.Clear); continue; }
                var n = new Vector3(p.X, p.Y, MathF.Sqrt(1f - r2));
                // The 0.35 floor keeps the side turned from the light visible; a point facing the
                // light reaches exactly 1.
                float diffuse = 0.35f + 0.65f * MathF.Max(0f, Vector3.Dot(n, light));
                // Highlight where the reflected light heads to the viewer; the power of 24 keeps
                // it small. It can push a channel above 1, hence the Min calls when the pixel is
                // set.
                float spec = MathF.Pow(MathF.Max(0f, Vector3.Dot(Vector3.Reflect(-light, n), Vector3.UnitZ)), 24f);
                var c = new Color(color.R * diffuse + spec, color.G * diffuse + spec, color.B * diffuse + spec, 1f);
                // The radius is 0.9 × 48 = 43.2 pixels, which equals Size × 0.45, so this is the
                // distance to the rim in pixels and the edge fades over the last one.
                float edge = Math.Clamp((1f - MathF.Sqrt(r2)) * Size * 0.45f, 0f, 1f);
                pic.SetPixel(x, y, new Color(MathF.Min(c.R, 1f), MathF.Min(c.G, 1f), MathF.Min(c.B, 1f), edge));
            }
        return pic;
    }

    /// <summary>A four-pointed sparkle.</summary>
    private static bool InSparkle(Vector2 p) => MathF.Sqrt(MathF.Abs(p.X)) + MathF.Sqrt(MathF.Abs(p.Y)) <= 0.97f;

    /// <summary>
    /// Both limits are inclusive; an inner radius of 0 gives a full disc.
    /// </summary>
    private static bool InRing(Vector2 p, float outer, float inner) => p.Length() <= outer && p.Length() >= inner;

    private static bool InDiamond(Vector2 p) => MathF.Abs(p.X) + MathF.Abs(p.Y) <= 0.88f;

    /// <summary>
    /// The head widens from its tip at y −0.85 to a half-width of 0.855, then the narrower stem
    /// continues down.
    /// </summary>
    private static bool InArrow(Vector2 p) =>
        (p.Y < 0.05f && p.Y > -0.85f && MathF.Abs(p.X) <= (p.Y + 0.85f) * 0.95f) || (p.Y >= 0.05f && p.Y < 0.85f && MathF.Abs(p.X) < 0.32f);

    /// <summary>
    /// A pole on the left and a cloth whose lower edge follows a sine, starting at y −0.05 beside
    /// the pole.
    /// </summary>
    private static bool InFlag(Vector2 p) =>
        (p.X > -0.7f && p.X < -0.55f && p.Y > -0.85f && p.Y < 0.85f)
        || (p.X >= -0.55f && p.X < 0.75f && p.Y > -0.8f && p.Y < -0.05f - 0.25f * MathF.Sin((p.X + 0.55f) * 4f));

    /// <summary>A lightning bolt.</summary>
    private static bool InBolt(Vector2 p)
    {
        bool upper = p.Y >= -0.85f && p.Y <= 0.1f && p.X >= -0.35f - p.Y * 0.3f && p.X <= 0.15f - p.Y * 0.5f;
        // The upper part turned by 180°; the two overlap for y from −0.1 to 0.1, which joins them.
        bool lower = p.Y >= -0.1f && p.Y <= 0.85f && p.X >= -0.15f - p.Y * 0.5f && p.X <= 0.35f - p.Y * 0.3f;
        return upper || lower;
    }

    private static bool InCrown(Vector2 p)
    {
        if (p.Y > 0.6f || p.Y < -0.7f || MathF.Abs(p.X) > 0.85f) return false;
        if (p.Y > 0.25f) return true;
        // t is 0 at |x| = 0.425 and 1 at the centre and the sides. The next line puts a peak at
        // both ends of that range and a valley at t = 0.5, so the crown has five points above its
        // solid band.
        float t = MathF.Abs(MathF.Abs(p.X) - 0.425f) / 0.425f;
        return p.Y > -0.7f + 0.95f * (1f - MathF.Abs(1f - 2f * MathF.Min(t, 1f)));
    }

    private static bool InStar(Vector2 p)
    {
        Span<Vector2> poly = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            // Outer and inner corners alternate, starting with the top one at (0, −0.9) after the
            // 0.05 shift down.
            float r = i % 2 == 0 ? 0.95f : 0.42f;
            poly[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.05f);
        }
        bool inside = false;
        // Even-odd test: each edge crossed to the right of the point flips the result. The first
        // condition skips level edges, so the division never meets a zero height.
        for (int i = 0, j = 9; i < 10; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X)
                inside = !inside;
        return inside;
    }
}
