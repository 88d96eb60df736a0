using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>
/// Thin bright streaks on a tube round the object's forward axis, flowing backwards past it: the look
/// of speed lines and of wind. One mesh in one draw, its pattern repeating every <see cref="period"/>
/// metres, so flowing is only a shift of the object; thin lines cover few pixels, which keeps software
/// rendering fast.
/// </summary>
public sealed class StreakField : Behaviour
{
    public int streaks = 28;
    public float innerRadius = 3f;
    public float outerRadius = 6f;
    public float minLength = 2f;
    public float maxLength = 5f;
    public float width = 0.05f;
    /// <summary>Length of the repeating pattern along the axis; the tube is two of them long.</summary>
    public float period = 24f;
    /// <summary>Metres a second the streaks flow backwards.</summary>
    public float flowSpeed = 30f;
    public Color color = new(1f, 1f, 1f, 0.5f);
    public int seed = 7;

    private float _offset;
    private Vector3 _home;

    /// <summary>Adds the streaks to a new child of <paramref name="parent"/> at <paramref name="local"/>.</summary>
    public static StreakField Create(Transform parent, string name, Vector3 local, Action<StreakField> tune)
    {
        var go = new GameObject(name, parent) { Layer = parent.GameObject.Layer };
        go.Transform.LocalPosition = local;
        var field = go.AddComponent<StreakField>();
        tune(field);
        var r = MeshRenderer.Add(go, field.BuildMesh(), field.color);
        r.Material.Unlit = true;
        r.Material.DoubleSided = true;
        // Never fully opaque, so the streaks always blend over what is behind them.
        r.Material.BaseColor = field.color.WithAlpha(MathF.Min(field.color.A, 0.99f));
        return field;
    }

    protected override void OnStarted() => _home = Transform.LocalPosition;

    protected override void OnFrame()
    {
        _offset = (_offset + flowSpeed * GameTime.DeltaTime) % period;
        // Local forward is -Z: backwards is +Z.
        Transform.LocalPosition = _home + new Vector3(0, 0, _offset - period);
    }

    /// <summary>Each streak is a flat quad facing the axis, bright in its middle and fading to nothing at both ends.</summary>
    public Mesh BuildMesh()
    {
        var rng = new Random(seed);
        int n = Math.Max(1, streaks);
        var vertices = new List<Vector3>(n * 8);
        var colors = new List<Color>(n * 8);
        var indices = new List<int>(n * 18);
        for (int i = 0; i < n; i++)
        {
            float angle = (i + rng.NextSingle() * 0.8f) / n * MathF.Tau;
            float radius = innerRadius + rng.NextSingle() * (outerRadius - innerRadius);
            float length = minLength + rng.NextSingle() * (maxLength - minLength);
            float z0 = -rng.NextSingle() * period;
            var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            var side = new Vector3(-radial.Y, radial.X, 0f) * (width / 2f);
            var centre = radial * radius;
            // The same streak once in each half of the tube, so the shift by one period is seamless.
            foreach (var shift in new[] { 0f, -period })
            {
                float a = z0 + shift, b = a - length, m = (a + b) / 2f;
                int k = vertices.Count;
                foreach (var z in new[] { a, m, b })
                {
                    vertices.Add(centre - side + new Vector3(0, 0, z));
                    vertices.Add(centre + side + new Vector3(0, 0, z));
                    var c = z == m ? Color.White : Color.White.WithAlpha(0f);
                    colors.Add(c);
                    colors.Add(c);
                }
                for (int q = 0; q < 2; q++)
                {
                    int s = k + q * 2;
                    indices.AddRange([s, s + 1, s + 3, s, s + 3, s + 2]);
                }
            }
        }
        var mesh = new Mesh("Streaks");
        var normals = Enumerable.Repeat(Vector3.UnitZ, vertices.Count).ToArray();
        mesh.SetData(vertices.ToArray(), indices.ToArray(), normals, null, colors.ToArray());
        return mesh;
    }
}
