using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Turns the course pieces of a level file into solid, textured meshes: roads extruded along
/// their points with kerbs and an earth body below, boxes, ramps and cylinders. Ground and deadly
/// pieces collide on their layers; decoration only shows.
/// </summary>
public static class CourseBuilder
{
    private const float KerbWidth = 0.7f;
    private const float KerbChunk = 3f;
    private const float SoilDepth = 1.8f;

    public static void Build(LevelFile file, SeasonLook look, Transform parent)
    {
        int n = 0;
        var parts = CourseParts.Of(file);
        foreach (var piece in file.pieces)
        {
            try { BuildPiece(piece, look, parent, n++, parts); }
            catch (Exception e) { Log.Warn($"Course piece {n - 1} ({piece.shape}) of '{file.id}' skipped: {e.Message}"); }
        }
    }

    public static int LayerOf(string layer) => layer switch
    {
        "deadly" => GameLayers.Deadly,
        "decoration" => GameLayers.Scenery,
        _ => GameLayers.Ground,
    };

    private static void BuildPiece(CoursePiece piece, SeasonLook look, Transform parent, int index, CourseParts parts)
    {
        int layer = LayerOf(piece.layer);
        bool solid = piece.layer != "decoration";
        var material = SurfaceMaterial(look, piece.material);
        switch (piece.shape)
        {
            case "strip":
                BuildStrip(piece, look, parent, index, layer, solid, material, parts);
                break;
            case "box":
            {
                var size = Positive(LevelFile.V(piece.size), Vector3.One);
                var go = Place(new GameObject($"Box{index}", parent), piece, layer);
                MeshRenderer.Add(go, parts.Get($"{index}/box", () => SizedUvs(Mesh.Box(size.X, size.Y, size.Z), UvTile)), Color.White).Material = material;
                if (solid) go.AddComponent<BoxCollider>().Size = size;
                break;
            }
            case "ramp":
            {
                var size = Positive(LevelFile.V(piece.size), Vector3.One);
                var go = Place(new GameObject($"Ramp{index}", parent), piece, layer);
                var mesh = parts.Get($"{index}/ramp", () => SizedUvs(Mesh.Ramp(size.X, size.Y, size.Z), UvTile));
                MeshRenderer.Add(go, mesh, Color.White).Material = material;
                if (solid) go.AddComponent<MeshCollider>().SetSurface(parts.Get($"{index}/ramp-surface", () => new TriangleSurface(mesh.Vertices, mesh.Indices)));
                break;
            }
            case "cylinder":
            {
                var go = Place(new GameObject($"Cylinder{index}", parent), piece, layer);
                var mesh = parts.Get($"{index}/cylinder", () => SizedUvs(Mesh.Cylinder(MathF.Max(0.05f, piece.radius), MathF.Max(0.05f, piece.height), 28), UvTile));
                MeshRenderer.Add(go, mesh, Color.White).Material = material;
                if (solid) go.AddComponent<MeshCollider>().SetSurface(parts.Get($"{index}/cylinder-surface", () => new TriangleSurface(mesh.Vertices, mesh.Indices)));
                break;
            }
            default:
                Log.Warn($"Unknown course piece shape '{piece.shape}'");
                break;
        }
    }

    public static Material SurfaceMaterial(SeasonLook look, string name)
    {
        var surface = look.SurfaceFor(name);
        return new Material(surface.Color, name)
        {
            Texture = SurfaceTextures.For(surface.Pattern),
            EmissionColor = surface.Glow,
            Specular = surface.Pattern switch { "tiles" or "cobble" => 0.45f, "planks" => 0.25f, "lava" => 0f, _ => 0.12f },
            // Deadly ground glows by itself, day or night, so it reads as hot from afar.
            Unlit = surface.Pattern == "lava",
        };
    }

    // One texture repeat every this many metres on boxes, ramps and cylinders (about a road's width).
    private const float UvTile = 6f;

