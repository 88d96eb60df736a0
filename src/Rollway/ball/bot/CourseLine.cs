using System.Numerics;

namespace Rollway.Ball.Bot;

/// <summary>A course's centre line with distances along it: where the nearest point is and what lies a given distance ahead.</summary>
public sealed class CourseLine
{
    private readonly Vector3[] _points;
    private readonly float[] _along;

    public CourseLine(IReadOnlyList<Vector3> points)
    {
        if (points.Count < 2) throw new ArgumentException("a course line needs at least two points", nameof(points));
        _points = points.ToArray();
        _along = new float[_points.Length];
        for (int i = 1; i < _points.Length; i++) _along[i] = _along[i - 1] + Vector3.Distance(_points[i - 1], _points[i]);
    }

    public float Length => _along[^1];
    public int Count => _points.Length;

    /// <summary>The distance along the line of the point nearest <paramref name="p"/>, searching the
    /// segments from <paramref name="fromSegment"/> on (the bot only ever moves forward); updates the segment.</summary>
    public float Nearest(Vector3 p, ref int fromSegment, int window = 60)
    {
        int start = Math.Clamp(fromSegment - 3, 0, _points.Length - 2);
        int end = Math.Min(_points.Length - 2, start + window);
        float best = float.MaxValue, bestAlong = _along[start];
        int bestSeg = start;
        for (int i = start; i <= end; i++)
        {
            var a = _points[i];
            var ab = _points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 0 ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
            var q = a + ab * t;
            float d = Vector3.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                bestSeg = i;
                bestAlong = _along[i] + MathF.Sqrt(len2) * t;
            }
        }
        fromSegment = bestSeg;
        return bestAlong;
    }

    /// <summary>The point <paramref name="distance"/> along the line (clamped to its ends).</summary>
    public Vector3 At(float distance)
    {
        if (distance <= 0) return _points[0];
        if (distance >= Length) return _points[^1];
        int i = Array.BinarySearch(_along, distance);
        if (i >= 0) return _points[i];
        i = ~i; // first index with a larger distance
        float span = _along[i] - _along[i - 1];
        float t = span > 0 ? (distance - _along[i - 1]) / span : 0f;
        return Vector3.Lerp(_points[i - 1], _points[i], t);
    }
}
