using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// A ribbon through a list of points that always faces the camera. Width and colour run from
/// their start values at the first point to their end values at the last, by length along the line.
/// </summary>
public sealed class LineRenderer : Component
{
    private List<Vector3> _points = new();

    public List<Vector3> Points => _points;
    /// <summary>Points are world positions; otherwise they are local to the object.</summary>
    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    public bool Visible { get; set; } = true;

    public void SetPoints(IEnumerable<Vector3> points)
    {
        Points.Clear();
        Points.AddRange(points);
    }

    public float Length
    {
        get
        {
            float len = 0;
            for (int i = 1; i < Points.Count; i++) len += Vector3.Distance(Points[i - 1], Points[i]);
            return len;
        }
    }

    /// <summary>Width and colour at a share 0..1 of the length.</summary>
    public (float Width, Color Color) At(float t) =>
        (StartWidth + (EndWidth - StartWidth) * Math.Clamp(t, 0, 1), Color.Lerp(StartColor, EndColor, t));

    internal Vector3 WorldPoint(int i) => UseWorldSpace ? Points[i] : Transform.TransformPoint(Points[i]);

    internal Vector3 WorldCenter()
    {
        if (Points.Count == 0) return Transform.Position;
        var sum = Vector3.Zero;
        for (int i = 0; i < Points.Count; i++) sum += WorldPoint(i);
        return sum / Points.Count;
    }

    protected internal override void OnCloned(Component original) => _points = new List<Vector3>(((LineRenderer)original)._points);
}
