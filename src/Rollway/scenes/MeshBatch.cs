using System.Numerics;
using Rollway.Engine;

namespace Rollway.Scenes;

/// <summary>
/// Gathers many small static meshes, each placed by a matrix and tinted by a vertex colour, into one
/// mesh, so a course full of scenery costs a handful of draws instead of hundreds.
/// </summary>
public sealed class MeshBatch(MeshBatch.Record? record = null)
{
    /// <summary>
    /// The meshes that the batches of one deterministic build made, in the order they made them.
    /// While it is being filled the batches work as usual; once filled, a build made again hands its
    /// batches the same meshes in the same order and their additions cost nothing.
    /// </summary>
    public sealed class Record
    {
        private readonly List<Mesh?> _meshes = new();
        private int _next;

        public bool Filled { get; private set; }

        /// <summary>Ends a build: the first fills the record, the ones after it start over from its first mesh.</summary>
        public void EndBuild(bool completed)
        {
            if (!Filled && !completed) _meshes.Clear();
            Filled |= completed;
            _next = 0;
        }

        internal Mesh? Replay(string name)
        {
            var mesh = _next < _meshes.Count ? _meshes[_next] : null;
            _next++;
            if (mesh is not null && mesh.Name != name) Log.Warn($"Kept scenery mesh '{mesh.Name}' handed out for '{name}': the build is not the same as the first");
            return mesh;
        }

        internal void Keep(Mesh? mesh) => _meshes.Add(mesh);
    }

    private bool Replaying => record is { Filled: true };

    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _indices = new();

    public int VertexCount => _positions.Count;

    public void Add(Mesh mesh, Matrix4x4 placement, Color tint)
    {
        if (Replaying) return;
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
        if (Replaying) return record!.Replay(name);
        Mesh? mesh = null;
        if (_positions.Count > 0)
        {
            mesh = new Mesh(name);
            mesh.SetData(_positions.ToArray(), _indices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _colors.ToArray());
        }
        record?.Keep(mesh);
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
