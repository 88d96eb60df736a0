namespace Rollway.Engine;

/// <summary>
/// A picture in memory: width × height pixels of straight RGBA bytes, rows from the top.
/// Pictures come from PNG files, screen captures and render targets. Changing the pixels
/// after a picture was drawn needs <see cref="MarkChanged"/> so the window uploads it again.
/// </summary>
public sealed class Picture
{
    // Big enough for any screen or texture the game uses, small enough that a hostile file cannot exhaust memory.
    public const int MaxSide = 8192;
    public const long MaxPixels = 32L * 1024 * 1024;

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
    /// <summary>Bumped by <see cref="MarkChanged"/>; the renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }
    /// <summary>A tiling surface texture: the window keeps smaller copies of it for distant, slanted surfaces
    /// (no shimmer far away). Set before it is first drawn.</summary>
    public bool Mipmapped { get; set; }

    public Picture(int width, int height, byte[]? rgba = null)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"a picture of {width}×{height} pixels is not allowed");
        if (rgba is not null && rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}×{height} RGBA, got {rgba.Length}", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
    }

    public static Picture Filled(int width, int height, Color color)
    {
        var p = new Picture(width, height);
        byte r = color.R8, g = color.G8, b = color.B8, a = color.A8;
        for (int i = 0; i < p.Rgba.Length; i += 4)
        {
            p.Rgba[i] = r; p.Rgba[i + 1] = g; p.Rgba[i + 2] = b; p.Rgba[i + 3] = a;
        }
        return p;
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = Index(x, y);
        (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]) = (c.R8, c.G8, c.B8, c.A8);
    }

    public void MarkChanged() => Version++;

    public Picture Clone() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>The picture upside down (GPU read-backs start at the bottom row).</summary>
    public void FlipVertically()
    {
        var row = new byte[Width * 4];
        for (int y = 0; y < Height / 2; y++)
        {
            var top = y * Width * 4;
            var bottom = (Height - 1 - y) * Width * 4;
            Buffer.BlockCopy(Rgba, top, row, 0, row.Length);
            Buffer.BlockCopy(Rgba, bottom, Rgba, top, row.Length);
            Buffer.BlockCopy(row, 0, Rgba, bottom, row.Length);
        }
        MarkChanged();
    }

    public byte[] EncodePng() => Png.Encode(this);
    public static Picture DecodePng(ReadOnlySpan<byte> data) => Png.Decode(data);

    public void SavePng(string path) => AtomicFile.WriteAllBytes(path, EncodePng());
    public static Picture LoadPng(string path) => Png.Decode(File.ReadAllBytes(path));

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside {Width}×{Height}");
        return (y * Width + x) * 4;
    }
}
