/*
 * Checks how the GPU cache splits meshes: a small one comes back as the same instance, a big one
 * as several smaller meshes. The second test compares triangles by corner position, since patches
 * may number their vertices differently.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Rendering;

public class MeshPatchTests
{
    [Fact]
    public void SmallMeshesStayWhole()
    {
        var box = Mesh.Box();
        Assert.Same(box, Assert.Single(GpuCache.Patches(box)));
    }

    [Fact]
    public void BigMeshesAreCutIntoPatchesThatKeepEveryTriangleOnce()
    {
        var ground = Mesh.Plane(200, 50, 100); // 20 000 triangles, long along X
        // Colour is a function of X, running from 0 to 1 across the plane, so a vertex that lost
        // its own colour in the cut can be spotted from its position.
        ground.SetData(ground.Vertices, ground.Indices, ground.Normals, ground.Uvs,
            ground.Vertices.Select(v => new Color(v.X / 200 + 0.5f, 0, 0)).ToArray());
        var patches = GpuCache.Patches(ground);
        Assert.True(patches.Count > 2);
        Assert.Equal(ground.TriangleCount, patches.Sum(p => p.TriangleCount));
        Assert.All(patches, p => Assert.True(p.Bounds.Size.X < 200));

        // The same triangles, corner for corner, with their colours.
        var original = Triangles(ground).ToHashSet();
        var cut = patches.SelectMany(Triangles).ToList();
        // The set comparison below ignores repeats, so the counts must match too.
        Assert.Equal(original.Count, cut.Count);
        Assert.True(original.SetEquals(cut));
        Assert.All(patches, p => Assert.All(p.Vertices.Zip(p.Colors!), vc => Assert.Equal(vc.First.X / 200 + 0.5f, vc.Second.R, 4)));
    }

    private static IEnumerable<(Vector3, Vector3, Vector3)> Triangles(Mesh m)
    {
        for (int t = 0; t < m.Indices.Length; t += 3)
            yield return (m.Vertices[m.Indices[t]], m.Vertices[m.Indices[t + 1]], m.Vertices[m.Indices[t + 2]]);
    }
}
