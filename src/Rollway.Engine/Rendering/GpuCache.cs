using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Rollway.Engine;

/// <summary>
/// GPU copies of meshes, pictures and render targets, made on first draw and refreshed when
/// their version changes. Copies of objects the game dropped are freed by <see cref="Sweep"/>.
/// </summary>
internal sealed unsafe class GpuCache
{
    private sealed class Entry<T>
    {
        public required WeakReference Key;
        public T Gpu = default!;
        public int Version;
    }

    private readonly ConditionalWeakTable<Mesh, Entry<Raylib_cs.Mesh>> _meshes = new();
    private readonly List<Entry<Raylib_cs.Mesh>> _meshList = new();
    private readonly ConditionalWeakTable<Picture, Entry<Texture2D>> _textures = new();
    private readonly List<Entry<Texture2D>> _textureList = new();
    private readonly ConditionalWeakTable<RenderTarget, Entry<RenderTexture2D>> _targets = new();
    private readonly List<Entry<RenderTexture2D>> _targetList = new();

    public Raylib_cs.Mesh MeshFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version) return e.Gpu;
            Raylib.UnloadMesh(e.Gpu);
        }
        else
        {
            e = new Entry<Raylib_cs.Mesh> { Key = new WeakReference(mesh) };
            _meshes.Add(mesh, e);
            _meshList.Add(e);
        }
        e.Gpu = Upload(mesh);
        e.Version = mesh.Version;
        return e.Gpu;
    }

    public Texture2D TextureFor(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var e))
        {
            if (e.Version == picture.Version) return e.Gpu;
            fixed (byte* p = picture.Rgba) Raylib.UpdateTexture(e.Gpu, p);
            e.Version = picture.Version;
            return e.Gpu;
        }
        e = new Entry<Texture2D> { Key = new WeakReference(picture), Version = picture.Version };
        fixed (byte* p = picture.Rgba)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(e.Gpu, TextureFilter.Bilinear);
        _textures.Add(picture, e);
        _textureList.Add(e);
        return e.Gpu;
    }

    public RenderTexture2D TargetFor(RenderTarget target)
    {
        if (_targets.TryGetValue(target, out var e)) return e.Gpu;
        e = new Entry<RenderTexture2D> { Key = new WeakReference(target), Gpu = Raylib.LoadRenderTexture(target.Width, target.Height) };
        _targets.Add(target, e);
        _targetList.Add(e);
        return e.Gpu;
    }

    public bool TryTarget(RenderTarget target, out RenderTexture2D gpu)
    {
        var found = _targets.TryGetValue(target, out var e);
        gpu = found ? e!.Gpu : default;
        return found;
    }

    /// <summary>Frees GPU copies whose objects were collected.</summary>
    public void Sweep()
    {
        for (int i = _meshList.Count - 1; i >= 0; i--)
            if (!_meshList[i].Key.IsAlive) { Raylib.UnloadMesh(_meshList[i].Gpu); _meshList.RemoveAt(i); }
        for (int i = _textureList.Count - 1; i >= 0; i--)
            if (!_textureList[i].Key.IsAlive) { Raylib.UnloadTexture(_textureList[i].Gpu); _textureList.RemoveAt(i); }
        for (int i = _targetList.Count - 1; i >= 0; i--)
            if (!_targetList[i].Key.IsAlive) { Raylib.UnloadRenderTexture(_targetList[i].Gpu); _targetList.RemoveAt(i); }
    }

    public void Clear()
    {
        foreach (var e in _meshList) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in _textureList) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in _targetList) Raylib.UnloadRenderTexture(e.Gpu);
        _meshList.Clear();
        _textureList.Clear();
        _targetList.Clear();
        _meshes.Clear();
        _textures.Clear();
        _targets.Clear();
    }

    private static Raylib_cs.Mesh Upload(Mesh mesh)
    {
        // 16-bit indices reach 65535 vertices; bigger meshes are drawn unindexed.
        bool indexed = mesh.VertexCount <= ushort.MaxValue;
        int count = indexed ? mesh.VertexCount : mesh.Indices.Length;
        var rm = new Raylib_cs.Mesh(count, mesh.TriangleCount);
        rm.AllocVertices();
        rm.AllocNormals();
        rm.AllocTexCoords();
        if (mesh.Colors is not null) rm.AllocColors();
        if (indexed) rm.AllocIndices();

        var pos = rm.VerticesAs<Vector3>();
        var nor = rm.NormalsAs<Vector3>();
        var uv = rm.TexCoordsAs<Vector2>();
        var col = mesh.Colors is not null ? rm.ColorsAs<byte>() : default;
        for (int i = 0; i < count; i++)
        {
            int src = indexed ? i : mesh.Indices[i];
            pos[i] = mesh.Vertices[src];
            nor[i] = mesh.Normals[src];
            uv[i] = mesh.Uvs[src];
            if (mesh.Colors is { } colors)
            {
                var c = colors[src];
                col[i * 4] = c.R8; col[i * 4 + 1] = c.G8; col[i * 4 + 2] = c.B8; col[i * 4 + 3] = c.A8;
            }
        }
        if (indexed)
        {
            var idx = rm.IndicesAs<ushort>();
            for (int i = 0; i < mesh.Indices.Length; i++) idx[i] = (ushort)mesh.Indices[i];
        }
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }
}
