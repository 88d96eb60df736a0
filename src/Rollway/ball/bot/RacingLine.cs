using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Scenes;

namespace Rollway.Ball.Bot;

/// <summary>
/// A line across the road instead of along its middle: how far towards each edge to drive at every
/// knot of the course (one every <see cref="KnotSpacing"/> metres), as a share of the room there. The
/// room is the road's half width less the kerb and the marble, narrowed ahead of bridges and lanes so
/// the line moves across in time; over kickers and gaps the line holds its place so ramps are taken
/// straight. The line never leaves the road, so it skips nothing the course asks for.
/// </summary>
public sealed class RacingLine
{
    public const float KnotSpacing = 10f;
    private const float KerbWidth = 0.7f;
    // Kept clear of an unkerbed edge: there is nothing to catch a marble that overshoots.
    private const float OpenEdgeMargin = 0.8f;
    private const float KerbMargin = 0.3f;
    // Metres over which narrower road ahead or behind already narrows the room.
    private const float NarrowingReach = 14f;
    // Metres before a gap (the kicker) and after it (the landing) over which the line holds still.
    private const float RampBefore = 16f;
    private const float RampAfter = 6f;

    private readonly Vector3[] _centre;
    private readonly Vector3[] _right;
    private readonly float[] _along;
    private readonly float[] _room;
    private readonly int[] _holdFrom;

    public RacingLine(LevelFile file)
    {
        _centre = file.path.Select(LevelFile.V).ToArray();
        if (_centre.Length < 2) throw new ArgumentException("a course line needs at least two points", nameof(file));
        int n = _centre.Length;
        _right = new Vector3[n];
        _along = new float[n];
        for (int i = 0; i < n; i++)
        {
            var t = _centre[Math.Min(i + 1, n - 1)] - _centre[Math.Max(i - 1, 0)];
            t.Y = 0f;
            _right[i] = t.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Cross(t, Vector3.UnitY)) : Vector3.UnitX;
            if (i > 0) _along[i] = _along[i - 1] + Vector3.Distance(_centre[i], _centre[i - 1]);
        }
        var raw = new float[n];
        var inGap = new bool[n];
        for (int i = 0; i < n; i++) raw[i] = RoomAt(file, _centre[i], out inGap[i]);
        // A point that starts a jump: no road under it or a long open span to the next point.
        for (int i = 0; i + 1 < n; i++)
            if (Vector3.Distance(_centre[i], _centre[i + 1]) > 3.5f) inGap[i] = inGap[i + 1] = true;

        _room = new float[n];
        for (int i = 0; i < n; i++)
        {
            float room = float.MaxValue;
            for (int j = i; j >= 0 && _along[i] - _along[j] <= NarrowingReach; j--) if (!inGap[j]) room = MathF.Min(room, raw[j]);
            for (int j = i; j < n && _along[j] - _along[i] <= NarrowingReach; j++) if (!inGap[j]) room = MathF.Min(room, raw[j]);
            _room[i] = room == float.MaxValue ? 0f : MathF.Max(0f, room);
        }

