/*
 * Checks generated meshes, mesh data validation and the materials that renderers share or own. The
 * primitive table feeds one theory, which builds each shape through Make and walks its triangles
 * for size, winding and direction. The other tests build their own shapes and compare positions
 * with values worked out by hand. Only the renderer test needs a host, because it creates game
 * objects.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The sums show the layout. A sphere has 32 segments by 20 rings, with one extra vertex column
    /// and row to close the grid: 33 × 21. Each pole row would give 32 collapsed triangles, hence
    /// the 64 taken off. A cap costs 34 vertices and 32 triangles, and each cone side triangle has
    /// three vertices of its own.
    /// </summary>
    public static TheoryData<string, int, int> Primitives => new()
    {
        // name, vertices, triangles
        { "box", 24, 12 },
        { "sphere", 33 * 21, 32 * 20 * 2 - 64 },
        { "cylinder", 33 * 2 + 2 * 34, 32 * 2 + 2 * 32 },
        { "cone", 32 * 3 + 34, 32 + 32 },
        { "open cylinder", 33 * 2 + 34, 32 * 2 + 32 },
        { "open cone", 32 * 3, 32 },
        { "torus", 49 * 17, 48 * 16 * 2 },
        { "plane", 9, 8 },
        { "ramp", 4 * 3 + 3 * 2, 2 * 3 + 2 },
    };

    /// <summary>
    /// Names must match the table rows; an unknown one throws, so a row without a shape fails its
    /// test.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(),
        "sphere" => Mesh.Sphere(),
        "cylinder" => Mesh.Cylinder(),
        "cone" => Mesh.Cone(),
        "open cylinder" => Mesh.Cylinder(bottomCap: false),
        "open cone" => Mesh.Cone(baseCap: false),
        "torus" => Mesh.Torus(),
        "plane" => Mesh.Plane(2, 2, 2),
        "ramp" => Mesh.Ramp(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void PrimitivesHaveTheirCountsUnitNormalsAndOutwardFaces(string name, int vertices, int triangles)
    {
        var m = Make(name);
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(triangles, m.TriangleCount);
        Assert.All(m.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Vertices[m.Indices[t]];
            var b = m.Vertices[m.Indices[t + 1]];
            var c = m.Vertices[m.Indices[t + 2]];
            // The cross product points to the side from which a, b, c run counter-clockwise, and
            // its length is twice the area, so near zero means a collapsed triangle.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {t / 3} is degenerate");
            // Counter-clockwise winding agrees with the stored normals: the face is the front.
            var avg = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(face, avg) > 0, $"{name}: triangle {t / 3} winds against its normals");
            // Convex shapes face away from a point inside (the torus away from its ring line,
            // the wedge from its centre of mass, since its slope passes through the origin).
            var centroid = (a + b + c) / 3;
            // The torus reference is the point on the 0.5 radius ring nearest the triangle's
            // direction from the axis. The ramp's is the mean of its three profile corners: in Y
            // and Z, (-0.5 - 0.5 + 0.5) / 3 = -1/6.
            var inside = name switch
            {
                "torus" => Vector3.Normalize(centroid with { Y = 0 }) * 0.5f,
                "ramp" => new Vector3(0, -1 / 6f, -1 / 6f),
                _ => Vector3.Zero,
            };
            // A plane encloses nothing, so it has no inside to face away from.
            if (name != "plane") Assert.True(Vector3.Dot(face, centroid - inside) > 0, $"{name}: triangle {t / 3} faces inwards");
            // An open cylinder keeps its top: only the foot is left out.
            if (name.StartsWith("open")) Assert.False(Vector3.Normalize(face).Y < -0.99f, $"{name}: triangle {t / 3} closes the open end");
        }
    }

    [Fact]
    public void BoundsFollowTheSizes()
    {
        var box = Mesh.Box(2, 4, 6);
        Assert.Equal(new Vector3(-1, -2, -3), box.Bounds.Min);
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Max);
        var ramp = Mesh.Ramp(2, 1, 4);
        Assert.Equal(new Vector3(2, 1, 4), ramp.Bounds.Size);
    }

    [Fact]
    public void RampRisesTowardsForward()
    {
        var ramp = Mesh.Ramp(1, 1, 1);
        // The highest points sit at the back face (z = -0.5), the low edge at +0.5.
        Assert.All(ramp.Vertices.Where(v => v.Y > 0.49f), v => Assert.Equal(-0.5f, v.Z, 3));
        // The ramp's other faces have no normal leaning both up and forwards, so this picks the
        // slope. With equal height and length it is 45 degrees, and Y is about 0.707.
        var slopeNormal = ramp.Normals.First(n => n.Y > 0.1f && n.Z > 0.1f);
        Assert.Equal(Vector3.Normalize(new Vector3(0, 1, 1)).Y, slopeNormal.Y, 3);
    }

    [Fact]
    public void StripLiesOnItsPathWithTopFacingUp()
    {
        var path = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, -2), new Vector3(1, 0, -4) };
        var flat = Mesh.Strip(path, 2f, thickness: 0);
        // Each of the three path points gives a left and a right vertex, and each of the two
        // segments two triangles.
        Assert.Equal(6, flat.VertexCount);
        Assert.Equal(4, flat.TriangleCount);
        Assert.All(flat.Normals, n => Assert.True(n.Y > 0.99f));
        Assert.All(flat.Vertices, v => Assert.Equal(0, v.Y, 4));
        // The path starts towards -Z, so a width of 2 puts the first two edges one unit to either
        // side along X.
        Assert.Contains(flat.Vertices, v => Vector3.Distance(v, new Vector3(-1, 0, 0)) < 1e-4f);
        Assert.Contains(flat.Vertices, v => Vector3.Distance(v, new Vector3(1, 0, 0)) < 1e-4f);

        var solid = Mesh.Strip(path, 2f, thickness: 0.5f);
        // Thickness hangs below the path, which stays on the top surface.
        Assert.Equal(-0.5f, solid.Bounds.Min.Y, 4);
        Assert.Equal(4 * 4 + 2 * 2, solid.TriangleCount); // top, bottom, two sides, two end caps

        var banked = Mesh.Strip(path, 2f, 0, ups: [Vector3.Normalize(new Vector3(1, 1, 0)), Vector3.UnitY, Vector3.UnitY]);
        // Vertices come in left, right pairs. Heading -Z with up leaning to +X, the right
        // direction is about (0.71, -0.71, 0), so the right edge drops.
        Assert.True(banked.Vertices[1].Y < banked.Vertices[0].Y); // right edge dips where the road banks
    }

    [Fact]
    public void BadMeshDataIsRefused()
    {
        // A lone point, or two equal ones, gives the strip no direction to run in.
        Assert.Throws<ArgumentException>(() => Mesh.Strip([Vector3.Zero], 1));
        Assert.Throws<ArgumentException>(() => Mesh.Strip([Vector3.Zero, Vector3.Zero], 1));
        var m = new Mesh();
        // In turn: an index count not divisible by three, an index past the last vertex, a
        // position that is not a number, and one normal for three vertices.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [0, 0]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetData([new Vector3(float.NaN, 0, 0)], []));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2], normals: [Vector3.UnitZ]));
    }

    [Fact]
    public void MeshFromAVertexListGetsNormalsFromItsWinding()
    {
        var m = Mesh.FromVertices([Vector3.Zero, Vector3.UnitX, -Vector3.UnitZ]);
        Assert.Equal(1, m.TriangleCount);
        // The edges X and -Z cross to +Y, so this order makes the triangle face up.
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        int before = m.Version;
        // The array is edited in place, so MarkChanged must follow; afterwards the version differs
        // and the bounds reach the new Z of 1, where they ended at 0 before.
        m.Vertices[2] = Vector3.UnitZ;
        m.MarkChanged();
        Assert.NotEqual(before, m.Version);
        Assert.Equal(1, m.Bounds.Max.Z);
    }

    [Fact]
    public void MaterialsAnswerToTheirColourNames()
    {
        var mat = new Material(Color.Red);
        Assert.True(mat.HasColor(Material.BaseColorName));
        Assert.False(mat.HasColor("_Tint"));
        mat.SetColor("_BaseColor", Color.Blue.WithAlpha(0.5f));
        mat.SetColor("_EmissionColor", Color.Green);
        Assert.Equal(Color.Blue.WithAlpha(0.5f), mat.GetColor("_BaseColor"));
        Assert.Equal(Color.Green, mat.EmissionColor);
        // The alpha of 0.5 set by name is what makes the material transparent.
        Assert.True(mat.IsTransparent);
        mat.SetColor("_Tint", Color.White); // unknown names change nothing
        Assert.Equal(Color.Blue.WithAlpha(0.5f), mat.BaseColor);
    }

    [Fact]
    public void OwnMaterialSeparatesOneRendererFromTheShared()
    {
        new HeadlessHost(TestData.NewFolder());
        var shared = new Material(Color.White);
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        a.Material = shared;
        b.Material = shared;
        // OwnMaterial gives this renderer a material apart from the shared one, so painting it red
        // must leave b white.
        a.OwnMaterial.BaseColor = Color.Red;
        Assert.Equal(Color.White, b.Material.BaseColor);
        Assert.Same(shared, b.Material);

        var copy = GameObject.Instantiate(a.GameObject).GetComponent<MeshRenderer>()!;
        copy.Material.BaseColor = Color.Green; // the copy had its own, so it gets its own too
        Assert.Equal(Color.Red, a.Material.BaseColor);
    }
}
