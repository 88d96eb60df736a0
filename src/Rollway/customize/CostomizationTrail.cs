using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;

namespace Rollway.Customize;

/// <summary>
/// The preview marble's trail. The preview does not move, so the trail item's own line would stay a
/// dot: this line takes the item's look and lets its recorded points drift away at
/// <see cref="velocity"/> (set by the showcase speed), shrinking back within <see cref="lifetime"/>.
/// </summary>
public sealed class CostomizationTrail : Behaviour
{
    public float lifetime = 5f;
    public LineRenderer? line;
    public float minimumVertexDistance = 0.1f;
    /// <summary>Point 0 is the marble, then the recorded points from newest to oldest.</summary>
    public readonly List<Vector3> points = new();
    /// <summary>One time per recorded point, oldest first.</summary>
    public readonly Queue<float> spawnTimes = new();
    public Vector3 velocity;
    /// <summary>Height of the line above the slot (the item's own).</summary>
    public float height;
    private float _windSpeed;
    private GameObject? _lineObject;

    /// <summary>Takes the look of the trail item's line, or clears the line when the slot has none.</summary>
    public void CreateLineRenderer(MarbleTrail? trailRenderer)
    {
        SetClothSpeed(_windSpeed);
        if (trailRenderer is null)
        {
            if (_lineObject is not null) Destroy(_lineObject);
            _lineObject = null;
            line = null;
            return;
        }
        trailRenderer.Enabled = false;
        if (trailRenderer.GetComponent<LineRenderer>() is { } own) own.Visible = false;
        if (_lineObject is null || _lineObject.IsDestroyed)
        {
            // World coordinates: its own object outside the swaying holder.
            _lineObject = new GameObject("PreviewTrail");
            line = _lineObject.AddComponent<LineRenderer>();
            line.UseWorldSpace = true;
        }
        points.Clear();
        spawnTimes.Clear();
        points.Add(Here());
        lifetime = MathF.Max(1.5f, trailRenderer.lifetime * 6f);
        minimumVertexDistance = 0.1f;
        height = trailRenderer.height;
        var m = trailRenderer.material;
        var c = m.BaseColor;
        var glow = m.EmissionColor;
        var lit = new Color(MathF.Min(1, c.R + glow.R * 0.5f), MathF.Min(1, c.G + glow.G * 0.5f), MathF.Min(1, c.B + glow.B * 0.5f), c.A);
        line!.StartColor = lit;
        line.EndColor = lit.WithAlpha(0f);
        line.StartWidth = trailRenderer.startWidth;
        line.EndWidth = trailRenderer.endWidth;
    }

    /// <summary>Our trails have no cloth: the wind speed is kept for a trail item that would.</summary>
    public void SetClothSpeed(float windSpeed) => _windSpeed = windSpeed;

    public void AddPoint(Vector3 position)
    {
        if (points.Count == 0) points.Add(position);
        points.Insert(1, position);
        spawnTimes.Enqueue(GameTime.Time);
    }

    public void RemovePoint()
    {
        if (spawnTimes.Count == 0 || points.Count < 2) return;
        spawnTimes.Dequeue();
        points.RemoveAt(points.Count - 1);
    }

    private Vector3 Here() => Transform.Position + new Vector3(0, height, 0);

    protected override void OnLateFrame()
    {
        if (line is not { IsDestroyed: false }) return;
        var now = GameTime.Time;
        while (spawnTimes.Count > 0 && now - spawnTimes.Peek() > lifetime) RemovePoint();
        var drift = -velocity * GameTime.DeltaTime;
        for (int i = 1; i < points.Count; i++) points[i] += drift;
        var here = Here();
        if (points.Count < 2) AddPoint(here);
        else if (Vector3.Distance(here, points[1]) > minimumVertexDistance) AddPoint(here);
        points[0] = here;
        line.SetPoints(points);
    }

    protected override void OnDestroyed()
    {
        if (_lineObject is not null) Destroy(_lineObject);
    }
}