        // Each point near a jump holds the offset of the first point of its stretch.
        _holdFrom = Enumerable.Range(0, n).ToArray();
        for (int g = 0; g < n; g++)
        {
            if (!inGap[g] || (g > 0 && inGap[g - 1])) continue;
            int end = g;
            while (end + 1 < n && inGap[end + 1]) end++;
            int first = g;
            while (first > 0 && _along[g] - _along[first - 1] <= RampBefore) first--;
            int last = end;
            while (last + 1 < n && _along[last + 1] - _along[end] <= RampAfter) last++;
            float room = float.MaxValue;
            for (int k = first; k <= last; k++) if (!inGap[k]) room = MathF.Min(room, raw[k]);
            for (int k = first; k <= last; k++)
            {
                _holdFrom[k] = _holdFrom[first];
                _room[k] = room == float.MaxValue ? 0f : MathF.Min(_room[k] > 0f ? _room[k] : room, MathF.Max(0f, room));
            }
        }
        Knots = Math.Max(2, (int)MathF.Ceiling(_along[^1] / KnotSpacing) + 1);
    }

    /// <summary>Knots along the course, the first at the start and the last at or past the finish.</summary>
    public int Knots { get; }

    /// <summary>The points to drive for <paramref name="shares"/> (one per knot, -1 the left edge of the
    /// room, 1 the right); missing knots drive the middle.</summary>
    public CourseLine Line(IReadOnlyList<float> shares)
    {
        int n = _centre.Length;
        var offsets = new float[n];
        for (int i = 0; i < n; i++)
        {
            float k = _along[i] / KnotSpacing;
            int a = Math.Min((int)k, Knots - 1);
            int b = Math.Min(a + 1, Knots - 1);
            float t = k - a;
            float share = Share(shares, a) * (1f - t) + Share(shares, b) * t;
            offsets[i] = Math.Clamp(share, -1f, 1f) * _room[i];
        }
        var points = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            int from = _holdFrom[i];
            float offset = Math.Clamp(offsets[from], -_room[i], _room[i]);
            points[i] = _centre[i] + _right[i] * offset;
        }
        return new CourseLine(points);
    }

    private static float Share(IReadOnlyList<float> shares, int i) => i < shares.Count && float.IsFinite(shares[i]) ? shares[i] : 0f;

    /// <summary>A first guess: towards the inside of every bend, more the sharper it is, read a little ahead.</summary>
    public float[] Apexes(float strength = 1f)
    {
        var shares = new float[Knots];
        for (int k = 0; k < Knots; k++)
        {
            float at = k * KnotSpacing;
            float bend = Heading(at + 12f) - Heading(at - 12f);
            while (bend > MathF.PI) bend -= 2f * MathF.PI;
            while (bend < -MathF.PI) bend += 2f * MathF.PI;
            // Heading grows to the right (clockwise seen from above): inside of a right bend is right.
            shares[k] = Math.Clamp(bend * 2.5f * strength, -1f, 1f);
        }
        return shares;
    }

    private float Heading(float at)
    {
        int i = Array.BinarySearch(_along, Math.Clamp(at, 0f, _along[^1]));
        if (i < 0) i = ~i;
        i = Math.Clamp(i, 1, _centre.Length - 1);
        var d = _centre[i] - _centre[i - 1];
        return MathF.Atan2(d.X, -d.Z);
    }

    // Half the width of the ground road under p, less its kerb and the marble; 0 where there is none.
    private static float RoomAt(LevelFile file, Vector3 p, out bool gap)
    {
        float best = float.MaxValue;
        foreach (var piece in file.pieces)
        {
            if (piece.shape != "strip" || piece.layer != "ground" || piece.points is not { Count: >= 2 } pts) continue;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = LevelFile.V(pts[i]); var b = LevelFile.V(pts[i + 1]);
                var ab = b - a;
                float t = ab.LengthSquared() > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f) : 0f;
                if (Vector3.Distance(a + ab * t, p) > 0.3f) continue;
                float room = piece.width / 2f - MarbleFactory.Radius - (piece.kerb > 0f ? KerbWidth + KerbMargin : OpenEdgeMargin);
                best = MathF.Min(best, room);
                break;
            }
        }
        gap = best == float.MaxValue;
        return gap ? 0f : best;
    }

    // ---- the shipped lines ------------------------------------------------------------------

    /// <summary>assets/bot/lines/LEVEL.json: the shares the bot tool's "line" command found for a level.</summary>
    public static string PathFor(string assets, string levelId) => Path.Combine(assets, "bot", "lines", levelId + ".json");

    /// <summary>The shipped shares of <paramref name="levelId"/>, or null when it has none (or they cannot be read).</summary>
    public static float[]? Read(string assets, string levelId)
    {
        var path = PathFor(assets, levelId);
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path))?["shares"] is JsonArray array
                ? array.Select(v => v?.GetValue<float>() ?? 0f).ToArray()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            Engine.Log.Warn($"Racing line in {path} could not be read: {e.Message}");
            return null;
        }
    }

    public static void Write(string assets, string levelId, IReadOnlyList<float> shares, float time)
    {
        var path = PathFor(assets, levelId);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var list = string.Join(", ", shares.Select(v => MathF.Round(v, 2).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)));
        var text = "{\n  \"level\": \"" + levelId + "\",\n  \"knotSpacing\": " + KnotSpacing.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ",\n  \"time\": " + time.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)
            + ",\n  \"shares\": [" + list + "]\n}\n";
        File.WriteAllText(path, text);
    }
}
