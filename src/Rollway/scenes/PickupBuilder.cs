using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Scenes;

/// <summary>
/// The spawn points for pick-ups and the bonus star that sits on them: a spinning glowing gem
/// whose trigger is on a child (forwarded to the gem), with a burst of sparks when taken.
/// </summary>
public static class PickupBuilder
{
    public const string StarId = "star";

    /// <summary>The empty spawn points; the level's quest controller decides what sits on them.</summary>
    public static List<Transform> BuildSpawnPoints(IEnumerable<Vector3> points, Transform parent)
    {
        var list = new List<Transform>();
        int i = 0;
        foreach (var p in points)
        {
            var point = new GameObject($"SpawnPoint{i++}", parent);
            point.Transform.Position = p;
            list.Add(point.Transform);
        }
        return list;
    }

    /// <summary>The bonus star that field mode scatters: it grants "star_3" at the finish.</summary>
    public static FieldCollectable StarTemplate(SeasonLook look)
    {
        var go = GameObject.CreateTemplate("Star");
        var item = go.AddComponent<FieldCollectable>();
        Dress(item, StarId, "Stars", look.PickupColor, look.PickupGlow, BurstTemplate(look.PickupColor, look.PickupGlow));
        return item;
    }

    /// <summary>The items quests ask to collect, each its own colour.</summary>
    public static List<CollectabeItem> QuestItemTemplates()
    {
        var list = new List<CollectabeItem>();
        foreach (var (id, name, color, glow) in new[]
        {
            ("Acorn", "Acorns", Color.Hex("#B0763A"), Color.Hex("#5A3210")),
            ("Pumpkin", "Pumpkins", Color.Hex("#FF8A1E"), Color.Hex("#7A3300")),
        })
        {
            var go = GameObject.CreateTemplate(id);
            var item = go.AddComponent<CollectabeItem>();
            Dress(item, id, name, color, glow, BurstTemplate(color, glow));
            list.Add(item);
        }
        return list;
    }

    private static void Dress(CollectabeItem item, string id, string name, Color color, Color glowColor, GameObject? burst)
    {
        var go = item.GameObject;
        go.Layer = GameLayers.Scenery;
        item.collectableId = id;
        item.itemsName = name;
        item.spawnOnCollect = burst;
        Rollway.Progression.QuestGoal.ItemNames[id] = name;
        // Only the look spins and bobs: a moving trigger would be moved in the physics world every frame.
        var look3d = new GameObject("Look", go.Transform) { Layer = GameLayers.Scenery };
        look3d.AddComponent<PickupSpin>();

        var gem = new GameObject("Gem", look3d.Transform) { Layer = GameLayers.Scenery };
        var material = new Material(color, "pickup") { EmissionColor = glowColor, Specular = 0.9f };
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
    }

    private static GameObject BurstTemplate(Color color, Color glow)
    {
        var t = GameObject.CreateTemplate("PickupBurst");
        var burst = t.AddComponent<PickupBurst>();
        burst.color = color;
        burst.glow = glow;
        t.AddComponent<Rollway.Ball.Effects.DestroyTime>().deadTime = burst.lifetime;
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
