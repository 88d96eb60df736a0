using System.Numerics;
using Rollway.Scenes;

namespace Rollway.Courses;

/// <summary>
/// Lays a course like a road crew: a cursor with a position and heading walks forward, turns,
/// climbs, leaves gaps and splits into lanes, writing road strips and the bot's centre line.
/// Heading 0 looks along -Z; positive turns go right.
/// </summary>
internal sealed class TrackWriter
{
    private const float Step = 2f;

    private readonly LevelFile _level;
    private readonly List<Vector3> _strip = new();
    private Vector3 _pos;
    private float _heading;
    private float _width = 12f;
    private float _kerb;
    private string _material;

    public TrackWriter(LevelFile level, Vector3 start, string material)
    {
        _level = level;
        _pos = start;
        _material = material;
        level.start = new StartPoint { position = LevelFile.A(start + Vector3.UnitY * 0.6f), yaw = 0 };
        // A few metres of road behind the start, so the marble never waits on the road's very edge.
        _strip.Add(start + Vector3.UnitZ * 4f);
        _strip.Add(start);
        level.path.Add(LevelFile.A(start));
    }

    public Vector3 Position => _pos;
    public float Heading => _heading;
    public float Width => _width;

    private Vector3 Dir => new(MathF.Sin(_heading * MathF.PI / 180f), 0, -MathF.Cos(_heading * MathF.PI / 180f));
    private Vector3 RightDir => new(-Dir.Z, 0, Dir.X);

    public TrackWriter Style(float width, string? material = null, float kerb = 0f)
    {
        Flush(keepPoint: true);
        _width = width;
        _kerb = kerb;
        if (material is not null) _material = material;
        return this;
    }

    /// <summary>Straight road; <paramref name="rise"/> is the height gained over its length.</summary>
    public TrackWriter Straight(float length, float rise = 0f)
    {
        int n = Math.Max(1, (int)MathF.Ceiling(length / Step));
        for (int i = 0; i < n; i++)
        {
            _pos += Dir * (length / n) + Vector3.UnitY * (rise / n);
            Add();
        }
        return this;
    }

    /// <summary>Arc of <paramref name="degrees"/> (positive right) on the given radius.</summary>
    public TrackWriter Turn(float degrees, float radius, float rise = 0f)
    {
        float arc = MathF.Abs(degrees) * MathF.PI / 180f * radius;
        int n = Math.Max(2, (int)MathF.Ceiling(arc / Step));
        for (int i = 0; i < n; i++)
        {
            _heading += degrees / n * 0.5f;
            _pos += Dir * (arc / n) + Vector3.UnitY * (rise / n);
            _heading += degrees / n * 0.5f;
            Add();
        }
        return this;
    }

    /// <summary>Left and right bends in turn, like a chicane or a slalom.</summary>
    public TrackWriter Esses(int count, float degrees, float radius)
    {
        Turn(degrees / 2f, radius);
        for (int i = 0; i < count - 1; i++) Turn(i % 2 == 0 ? -degrees : degrees, radius);
        Turn(count % 2 == 0 ? -degrees / 2f : degrees / 2f, radius);
        return this;
    }

    /// <summary>A kicker: a short climb that throws the marble over the following gap.</summary>
    public TrackWriter Kicker(float length = 8f, float rise = 1.6f) => Straight(length, rise);

    /// <summary>Open air: the road ends and starts again <paramref name="length"/> further on, <paramref name="drop"/> lower.</summary>
    public TrackWriter Gap(float length, float drop = 0f)
    {
        Flush(keepPoint: false);
        _pos += Dir * length - Vector3.UnitY * drop;
        _level.path.Add(LevelFile.A(_pos));
        _strip.Add(_pos);
        return this;
    }

    /// <summary>The road splits into two lanes per section, one of them deadly ground; <paramref name="pattern"/>
    /// names the safe side per section ('L' or 'R'). Full-width road between sections gives room to change sides.</summary>
    public TrackWriter Lanes(float sectionLength, string pattern, float connector = 18f)
    {
        Flush(keepPoint: false);
        for (int i = 0; i < pattern.Length; i++)
        {
            var a = _pos;
            var b = _pos + Dir * sectionLength;
            var offset = RightDir * (_width / 4f);
            var safeSign = pattern[i] == 'R' ? 1f : -1f;
            AddStrip(new() { a + offset * safeSign, b + offset * safeSign }, _width / 2f, _material, "ground", 0);
            AddStrip(new() { a - offset * safeSign, b - offset * safeSign }, _width / 2f, "hazard", "deadly", 0);
            _level.path.Add(LevelFile.A(a + offset * safeSign + Dir * 2f));
            _level.path.Add(LevelFile.A(b + offset * safeSign - Dir * 2f));
            _pos = b;
            _strip.Add(_pos);
            if (i < pattern.Length - 1) { Straight(connector); Flush(keepPoint: false); }
        }
        _level.path.Add(LevelFile.A(_pos));
        if (_strip.Count == 0) _strip.Add(_pos);
        return this;
    }

    public TrackWriter Finish()
    {
        Straight(16);
        Flush(keepPoint: false);
        var yaw = -_heading;
        var at = _pos - Dir * 6f;
        _level.finish = new FinishData { position = LevelFile.A(at + Vector3.UnitY * 3f), yaw = yaw, size = new[] { _width, 6f, 2f } };
        return this;
    }

    private void Add()
    {
        _strip.Add(_pos);
        _level.path.Add(LevelFile.A(_pos));
    }

    private void Flush(bool keepPoint)
    {
        if (_strip.Count >= 2) AddStrip(new List<Vector3>(_strip), _width, _material, "ground", _kerb);
        _strip.Clear();
        if (keepPoint) _strip.Add(_pos);
    }

    private void AddStrip(List<Vector3> points, float width, string material, string layer, float kerb)
    {
        _level.pieces.Add(new CoursePiece
        {
            shape = "strip",
            points = points.Select(LevelFile.A).ToList(),
            width = width,
            thickness = 0.6f,
            kerb = kerb,
            material = material,
            layer = layer,
        });
    }
}
