namespace Rollway.Engine;

/// <summary>
/// A picture a camera draws into instead of the window (avatars, previews). Read it back with
/// <see cref="ReadPicture"/>. Without a window nothing is drawn and it reads as empty.
/// </summary>
public sealed class RenderTarget
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>Background for cameras drawing here; the sky when null.</summary>
    public Color? Background { get; set; }

    internal bool Rendered;

    public RenderTarget(int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"a render target of {width}×{height} is not allowed");
        Width = width;
        Height = height;
    }

    /// <summary>The last frame drawn into this target, or null when nothing was drawn yet (no window).</summary>
    public Picture? ReadPicture() => Rendered ? Renderer.Backend?.ReadTarget(this) : null;
}
