namespace Rollway.Engine;

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    private Material _material = new();
    private bool _ownsMaterial;

    public Mesh? Mesh { get; set; }
    public bool Visible { get; set; } = true;

    /// <summary>A coarser stand-in for <see cref="Mesh"/>, drawn while the whole object is farther than
    /// <see cref="FarDistance"/> from the camera (opaque surfaces only).</summary>
    public Mesh? FarMesh { get; set; }
    public float FarDistance { get; set; } = float.PositiveInfinity;

    /// <summary>The material, possibly shared with other renderers: changing it changes them all.</summary>
    public Material Material
    {
        get => _material;
        set
        {
            _material = value ?? new Material();
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use, so changes stay here.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = _material.Clone();
                _ownsMaterial = true;
            }
            return _material;
        }
    }

    public Bounds WorldBounds => Mesh is null ? new Bounds(Transform.Position, Transform.Position) : Mesh.Bounds.Transformed(Transform.LocalToWorld);

    /// <summary>Adds a renderer with a new mesh and a material of <paramref name="color"/>.</summary>
    public static MeshRenderer Add(GameObject go, Mesh mesh, Color color)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color, go.Name);
        return r;
    }

    protected internal override void OnCloned(Component original)
    {
        // A clone keeps sharing unless the original had its own copy.
        if (_ownsMaterial) _material = _material.Clone();
    }
}
