using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine;

/// <summary>
/// A surface made of triangles (curved track pieces, mesh strips), in the object's local space.
/// Meant for fixed and kinematic objects: a triangle surface has no volume to give a moving body mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Sets the triangles: three indices into <paramref name="vertices"/> per triangle.
    /// Triangles with no area are skipped.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (indices.Count % 3 != 0)
            throw new ArgumentException($"a triangle list needs a multiple of 3 indices, got {indices.Count}", nameof(indices));
        for (int i = 0; i < vertices.Count; i++)
            if (!JitterMath.IsFinite(vertices[i]))
                throw new ArgumentException($"vertex {i} is not a finite point", nameof(vertices));
        for (int i = 0; i < indices.Count; i++)
            if ((uint)indices[i] >= (uint)vertices.Count)
                throw new ArgumentException($"index {i} ({indices[i]}) is outside the {vertices.Count} vertices", nameof(indices));
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        ShapeChanged();
    }

    private protected override bool UsesCenter => false;

    private protected override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_indices.Length == 0) return;
        var soup = new JTriangle[_indices.Length / 3];
        int n = 0;
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var a = _vertices[_indices[t]] * scale;
            var b = _vertices[_indices[t + 1]] * scale;
            var c = _vertices[_indices[t + 2]] * scale;
            // Skip slivers here: the mesh builder refuses triangles without area.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            var ja = a.ToJ(); var jb = b.ToJ(); var jc = c.ToJ();
            soup[n++] = new JTriangle(ja, jb, jc);
        }
        if (n == 0) return;
        var mesh = new TriangleMesh(soup.AsSpan(0, n), true);
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangleShape(this, mesh, i));
    }
}
