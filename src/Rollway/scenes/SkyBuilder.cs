using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>What hangs in the sky over a course: drifting clouds by day, a big moon and thin dark clouds by night.</summary>
public static class SkyBuilder
{
    private static readonly Mesh Puff = Mesh.Sphere(1f, 9, 6);

    public static void Build(LevelFile file, SeasonLook look, SceneLighting light, Transform parent)
    {
        var pts = file.path.Select(LevelFile.V).ToList();
        if (pts.Count == 0) return;
        var min = pts.Aggregate(Vector3.Min);
        var max = pts.Aggregate(Vector3.Max);
        var centre = (min + max) / 2f;
        bool night = look.Name == "Halloween";
        var rng = new Random(MathX.StableHash(file.id));

        // The sky of a course file is the same every build: its meshes are made once and kept with the course's parts.
        var parts = CourseParts.Of(file);
        var record = parts.Get("sky", () => new MeshBatch.Record());
        var clouds = new MeshBatch(record);
        // Puffs are soft, far and fogged: few segments do.
        var puff = Puff;
        var tint = night ? Color.Hex("#3A2A55") : Color.White;
        float spread = MathF.Max(max.X - min.X, max.Z - min.Z) / 2f + 160f;
        for (int i = 0; i < 26; i++)
        {
            float a = rng.NextSingle() * MathF.Tau, r = spread * (0.35f + 0.65f * rng.NextSingle());
            var at = centre + new Vector3(MathF.Cos(a) * r, 30f + rng.NextSingle() * 45f, MathF.Sin(a) * r);
            float size = 6f + rng.NextSingle() * 8f;
            int puffs = 3 + rng.Next(4);
            for (int k = 0; k < puffs; k++)
            {
                var offset = new Vector3((k - puffs / 2f) * size * 0.9f, (rng.NextSingle() - 0.5f) * size * 0.4f, (rng.NextSingle() - 0.5f) * size);
                float s = size * (0.7f + 0.5f * rng.NextSingle());
                clouds.Add(puff, Matrix4x4.CreateScale(s, s * (night ? 0.25f : 0.55f), s) * Matrix4x4.CreateTranslation(at + offset), tint);
            }
        }
        var cloudMaterial = new Material(Color.White, "cloud")
        {
            EmissionColor = night ? Color.Hex("#140C22") : new Color(0.35f, 0.37f, 0.4f),
            Specular = 0f,
        };
        clouds.Build("Clouds", parent, cloudMaterial, GameLayers.Scenery);
        record.EndBuild(true);

        if (!night) return;
        var moon = new GameObject("Moon", parent) { Layer = GameLayers.Scenery };
        // Rising over the horizon ahead and right of the start, so the countdown looks at it below the
        // screen's top bar (higher up it sat behind the clock).
        var start = LevelFile.V(file.start.position);
        var ahead = Vector3.Transform(new Vector3(0.4f, -0.01f, -1f), MathX.FromEulerDegrees(new Vector3(0, file.start.yaw, 0)));
        moon.Transform.Position = start + Vector3.Normalize(ahead) * 420f;
        var m = MeshRenderer.Add(moon, parts.Get("moon", () => Mesh.Sphere(34f, 28, 16)), look.MoonColor);
        m.Material.Unlit = true;
        var halo = new GameObject("MoonHalo", moon.Transform) { Layer = GameLayers.Scenery };
        var h = MeshRenderer.Add(halo, parts.Get("moon-halo", () => Mesh.Sphere(48f, 28, 16)), look.MoonColor.WithAlpha(0.14f));
        h.Material.Unlit = true;
    }
}
