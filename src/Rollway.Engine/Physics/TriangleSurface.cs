using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine;

/// <summary>
/// A checked set of triangles that mesh colliders can share. The physics form of the surface (with
/// its triangles' neighbours worked out) is made once per scale and reused by every collider built
/// from it, so a course built again, as every run of a level does, costs no second triangulation.
/// </summary>
public sealed class TriangleSurface
{
    private readonly Vector3[] _vertices;
    private readonly int[] _indices;
    private readonly Dictionary<Vector3, TriangleMesh?> _built = new();

    public static readonly TriangleSurface Empty = new([], []);

    /// <summary>Three indices into <paramref name="vertices"/> per triangle; the lists are copied.</summary>
    public TriangleSurface(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices)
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
    }

    public IReadOnlyList<Vector3> Vertices => _vertices;
    public IReadOnlyList<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>The physics triangles at this scale (null when none has an area), made on first use.</summary>
    internal TriangleMesh? MeshAt(Vector3 scale)
    {
        lock (_built)
        {
            if (_built.TryGetValue(scale, out var known)) return known;
            var mesh = Build(scale);
            _built[scale] = mesh;
            return mesh;
        }
    }

    private TriangleMesh? Build(Vector3 scale)
    {
        if (_indices.Length == 0) return null;
        var soup = new JTriangle[_indices.Length / 3];
        int n = 0;
        for (int t = 0; t < _indices.Length; t += 3)
        {
            var a = _vertices[_indices[t]] * scale;
            var b = _vertices[_indices[t + 1]] * scale;
            var c = _vertices[_indices[t + 2]] * scale;
            // Skip slivers here: the mesh builder refuses triangles without area.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            soup[n++] = new JTriangle(a.ToJ(), b.ToJ(), c.ToJ());
        }
        return n == 0 ? null : new TriangleMesh(soup.AsSpan(0, n), true);
    }
}
