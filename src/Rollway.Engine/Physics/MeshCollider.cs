using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine;

/// <summary>
/// A surface made of triangles (curved track pieces, mesh strips), in the object's local space.
/// Meant for fixed and kinematic objects: a triangle surface has no volume to give a moving body mass.
/// </summary>
public sealed class MeshCollider : Collider
{
    private TriangleSurface _surface = TriangleSurface.Empty;

    public TriangleSurface Surface => _surface;
    public IReadOnlyList<Vector3> Vertices => _surface.Vertices;
    public IReadOnlyList<int> Indices => _surface.Indices;
    public int TriangleCount => _surface.TriangleCount;

    /// <summary>Sets the triangles: three indices into <paramref name="vertices"/> per triangle.
    /// Triangles with no area are skipped.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> indices) => SetSurface(new TriangleSurface(vertices, indices));

    /// <summary>Sets triangles that other colliders may share; their physics form is made once per scale.</summary>
    public void SetSurface(TriangleSurface surface)
    {
        ArgumentNullException.ThrowIfNull(surface);
        _surface = surface;
        ShapeChanged();
    }

    private protected override bool UsesCenter => false;

    private protected override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (_surface.MeshAt(scale) is not { } mesh) return;
        for (int i = 0; i < mesh.Indices.Length; i++) into.Add(new OwnedTriangleShape(this, mesh, i));
    }
}
