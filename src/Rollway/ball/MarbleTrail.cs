using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>
/// The marble's trail: a line through where the marble was over the last <see cref="lifetime"/>
/// seconds, thinning and fading towards its end. Its colour is <see cref="material"/>'s, so the
/// trail is recoloured like any other item part.
/// </summary>
public sealed class MarbleTrail : Behaviour
{
    public float lifetime = 0.6f;
    public float minimumVertexDistance = 0.25f;
    public float startWidth = 0.5f;
    public float endWidth = 0.05f;
    /// <summary>Height of the line above the marble's centre (negative: near the ground).</summary>
    public float height = -0.3f;
    public Material material = new(Color.White, "Trail");

    private readonly List<Vector3> _points = new();
    private readonly Queue<float> _times = new();
    private LineRenderer? _line;

    public IReadOnlyList<Vector3> Points => _points;

    protected override void OnCreated()
    {
        _line = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
        _line.UseWorldSpace = true;
    }

    protected override void OnEnabled()
    {
        _points.Clear();
        _times.Clear();
    }

    protected override void OnLateFrame()
    {
        if (_line is null || Host.Unwatched) return;
        var now = GameTime.Time;
        var here = Transform.Position + new Vector3(0, height, 0);
        while (_times.Count > 0 && now - _times.Peek() > lifetime)
        {
            _times.Dequeue();
            _points.RemoveAt(_points.Count - 1);
        }
        if (_points.Count < 2) Add(here, now);
        else if (Vector3.DistanceSquared(here, _points[1]) > minimumVertexDistance * minimumVertexDistance) Add(here, now);
        _points[0] = here;

        var c = material.BaseColor;
        var glow = material.EmissionColor;
        var lit = new Color(MathF.Min(1, c.R + glow.R * 0.5f), MathF.Min(1, c.G + glow.G * 0.5f), MathF.Min(1, c.B + glow.B * 0.5f), c.A);
        _line.StartColor = lit;
        _line.EndColor = lit.WithAlpha(0f);
        _line.StartWidth = startWidth;
        _line.EndWidth = endWidth;
        _line.SetPoints(_points);
    }

    // Point 0 is always the marble; recorded points follow from newest to oldest.
    private void Add(Vector3 p, float time)
    {
        if (_points.Count == 0) _points.Add(p);
        _points.Insert(1, p);
        _times.Enqueue(time);
    }
}
