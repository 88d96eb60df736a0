using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Gathers many small static meshes, each placed by a matrix and tinted by a vertex colour, into one
/// mesh, so a course full of scenery costs a handful of draws instead of hundreds.
/// </summary>
public sealed class MeshBatch
{
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public void Add(Mesh mesh, Matrix4x4 placement, Color tint)
    {
        int start = _positions.Count;
        var normalMatrix = placement with { M41 = 0, M42 = 0, M43 = 0 };
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Vertices[i], placement));
            var n = i < mesh.Normals.Length ? Vector3.TransformNormal(mesh.Normals[i], normalMatrix) : Vector3.UnitY;
            _normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            _uvs.Add(i < mesh.Uvs.Length ? mesh.Uvs[i] : Vector2.Zero);
            _colors.Add(tint);
        }
        foreach (var index in mesh.Indices) _indices.Add(start + index);
    }

    /// <summary>All that was added as one mesh, or null when nothing was added.</summary>
    public Mesh? ToMesh(string name)
    {
        if (_positions.Count == 0) return null;
        var mesh = new Mesh(name);
        mesh.SetData(_positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray());
        return mesh;
    }

    /// <summary>A renderer on a new object under <paramref name="parent"/>, or null when nothing was added.</summary>
    public MeshRenderer? Build(string name, Transform parent, Material material, int layer)
    {
        if (ToMesh(name) is not { } mesh) return null;
        var go = new GameObject(name, parent) { Layer = layer };
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}
