using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>
/// A soft dark blob on the ground under the marble: found by a ray straight down and a second one
/// along the ground's normal, laid flat on the surface and fading with the height above it.
/// </summary>
public sealed class BallShadow : Behaviour
{
    public Transform? Shadow;
    public float maxShadowdist = 4f;
    public int ground = Layers.MaskOf(GameLayers.Ground, GameLayers.Deadly);
    public bool moveForward = true;

    private Material? _material;
    private Color _color;

    private static Picture? _blob;

    /// <summary>Makes the shadow quad beside <paramref name="owner"/> and the component that moves it.</summary>
    public static BallShadow Create(GameObject owner, float radius)
    {
        var quad = new GameObject("BallShadowQuad") { Layer = GameLayers.Marble };
        var r = MeshRenderer.Add(quad, Mesh.Plane(radius * 3.6f, radius * 3.6f), new Color(0.02f, 0.02f, 0.05f, 0.7f));
        r.Material.Texture = _blob ??= Blob(64);
        r.Material.Unlit = true;
        r.Material.DoubleSided = true;
        var shadow = owner.AddComponent<BallShadow>();
        shadow.Shadow = quad.Transform;
        return shadow;
    }

    protected override void OnStarted()
    {
        _material = Shadow?.GameObject.GetComponent<MeshRenderer>()?.OwnMaterial;
        _color = _material?.BaseColor ?? Color.Black;
    }

    protected override void OnDestroyed()
    {
        if (Shadow is { } s && s) Destroy(s.GameObject);
    }

    protected override void OnLateFrame()
    {
        if (Shadow is null || !Shadow || _material is null) return;
        float alpha = 0f;
        // A hair off the exact spot: a ray straight down a seam between two ground triangles (the start
        // point sits on one) finds neither.
        var from = Transform.Position + new Vector3(1e-3f, 0f, 1e-3f);
        // On level ground the ray along the normal is the same ray again; it is cast only on slopes.
        if (Physics.CastRay(from, -Vector3.UnitY, out var down, maxShadowdist, ground)
            && (down.Normal.Y > 0.9999f ? Found(down, out var hit) : Physics.CastRay(from, -down.Normal, out hit, maxShadowdist, ground)))
        {
            var at = moveForward ? hit.Point + Vector3.UnitY * 0.1f + Transform.Forward * 0.2f : hit.Point + Vector3.UnitY * 0.25f;
            Shadow.Position = at;
            Shadow.Rotation = FromUp(hit.Normal);
            alpha = 1f - hit.Distance / maxShadowdist;
        }
        _material.BaseColor = _color.WithAlpha(_color.A * Math.Clamp(alpha, 0f, 1f));
    }

    private static bool Found(CastHit hit, out CastHit same)
    {
        same = hit;
        return true;
    }

    private static Quaternion FromUp(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.99999f) return Quaternion.Identity;
        var c = Vector3.Cross(Vector3.UnitY, n);
        if (c.LengthSquared() < 1e-12f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    // Dark over the middle (most of it lies under the ball), fading smoothly to nothing at the rim.
    private static Picture Blob(int size)
    {
        var p = new Picture(size, size);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp((1f - MathF.Sqrt(dx * dx + dy * dy)) * 1.8f, 0f, 1f);
                p.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
            }
        return p;
    }
}