    /// <summary>The mesh with texture coordinates in metres ÷ <paramref name="tile"/>, each face projected along its
    /// main axis, so a big block shows as many planks or tiles as a road of that size.</summary>
    public static Mesh SizedUvs(Mesh mesh, float tile)
    {
        var uvs = new System.Numerics.Vector2[mesh.VertexCount];
        for (int i = 0; i < uvs.Length; i++)
        {
            var p = mesh.Vertices[i] / tile;
            var n = i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.UnitY;
            float ax = MathF.Abs(n.X), ay = MathF.Abs(n.Y), az = MathF.Abs(n.Z);
            uvs[i] = ay >= ax && ay >= az ? new(p.X, p.Z) : ax >= az ? new(p.Z, -p.Y) : new(p.X, -p.Y);
        }
        mesh.SetData(mesh.Vertices, mesh.Indices, mesh.Normals, uvs, mesh.Colors);
        return mesh;
    }

    private static GameObject Place(GameObject go, CoursePiece piece, int layer)
    {
        go.Layer = layer;
        go.Transform.Position = LevelFile.V(piece.position);
        go.Transform.Rotation = MathX.FromEulerDegrees(LevelFile.V(piece.rotation));
        return go;
    }

    private static Vector3 Positive(Vector3 v, Vector3 fallback) => v.X > 0 && v.Y > 0 && v.Z > 0 ? v : fallback;

    private static void BuildStrip(CoursePiece piece, SeasonLook look, Transform parent, int index, int layer, bool solid, Material material, CourseParts parts)
    {
        var path = CleanPath(piece.points);
        if (path.Count < 2) throw new ArgumentException("a road needs two distinct points");
        float width = piece.width > 0.5f ? piece.width : 6f;
        float thickness = piece.thickness > 0.05f ? piece.thickness : 0.6f;

        var road = new GameObject($"Road{index}", parent) { Layer = layer };
        var mesh = parts.Get($"{index}/road", () => Mesh.Strip(path, width, thickness));
        MeshRenderer.Add(road, mesh, Color.White).Material = material;
        if (solid) road.AddComponent<MeshCollider>().SetSurface(parts.Get($"{index}/road-surface", () => new TriangleSurface(mesh.Vertices, mesh.Indices)));

        // Bridges stay slender; other roads sit on a body of earth.
        bool bridge = piece.material is "wood" or "bone";
        if (!bridge && piece.layer != "deadly")
        {
            var soil = new GameObject($"Soil{index}", parent) { Layer = GameLayers.Scenery };
            // Its top lies under the road and is never seen.
            var soilMesh = parts.Get($"{index}/soil", () => Mesh.Strip(path.Select(p => p - Vector3.UnitY * thickness).ToList(), width * 0.94f, SoilDepth, top: false));
            var earth = MeshRenderer.Add(soil, soilMesh, look.Soil).Material;
            earth.Specular = 0.05f;
            earth.Texture = SurfaceTextures.For("earth");
        }
        else if (bridge)
        {
            // Two dark beams carry the planks.
            var beam = new Material(look.SurfaceFor(piece.material).Color * 0.55f, "beam") { Specular = 0.05f, Texture = SurfaceTextures.For("grain") };
            foreach (var side in new[] { -1f, 1f })
            {
                var go = new GameObject($"Beam{index}", parent) { Layer = GameLayers.Scenery };
                var beamMesh = parts.Get($"{index}/beam{side}", () => Mesh.Strip(Offset(path, side * (width / 2f - 0.25f), -thickness), 0.5f, 0.7f));
                MeshRenderer.Add(go, beamMesh, Color.White).Material = beam;
            }
        }
        if (piece.kerb > 0f && width > KerbWidth * 3) BuildKerbs(path, width, piece.kerb, look, road.Transform, solid, parts, index);
    }

    private static List<Vector3> CleanPath(List<float[]>? points)
    {
        var list = new List<Vector3>();
        if (points is null) return list;
        foreach (var p in points)
        {
            if (p is not { Length: 3 } || !float.IsFinite(p[0]) || !float.IsFinite(p[1]) || !float.IsFinite(p[2])) continue;
            var v = new Vector3(p[0], p[1], p[2]);
            if (list.Count > 0 && Vector3.DistanceSquared(list[^1], v) < 1e-4f) continue;
            list.Add(v);
        }
        return list;
    }

