using System.Numerics;
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// Builds the decoration beside the course from primitives by kind, each on a small floating
/// island of earth. Nothing here blocks the marble. Low pieces go into merged meshes per patch of
/// ground (one lit batch tinted per vertex and one per glow colour), so a level of many items stays
/// cheap to draw; trees stand on their own with a see-through double and a shape the camera's casts
/// find, so they can fade while they hide the marble. Everything has a coarser far look for when it
/// is a few pixels across.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>The unit primitives pieces are made of. Feet that stand in something and the meeting
    /// faces of an island's top and its earth are left open.</summary>
    private sealed record Shapes(Mesh Cyl, Mesh Stalk, Mesh IslandTop, Mesh IslandSoil, Mesh Cone, Mesh Ball, Mesh Dot, Mesh Lumpy, Mesh Cube);

    // Pieces are small, so even the near look needs few segments.
    private static readonly Shapes Near = new(Mesh.Cylinder(1f, 1f, 12), Mesh.Cylinder(1f, 1f, 8, bottomCap: false),
        Mesh.Cylinder(1f, 1f, 12, bottomCap: false), Mesh.Cone(1f, 1f, 12, baseCap: false), Mesh.Cone(1f, 1f, 10),
        Mesh.Sphere(1f, 10, 7), Mesh.Sphere(1f, 6, 4), Mesh.Sphere(1f, 7, 5), Mesh.Box());

    private static readonly Shapes Far = new(Mesh.Cylinder(1f, 1f, 8), Mesh.Cylinder(1f, 1f, 5, bottomCap: false),
        Mesh.Cylinder(1f, 1f, 8, bottomCap: false), Mesh.Cone(1f, 1f, 8, baseCap: false), Mesh.Cone(1f, 1f, 6),
        Mesh.Sphere(1f, 6, 4), Mesh.Sphere(1f, 4, 3), Mesh.Sphere(1f, 5, 4), Mesh.Box());

    /// <summary>Beyond this many metres a piece is a dozen pixels or less across and in the fog's start: the far look does.</summary>
    public const float FarDistance = 100f;

    // Side of the square patches of ground whose low pieces share one mesh.
    private const float PatchSize = 60f;

    private sealed class Batches(SeasonLook look, Shapes shapes, MeshBatch.Record record)
    {
        public readonly SeasonLook Look = look;
        public readonly Shapes Sh = shapes;
        public readonly MeshBatch Lit = new(record);
        public readonly Dictionary<Color, MeshBatch> Glow = new();

        public MeshBatch GlowOf(Color emission)
        {
            if (!Glow.TryGetValue(emission, out var b)) Glow[emission] = b = new MeshBatch(record);
            return b;
        }
    }

    private static readonly HashSet<string> TallKinds = new(StringComparer.Ordinal) { "pine", "oak", "deadtree" };

    /// <summary>Builds the scenery and returns the blocks the cameras keep out of.</summary>
    public static List<SceneryBlock> Build(LevelFile file, SeasonLook look, Transform parent)
    {
        // The merged meshes of a course file are made once; a level built again takes them as they are.
        var record = CourseParts.Of(file).Get("scenery", () => new MeshBatch.Record());
        var completed = false;
        try
        {
            var built = Build(file, look, parent, record);
            completed = true;
            return built;
        }
        finally { record.EndBuild(completed); }
    }

    private static List<SceneryBlock> Build(LevelFile file, SeasonLook look, Transform parent, MeshBatch.Record record)
    {
        var blocks = new List<SceneryBlock>();
        // Scenery is only ever looked through, never bumped into.
        Physics.SetLayersCollide(GameLayers.Scenery, GameLayers.Marble, false);
        var patches = new Dictionary<(int, int), (Batches Near, Batches Far)>();
        int tall = 0;
        var mixes = CourseParts.Of(file).Get("scenery-mix", () => file.scenery.Select(MixOf).ToArray());
        for (int n = 0; n < file.scenery.Count; n++)
        {
            var item = file.scenery[n];
            var at = LevelFile.V(item.position);
            if (!float.IsFinite(at.X + at.Y + at.Z)) continue;
            float s = float.IsFinite(item.scale) && item.scale > 0.05f ? MathF.Min(item.scale, 10f) : 1f;
            var root = Matrix4x4.CreateRotationY(item.yaw * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(at);
            var key = ((int)MathF.Floor(at.X / PatchSize), (int)MathF.Floor(at.Z / PatchSize));
            if (!patches.TryGetValue(key, out var patch)) patches[key] = patch = (new Batches(look, Near, record), new Batches(look, Far, record));
            // The course's prop mix trades some kinds for others; the item's place decides which, the same every load.
            var kind = look.PropFor(item.kind, mixes[n]);
            bool tree = TallKinds.Contains(kind);
            // Trees fade when they hide the marble; the island under them and low pieces do not.
            blocks.Add(new SceneryBlock(at, 2.4f * s + 0.3f, at.Y - 0.5f - 1.6f * s, at.Y + (tree ? 0.3f : 1.6f * s)));
            foreach (var b in new[] { patch.Near, patch.Far })
            {
                Island(b, root, s);
                if (!tree) Kind(b, kind, root, s);
            }
            if (tree) Tree(look, kind, at, item.yaw, s, parent, tall++, record);
        }
        var glow = new Dictionary<Color, Material>();
        foreach (var (near, far) in patches.Values)
        {
            Finish(near.Lit, far.Lit, "Scenery", parent, SceneryMaterial);
            foreach (var (emission, batch) in near.Glow)
            {
                if (!glow.TryGetValue(emission, out var m))
                    glow[emission] = m = new Material(Color.White, "glow") { EmissionColor = emission, Specular = 0.2f };
                Finish(batch, far.GlowOf(emission), "SceneryGlow", parent, m);
            }
        }
        return blocks;
    }

    // Where an item stands picks its kind from the course's prop mix, the same every load.
    private static float MixOf(SceneryData item)
    {
        var at = LevelFile.V(item.position);
        return (MathX.StableHash($"{at.X:0.0},{at.Z:0.0}") & 0xFFFF) / 65536f;
    }

    private static MeshRenderer? Finish(MeshBatch near, MeshBatch far, string name, Transform parent, Material material)
    {
        var r = near.Build(name, parent, material, GameLayers.Scenery);
        if (r is null) return null;
        r.FarMesh = far.ToMesh(name);
        r.FarDistance = FarDistance;
        return r;
    }

    // One tree as its own object: the solid look, a see-through double and a box for the camera's casts.
    private static void Tree(SeasonLook look, string kind, Vector3 at, float yaw, float s, Transform parent, int index, MeshBatch.Record record)
    {
        var own = new Batches(look, Near, record);
        var ownFar = new Batches(look, Far, record);
        Kind(own, kind, Matrix4x4.Identity, s);
        Kind(ownFar, kind, Matrix4x4.Identity, s);
        var root = new GameObject($"Tree{index}", parent) { Layer = GameLayers.Scenery };
        // Put together switched off, so its box joins the physics once, at its final size.
        root.SetActive(false);
        try { DressTree(own, ownFar, root, at, yaw, s); }
        finally { root.SetActive(true); }
    }

    private static void DressTree(Batches own, Batches ownFar, GameObject root, Vector3 at, float yaw, float s)
    {
        root.Transform.Position = at;
        root.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, yaw, 0));
        root.AddComponent<Rollway.Ball.Effects.RandomYRotation>();
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.6f * s, 5f * s, 2.6f * s);
        box.Center = new Vector3(0, 2.5f * s, 0);
        var solid = Finish(own.Lit, ownFar.Lit, "Solid", root.Transform, SceneryMaterial);
        var faded = own.Lit.Build("Faded", root.Transform, SceneryMaterial.Clone(), GameLayers.Scenery);
        if (solid is null || faded is null) return;
        var hide = root.AddComponent<HidableObj>();
        hide.replace = solid.GameObject;
        hide.hidden = faded.GameObject;
        faded.GameObject.SetActive(false);
    }

    private static readonly Material SceneryMaterial = new(Color.White, "scenery") { Specular = 0.1f, Texture = SurfaceTextures.For("grain") };

    private static void Island(Batches b, Matrix4x4 root, float s)
    {
        float r = 2.4f * s;
        Part(b.Lit, b.Sh.IslandTop, new Vector3(r, 0.5f, r), new Vector3(0, -0.25f, 0), root, b.Look.IslandTop);
        Part(b.Lit, b.Sh.IslandSoil, new Vector3(r, 3.2f * s, r), new Vector3(0, -0.5f - 1.6f * s, 0), root, b.Look.Soil, Matrix4x4.CreateRotationX(MathF.PI));
    }

    private static void Kind(Batches b, string kind, Matrix4x4 root, float s)
    {
        var c = b.Look;
        switch (kind)
        {
            case "pine":
                Part(b.Lit, b.Sh.Stalk, new(0.25f * s, 1.6f * s, 0.25f * s), new(0, 0.8f * s, 0), root, c.SceneryColor("bark"));
                Part(b.Lit, b.Sh.Cone, new(1.7f * s, 2.4f * s, 1.7f * s), new(0, 2.2f * s, 0), root, c.SceneryColor("pine"));
                Part(b.Lit, b.Sh.Cone, new(1.3f * s, 2.0f * s, 1.3f * s), new(0, 3.3f * s, 0), root, c.SceneryColor("pine2"));
                Part(b.Lit, b.Sh.Cone, new(0.9f * s, 1.6f * s, 0.9f * s), new(0, 4.3f * s, 0), root, c.SceneryColor("pine"));
                break;
            case "oak":
                Part(b.Lit, b.Sh.Stalk, new(0.3f * s, 2.2f * s, 0.3f * s), new(0, 1.1f * s, 0), root, c.SceneryColor("bark"));
                Part(b.Lit, b.Sh.Ball, new(1.5f * s), new(0, 3.0f * s, 0), root, c.SceneryColor("leaves"));
                Part(b.Lit, b.Sh.Ball, new(1.05f * s), new(0.9f * s, 2.6f * s, 0.3f * s), root, c.SceneryColor("leaves2"));
                Part(b.Lit, b.Sh.Ball, new(1.0f * s), new(-0.8f * s, 2.7f * s, -0.4f * s), root, c.SceneryColor("leaves2"));
                break;
            case "bush":
                Part(b.Lit, b.Sh.Ball, new(0.9f * s, 0.75f * s, 0.9f * s), new(0, 0.5f * s, 0), root, c.SceneryColor("bush"));
                Part(b.Lit, b.Sh.Ball, new(0.7f * s, 0.6f * s, 0.7f * s), new(0.75f * s, 0.4f * s, 0.25f * s), root, c.SceneryColor("leaves"));
                Part(b.Lit, b.Sh.Ball, new(0.6f * s, 0.5f * s, 0.6f * s), new(-0.65f * s, 0.35f * s, -0.2f * s), root, c.SceneryColor("bush"));
                break;
            case "mushroom":
                Part(b.Lit, b.Sh.Stalk, new(0.22f * s, 1.0f * s, 0.22f * s), new(0, 0.5f * s, 0), root, c.SceneryColor("stem"));
                Part(b.Lit, b.Sh.Ball, new(0.85f * s, 0.45f * s, 0.85f * s), new(0, 1.05f * s, 0), root, c.SceneryColor("cap"));
                Part(b.Lit, b.Sh.Dot, new(0.12f * s), new(0.4f * s, 1.3f * s, 0.2f * s), root, c.SceneryColor("stem"));
                Part(b.Lit, b.Sh.Dot, new(0.1f * s), new(-0.3f * s, 1.35f * s, -0.3f * s), root, c.SceneryColor("stem"));
                break;
            case "deadtree":
                Part(b.Lit, b.Sh.Stalk, new(0.22f * s, 3.2f * s, 0.22f * s), new(0, 1.6f * s, 0), root, c.SceneryColor("bark"));
                Part(b.Lit, b.Sh.Stalk, new(0.09f * s, 1.5f * s, 0.09f * s), new(0.55f * s, 2.4f * s, 0), root, c.SceneryColor("deadwood"), Matrix4x4.CreateRotationZ(-0.8f));
                Part(b.Lit, b.Sh.Stalk, new(0.08f * s, 1.3f * s, 0.08f * s), new(-0.5f * s, 2.8f * s, 0.1f * s), root, c.SceneryColor("deadwood"), Matrix4x4.CreateRotationZ(0.9f));
                Part(b.Lit, b.Sh.Stalk, new(0.07f * s, 1.1f * s, 0.07f * s), new(0, 3.1f * s, 0.45f * s), root, c.SceneryColor("deadwood"), Matrix4x4.CreateRotationX(0.7f));
                break;
            case "pumpkin":
                Part(b.GlowOf(c.SceneryColor("pumpkinGlow")), b.Sh.Ball, new(0.8f * s, 0.6f * s, 0.8f * s), new(0, 0.55f * s, 0), root, c.SceneryColor("pumpkin"));
                Part(b.Lit, b.Sh.Stalk, new(0.08f * s, 0.35f * s, 0.08f * s), new(0, 1.2f * s, 0), root, c.SceneryColor("stem"));
                break;
            case "grave":
                Part(b.Lit, b.Sh.Cube, new(1.0f * s, 1.2f * s, 0.28f * s), new(0, 0.6f * s, 0), root, c.SceneryColor("grave"));
                Part(b.Lit, b.Sh.Cyl, new(0.5f * s, 0.28f * s, 0.5f * s), new(0, 1.2f * s, 0), root, c.SceneryColor("grave"), Matrix4x4.CreateRotationX(MathF.PI / 2));
                Part(b.Lit, b.Sh.Cube, new(1.1f * s, 0.25f * s, 1.8f * s), new(0, 0.1f * s, 1.0f * s), root, c.Soil);
                break;
            case "lantern":
                Part(b.Lit, b.Sh.Stalk, new(0.08f * s, 2.4f * s, 0.08f * s), new(0, 1.2f * s, 0), root, c.SceneryColor("iron"));
                Part(b.GlowOf(c.SceneryColor("lantern") * 0.8f), b.Sh.Cube, new(0.38f * s, 0.48f * s, 0.38f * s), new(0, 2.6f * s, 0), root, c.SceneryColor("lantern"));
                Part(b.Lit, b.Sh.Cone, new(0.34f * s, 0.3f * s, 0.34f * s), new(0, 3.0f * s, 0), root, c.SceneryColor("iron"));
                break;
            case "fence":
                for (int i = -1; i <= 1; i++)
                    Part(b.Lit, b.Sh.Cube, new(0.18f * s, 1.1f * s, 0.18f * s), new(i * 1.2f * s, 0.55f * s, 0), root, c.SceneryColor("bark"));
                Part(b.Lit, b.Sh.Cube, new(2.6f * s, 0.14f * s, 0.1f * s), new(0, 0.75f * s, 0), root, c.SceneryColor("bark"));
                Part(b.Lit, b.Sh.Cube, new(2.6f * s, 0.14f * s, 0.1f * s), new(0, 0.35f * s, 0), root, c.SceneryColor("bark"));
                break;
            default: // rocks and anything unknown
                Part(b.Lit, b.Sh.Lumpy, new(1.2f * s, 0.75f * s, 0.95f * s), new(0, 0.35f * s, 0), root, c.SceneryColor("rock"));
                Part(b.Lit, b.Sh.Lumpy, new(0.55f * s, 0.4f * s, 0.5f * s), new(0.9f * s, 0.15f * s, 0.5f * s), root, c.SceneryColor("rock"));
                break;
        }
    }

    // Cylinder, cone and box meshes are unit sized (radius/size 1), the sphere has radius 1.
    private static void Part(MeshBatch batch, Mesh mesh, Vector3 scale, Vector3 offset, Matrix4x4 root, Color tint, Matrix4x4? turn = null)
    {
        var local = Matrix4x4.CreateScale(scale) * (turn ?? Matrix4x4.Identity) * Matrix4x4.CreateTranslation(offset);
        batch.Add(mesh, local * root, tint);
    }
}
