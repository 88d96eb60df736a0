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

    /// <summary>A mesh on the GPU: one part, or for big meshes one part per patch of space, so
    /// the renderer can skip the patches outside the view (merged scenery, whole courses).</summary>
    public sealed record GpuMesh(Part[] Parts);

    public readonly record struct Part(Raylib_cs.Mesh Gpu, Bounds Bounds, int Triangles);

    // Above this many triangles a mesh is cut into patches.
    internal const int SplitAbove = 1600;
    private const int TrianglesPerPatch = 800;

    private readonly ConditionalWeakTable<Mesh, Entry<GpuMesh>> _meshes = new();
    private readonly List<Entry<GpuMesh>> _meshList = new();
    private readonly ConditionalWeakTable<Picture, Entry<Texture2D>> _textures = new();
    private readonly List<Entry<Texture2D>> _textureList = new();
    private readonly ConditionalWeakTable<RenderTarget, Entry<RenderTexture2D>> _targets = new();
    private readonly List<Entry<RenderTexture2D>> _targetList = new();

    public GpuMesh MeshFor(Mesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var e))
        {
            if (e.Version == mesh.Version) return e.Gpu;
            Unload(e.Gpu);
        }
        else
        {
            e = new Entry<GpuMesh> { Key = new WeakReference(mesh) };
            _meshes.Add(mesh, e);
            _meshList.Add(e);
        }
        e.Gpu = new GpuMesh(Patches(mesh).Select(p => new Part(Upload(p), p.Bounds, p.TriangleCount)).ToArray());
        e.Version = mesh.Version;
        return e.Gpu;
    }

    private static void Unload(GpuMesh m)
    {
        foreach (var p in m.Parts) Raylib.UnloadMesh(p.Gpu);
    }

    /// <summary>The mesh itself, or for a big one its triangles grouped by a grid over its widest two axes.</summary>
    internal static IReadOnlyList<Mesh> Patches(Mesh mesh)
    {
        if (mesh.TriangleCount <= SplitAbove) return [mesh];
        // Grid over the two longest axes; scenery and courses spread out far more than up.
        var size = mesh.Bounds.Size;
        float[] extent = [size.X, size.Y, size.Z];
        int[] axes = [0, 1, 2];
        Array.Sort(extent.ToArray(), axes);
        int a0 = axes[2], a1 = axes[1];
        float e0 = MathF.Max(1e-3f, extent[a0]), e1 = MathF.Max(1e-3f, extent[a1]);
        int cells = Math.Clamp(mesh.TriangleCount / TrianglesPerPatch, 2, 256);
        int n0 = Math.Clamp((int)MathF.Round(MathF.Sqrt(cells * e0 / e1)), 1, 64);
        int n1 = Math.Clamp((int)MathF.Ceiling(cells / (float)n0), 1, 64);
        var min = mesh.Bounds.Min;
        var groups = new Dictionary<int, List<int>>();
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var c = (v[idx[t]] + v[idx[t + 1]] + v[idx[t + 2]]) / 3;
            int g0 = Math.Clamp((int)((Axis(c, a0) - Axis(min, a0)) / e0 * n0), 0, n0 - 1);
            int g1 = Math.Clamp((int)((Axis(c, a1) - Axis(min, a1)) / e1 * n1), 0, n1 - 1);
            int key = g0 * n1 + g1;
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<int>();
            list.Add(t);
        }
        var patches = new List<Mesh>(groups.Count);
        foreach (var tris in groups.Values)
        {
            var remap = new Dictionary<int, int>();
            var pos = new List<System.Numerics.Vector3>();
            var nor = new List<System.Numerics.Vector3>();
            var uv = new List<System.Numerics.Vector2>();
            var col = mesh.Colors is null ? null : new List<Color>();
            var ind = new List<int>(tris.Count * 3);
            foreach (var t in tris)
                for (int k = 0; k < 3; k++)
                {
                    int src = idx[t + k];
                    if (!remap.TryGetValue(src, out var dst))
                    {
                        remap[src] = dst = pos.Count;
                        pos.Add(v[src]);
                        nor.Add(mesh.Normals[src]);
                        uv.Add(mesh.Uvs[src]);
                        col?.Add(mesh.Colors![src]);
                    }
                    ind.Add(dst);
                }
            var patch = new Mesh(mesh.Name);
            patch.SetData(pos.ToArray(), ind.ToArray(), nor.ToArray(), uv.ToArray(), col?.ToArray());
            patches.Add(patch);
        }
        return patches;
    }

    private static float Axis(System.Numerics.Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public Texture2D TextureFor(Picture picture)
    {
        if (_textures.TryGetValue(picture, out var e))
        {
            if (e.Version == picture.Version) return e.Gpu;
            fixed (byte* p = picture.Rgba) Raylib.UpdateTexture(e.Gpu, p);
            if (picture.Mipmapped) Raylib.GenTextureMipmaps(ref e.Gpu);
            e.Version = picture.Version;
            return e.Gpu;
        }
        e = new Entry<Texture2D> { Key = new WeakReference(picture), Version = picture.Version };
        fixed (byte* p = picture.Rgba)
        {
            var image = new Image { Data = p, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            e.Gpu = Raylib.LoadTextureFromImage(image);
        }
        // With mipmaps, bilinear picks the nearest smaller copy: half the taps of trilinear, which
        // software renderers feel on every textured pixel.
        if (picture.Mipmapped) Raylib.GenTextureMipmaps(ref e.Gpu);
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
            if (!_meshList[i].Key.IsAlive) { Unload(_meshList[i].Gpu); _meshList.RemoveAt(i); }
        for (int i = _textureList.Count - 1; i >= 0; i--)
            if (!_textureList[i].Key.IsAlive) { Raylib.UnloadTexture(_textureList[i].Gpu); _textureList.RemoveAt(i); }
        for (int i = _targetList.Count - 1; i >= 0; i--)
            if (!_targetList[i].Key.IsAlive) { Raylib.UnloadRenderTexture(_targetList[i].Gpu); _targetList.RemoveAt(i); }
    }

    public void Clear()
    {
        foreach (var e in _meshList) Unload(e.Gpu);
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
        // Drawing reads only the GPU buffers, and picking and physics use our own mesh: the native
        // vertex copies would only sit in the heap (unloading frees none that are gone). The indices
        // stay, small as they are: drawing tells an indexed mesh by them being there.
        Raylib.MemFree(rm.Vertices); rm.Vertices = null;
        Raylib.MemFree(rm.Normals); rm.Normals = null;
        Raylib.MemFree(rm.TexCoords); rm.TexCoords = null;
        Raylib.MemFree(rm.Colors); rm.Colors = null;
        return rm;
    }
}