    // Low walls along both edges in alternating colours, cut into short blocks like a racing kerb.
    private static void BuildKerbs(List<Vector3> path, float width, float height, SeasonLook look, Transform road, bool solid, CourseParts parts, int index)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var edge = parts.Get($"{index}/kerb{side}/edge", () => Offset(path, side * (width / 2f - KerbWidth / 2f), height));
            var name = side < 0 ? "KerbLeft" : "KerbRight";
            var mesh = parts.Get($"{index}/kerb{side}", () => KerbBlocks(edge, height, look, name) ?? new Mesh(name));
            if (mesh.VertexCount == 0) continue;
            var kerb = new GameObject(name, road) { Layer = road.GameObject.Layer };
            var renderer = kerb.AddComponent<MeshRenderer>();
            renderer.Mesh = mesh;
            renderer.Material = new Material(Color.White, "kerb") { EmissionColor = look.KerbGlow, Specular = 0.5f, Texture = SurfaceTextures.For("grain") };
            if (solid) AddKerbCollider(kerb, parts.Get($"{index}/kerb{side}/surface", () => KerbSurface(edge, side, height)));
        }
    }

    private static Mesh? KerbBlocks(List<Vector3> edge, float height, SeasonLook look, string name)
    {
        var batch = new MeshBatch();
        int chunk = 0;
        var current = new List<Vector3> { edge[0] };
        float run = 0f;
        for (int i = 1; i < edge.Count; i++)
        {
            run += Vector3.Distance(edge[i], edge[i - 1]);
            current.Add(edge[i]);
            if (run >= KerbChunk || i == edge.Count - 1)
            {
                if (current.Count >= 2)
                    batch.Add(Mesh.Strip(current, KerbWidth, height + 0.1f, bottom: false), Matrix4x4.Identity, chunk % 2 == 0 ? look.KerbA : look.KerbB);
                chunk++;
                current = new List<Vector3> { edge[i] };
                run = 0f;
            }
        }
        return batch.ToMesh(name);
    }

    // The painted blocks are drawn only; the marble meets one smooth, slick wall per side, without the
    // blocks' end faces to catch on, so steering into it glances the marble along the kerb instead of
    // pinning it there. The top the marble may land on starts a little back from the wall's edge: a
    // marble pressed against the wall never touches that edge, which would lift it over the kerb.
    public const float KerbFriction = 0f;
    public const float KerbBounce = 0f;
    private const float KerbTopInset = 0.25f;

    private static TriangleSurface KerbSurface(List<Vector3> edge, float side, float height)
    {
        var wall = Mesh.Strip(edge, KerbWidth, height + 0.1f, top: false, bottom: false);
        var top = Mesh.Strip(Offset(edge, side * KerbTopInset / 2f, 0f), KerbWidth - KerbTopInset, 0f);
        var vertices = new List<Vector3>(wall.Vertices);
        var indices = new List<int>(wall.Indices);
        foreach (var i in top.Indices) indices.Add(i + vertices.Count);
        vertices.AddRange(top.Vertices);
        return new TriangleSurface(vertices, indices);
    }

    private static void AddKerbCollider(GameObject kerb, TriangleSurface surface)
    {
        var collider = kerb.AddComponent<MeshCollider>();
        collider.Friction = KerbFriction;
        collider.Bounce = KerbBounce;
        collider.SetsContactMaterial = true;
        collider.SetSurface(surface);
    }

    /// <summary>The path moved sideways by <paramref name="offset"/> (positive right) and raised by <paramref name="rise"/>.</summary>
    public static List<Vector3> Offset(List<Vector3> path, float offset, float rise)
    {
        var result = new List<Vector3>(path.Count);
        for (int i = 0; i < path.Count; i++)
        {
            var t = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            var right = Vector3.Cross(Vector3.Normalize(t), Vector3.UnitY);
            right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
            result.Add(path[i] + right * offset + Vector3.UnitY * rise);
        }
        return result;
    }
}
