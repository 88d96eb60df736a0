using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.LevelContent;

/// <summary>
/// The spawn points for pick-ups and the bonus star that sits on them: a spinning glowing gem
/// whose trigger is on a child (forwarded to the gem), with a burst of sparks when taken.
/// </summary>
public static class PickupBuilder
{
    public const string StarId = "star";

    public static List<Transform> BuildSpawnPoints(IEnumerable<Vector3> points, SeasonLook look, Transform parent)
    {
        var list = new List<Transform>();
        var burst = BurstTemplate(look);
        int i = 0;
        foreach (var p in points)
        {
            var point = new GameObject($"SpawnPoint{i++}", parent);
            point.Transform.Position = p;
            list.Add(point.Transform);
            MakeStar(look, point.Transform, burst);
        }
        return list;
    }

    public static FieldCollectable MakeStar(SeasonLook look, Transform parent, GameObject? burst)
    {
        var go = new GameObject("Star", parent) { Layer = GameLayers.Scenery };
        go.Transform.LocalPosition = Vector3.Zero;
        var item = go.AddComponent<FieldCollectable>();
        item.collectableId = StarId;
        item.itemsName = "Stars";
        item.spawnOnCollect = burst;
        // Only the look spins and bobs: a moving trigger would be moved in the physics world every frame.
        var look3d = new GameObject("Look", go.Transform) { Layer = GameLayers.Scenery };
        look3d.AddComponent<PickupSpin>();

        var gem = new GameObject("Gem", look3d.Transform) { Layer = GameLayers.Scenery };
        var material = new Material(look.PickupColor, "pickup") { EmissionColor = look.PickupGlow, Specular = 0.9f };
        MeshRenderer.Add(gem, Mesh.Cone(0.45f, 0.6f, 6), Color.White).Material = material;
        gem.Transform.LocalPosition = new Vector3(0, 0.3f, 0);
        var lower = new GameObject("GemBottom", look3d.Transform) { Layer = GameLayers.Scenery };
        MeshRenderer.Add(lower, Mesh.Cone(0.45f, 0.6f, 6), Color.White).Material = material;
        lower.Transform.LocalPosition = new Vector3(0, -0.3f, 0);
        lower.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);

        var zone = new GameObject("PickupZone", go.Transform);
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = 1.1f;
        sphere.IsTrigger = true;
        zone.AddComponent<TriggerParent>();
        return item;
    }

    private static GameObject BurstTemplate(SeasonLook look)
    {
        var t = GameObject.CreateTemplate("PickupBurst");
        var burst = t.AddComponent<PickupBurst>();
        burst.color = look.PickupColor;
        burst.glow = look.PickupGlow;
        return t;
    }
}

/// <summary>Turns a pick-up about the vertical and bobs it gently.</summary>
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 120f;
    private Vector3 _home;

    protected override void OnStarted() => _home = Transform.LocalPosition;

    protected override void OnFrame()
    {
        Transform.LocalRotation = Quaternion.Concatenate(Transform.LocalRotation,
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesPerSecond * MathX.Deg2Rad * GameTime.DeltaTime));
        Transform.LocalPosition = _home + new Vector3(0, 0.15f * MathF.Sin(GameTime.Time * 2.5f), 0);
    }
}

/// <summary>A short shower of glowing chips flying out from where a pick-up was taken.</summary>
public sealed class PickupBurst : Behaviour
{
    public Color color = Color.Yellow;
    public Color glow = Color.Black;
    public float lifetime = 0.6f;
    private readonly List<(Transform Chip, Vector3 Velocity)> _chips = new();
    private float _age;

    protected override void OnStarted()
    {
        var material = new Material(color, "spark") { EmissionColor = glow };
        var mesh = Mesh.Box(0.18f, 0.18f, 0.18f);
        var rng = new Random();
        for (int i = 0; i < 10; i++)
        {
            var chip = new GameObject("Chip", Transform) { Layer = GameLayers.Scenery };
            MeshRenderer.Add(chip, mesh, Color.White).Material = material;
            var dir = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() * 0.8f + 0.2f, rng.NextSingle() - 0.5f));
            _chips.Add((chip.Transform, dir * (4f + rng.NextSingle() * 3f)));
        }
        Destroy(GameObject, lifetime);
    }

    protected override void OnFrame()
    {
        float dt = GameTime.DeltaTime;
        _age += dt;
        float k = MathF.Max(0f, 1f - _age / lifetime);
        for (int i = 0; i < _chips.Count; i++)
        {
            var (chip, v) = _chips[i];
            v += new Vector3(0, -9.81f, 0) * dt;
            _chips[i] = (chip, v);
            chip.LocalPosition += v * dt;
            chip.LocalScale = new Vector3(k);
        }
    }
}
