/*
 * Computes a shaded sphere pixel by pixel into a Picture, then hands its bytes to raylib as the
 * window icon. Apply draws at the default size, and Draw needs no window.
 */
using System.Numerics;
using Raylib_cs;

namespace Rollway.Engine;

/// <summary>The window's icon: a shiny blue marble, drawn in code like everything else.</summary>
internal static class WindowIcon
{
    public static Picture Draw(int size = 64)
    {
        var p = new Picture(size, size);
        var light = Vector3.Normalize(new Vector3(-0.5f, 0.6f, 0.8f));
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples the pixel centre, scaled to -1..1 with Y up: at size 64, x = 0 gives
                // about -0.984.
                float nx = (x + 0.5f) / size * 2 - 1, ny = 1 - (y + 0.5f) / size * 2;
                float r2 = nx * nx + ny * ny;
                // Fades alpha over the last pixel's width inside the circle; pixels outside it are
                // skipped.
                float edge = Math.Clamp((1 - MathF.Sqrt(r2)) * size * 0.5f, 0, 1); // soft rim
                if (edge <= 0) continue;
                var n = new Vector3(nx, ny, MathF.Sqrt(MathF.Max(0, 1 - r2)));
                float diffuse = MathF.Max(0, Vector3.Dot(n, light));
                float shine = MathF.Pow(MathF.Max(0, Vector3.Dot(Vector3.Normalize(light + Vector3.UnitZ), n)), 40);
                var c = new Color(0.10f + 0.12f * diffuse + shine, 0.30f + 0.35f * diffuse + shine, 0.75f + 0.25f * diffuse + shine, edge);
                p.SetPixel(x, y, c);
            }
        return p;
    }

    public static unsafe void Apply()
    {
        var picture = Draw();
        // Pins the array so the pointer stays valid during the native call.
        fixed (byte* data = picture.Rgba)
        {
            var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetWindowIcon(image);
        }
    }
}
