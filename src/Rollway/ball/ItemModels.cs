using System.Numerics;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

/// <summary>
/// The look of every wearable item, built from primitives by the item's model name. Skins are a
/// ball of the marble's size, hats sit on top, bodies wrap the middle, trails draw a line behind.
/// The main parts take the slot's colour; parts marked <see cref="CantChangeColor"/> keep theirs.
/// </summary>
public static partial class ItemModels
{
    public const float Radius = 0.5f;

    private static readonly Dictionary<string, Func<Item, GameObject>> Builders = new(StringComparer.Ordinal);

    static ItemModels()
    {
        AddSkins();
        AddHats();
        AddBodies();
        AddTrails();
    }

    public static bool Has(string model) => Builders.ContainsKey(model);

    /// <summary>A new object with the item's look, or null when the item has no model.</summary>
    public static GameObject? Build(Item item)
    {
        if (string.IsNullOrEmpty(item.itemPrefab) || !Builders.TryGetValue(item.itemPrefab, out var build)) return null;
        var go = build(item);
        go.Name = item.itemPrefab;
        return go;
    }

    private static void Add(string model, Func<Item, GameObject> build) => Builders[model] = build;

    private static readonly Mesh Ball = Mesh.Sphere(1f, 32, 20);
    private static readonly Mesh LowBall = Mesh.Sphere(1f, 12, 8);
    private static readonly Mesh Cube = Mesh.Box();
    private static readonly Mesh Tube = Mesh.Cylinder(1f, 1f, 24);
    private static readonly Mesh Spike = Mesh.Cone(1f, 1f, 16);
    private static readonly Mesh Ring = Mesh.Torus(1f, 0.08f, 40, 10);

    private static GameObject Root(string name) => new(name);

    /// <summary>A part under <paramref name="parent"/>: mesh scaled to <paramref name="scale"/> at a local position.</summary>
    private static MeshRenderer Part(GameObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color,
        bool keepColor = false, Vector3? euler = null, float specular = 0.4f, Color? glow = null)
    {
        var go = new GameObject(name, parent.Transform);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalRotation = MathX.FromEulerDegrees(e);
        var r = MeshRenderer.Add(go, mesh, color);
        r.Material.Specular = specular;
        if (glow is { } g) r.Material.EmissionColor = g;
        if (keepColor) go.AddComponent<CantChangeColor>();
        return r;
    }

    private static Vector3 S(float k) => new(k, k, k);

    /// <summary>A point on the ball's surface at polar angle <paramref name="theta"/> from the top and
    /// azimuth <paramref name="phi"/>, in degrees.</summary>
    private static Vector3 OnBall(float theta, float phi, float r = Radius)
    {
        float t = theta * MathX.Deg2Rad, p = phi * MathX.Deg2Rad;
        return new Vector3(MathF.Sin(t) * MathF.Cos(p), MathF.Cos(t), MathF.Sin(t) * MathF.Sin(p)) * r;
    }
}
