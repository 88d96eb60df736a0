using System.Numerics;
using Rollway.Scenes;

namespace Rollway.Ball.Bot;

/// <summary>
/// A careless hand over the driving bot: on every kerbed stretch of the course it steers hard into
/// a kerb until the marble touches it, then lets the bot take over again. Kerbs should cost such a
/// driver a little time, never the run.
/// </summary>
public sealed class KerbClipper
{
    private const float KerbWidth = 0.7f;
    // Room before and after a clip, so the marble is on the stretch while it goes for the kerb.
    private const float Lead = 8f;
    private const float LongStretch = 80f;
    // Metres the bot needs after a clip to be back on its line.
    private const float Settle = 70f;
    // On a short stretch the clip comes anyway, with less room after it.
    private const float ShortSettle = 40f;
    private const float GiveUpSeconds = 2f;

    private readonly CourseLine _line;
    private readonly List<(float At, float Side, float Reach)> _clips = new();
    private int _segment;
    private int _next;
    private float _clipping = -1f;

    public KerbClipper(LevelFile file)
    {
        _line = new CourseLine(file.path.Select(LevelFile.V).ToList());
        float side = 1f;
        int seg = 0;
        foreach (var piece in file.pieces)
        {
            if (piece.shape != "strip" || piece.kerb <= 0f || piece.layer != "ground" || piece.points is not { Count: >= 2 } points) continue;
            float start = _line.Nearest(LevelFile.V(points[0]), ref seg, int.MaxValue / 2);
            int endSeg = seg;
            float end = _line.Nearest(LevelFile.V(points[^1]), ref endSeg, int.MaxValue / 2);
            // The marble's centre stops a radius short of the kerb's inner face.
            float reach = piece.width / 2f - KerbWidth - MarbleFactory.Radius - 0.15f;
            // A stretch ends where the road does something (a kicker, a gap, a bridge): the clip
            // comes early enough for the bot to be back on its line by then.
            float last = end - (end - start >= Lead + Settle ? Settle : ShortSettle);
            // A short stretch that runs on into plain road has room enough.
            if (last < start + Lead && end - start >= 2f * Lead && !HardAfter(file, piece)) last = start + Lead;
            for (float at = start + Lead; at <= last; at += LongStretch)
            {
                _clips.Add((at, side, reach));
                side = -side;
            }
        }
    }

    // Whether something hard is near the stretch: no road starting where it ends (a gap) or a deadly
    // lane just before or after it. There is no coming back from a clip there.
    private static bool HardAfter(LevelFile file, CoursePiece stretch)
    {
        var begin = LevelFile.V(stretch.points![0]);
        var end = LevelFile.V(stretch.points[^1]);
        bool plain = false;
        foreach (var piece in file.pieces)
        {
            if (piece.points is not { Count: >= 1 } pts) continue;
            var start = LevelFile.V(pts[0]);
            if (piece.layer == "deadly" && (Vector3.Distance(start, end) < 40f || Vector3.Distance(LevelFile.V(pts[^1]), begin) < 40f)) return true;
            if (piece != stretch && piece.shape == "strip" && piece.layer == "ground" && Vector3.Distance(start, end) < 0.5f) plain = true;
        }
        return !plain;
    }

    /// <summary>Kerbs touched so far.</summary>
    public int Clipped { get; private set; }

    /// <summary>Planned clips: one on every kerbed stretch with room for it, more on long ones.</summary>
    public int Planned => _clips.Count;

    /// <summary>The stick for this frame: the bot's <paramref name="botStick"/>, or hard towards the next kerb.</summary>
    public float Steer(BallController marble, float botStick)
    {
        var rb = marble.ballRigidbody;
        if (rb is null || !rb || _next >= _clips.Count) return botStick;
        var pos = rb.Position;
        float along = _line.Nearest(pos, ref _segment);
        var clip = _clips[_next];
        if (_clipping < 0f)
        {
            if (along < clip.At) return botStick;
            _clipping = 0f;
        }
        var here = _line.At(along);
        var ahead = _line.At(along + 1f) - here;
        var right = Vector3.Normalize(Vector3.Cross(ahead with { Y = 0f }, Vector3.UnitY));
        float offset = Vector3.Dot(pos - here, right);
        _clipping += BotRunner.FrameTime;
        if (offset * clip.Side >= clip.Reach || _clipping > GiveUpSeconds)
        {
            if (offset * clip.Side >= clip.Reach) Clipped++;
            _next++;
            _clipping = -1f;
            return botStick;
        }
        return clip.Side;
    }
}
