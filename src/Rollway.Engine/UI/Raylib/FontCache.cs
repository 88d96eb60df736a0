using Raylib_cs;

namespace Rollway.Engine.UI.Raylib;

/// <summary>
/// Fonts rasterised at the pixel size they are drawn at, so text stays crisp at every window size.
/// Sizes are rounded to a short ladder so animated text does not load a font per frame; the
/// least recently used sizes are unloaded beyond <see cref="Capacity"/>. Text of plain ASCII (nearly
/// all of it) is drawn from fonts of those 95 glyphs alone: a fifth of the atlas of the full set, which
/// the software renderer holds in the process, at the big sizes several megabytes each.
/// </summary>
internal sealed class FontCache : IDisposable
{
    public const int Capacity = 40;

    private readonly Dictionary<(FontWeight, int, bool), (Font Font, long Used)> _fonts = new();
    private readonly int[] _ascii = Ascii();
    private readonly int[] _codepoints = Codepoints();
    private long _clock;
    private bool _warned;

    /// <summary>The loaded size that serves a request for <paramref name="pixelSize"/>.</summary>
    public static int Ladder(float pixelSize)
    {
        var px = Math.Max(6, (int)MathF.Round(pixelSize));
        if (px <= 28) return px;
        if (px <= 72) return (px + 1) / 2 * 2;
        return Math.Min(256, (px + 3) / 4 * 4);
    }

    /// <summary>A font at the size that serves <paramref name="pixelSize"/> with every glyph of <paramref name="text"/>.</summary>
    public Font Get(FontWeight weight, float pixelSize, string text)
    {
        var size = Ladder(pixelSize);
        var key = (weight, size, NeedsFullSet(text));
        _clock++;
        if (_fonts.TryGetValue(key, out var entry))
        {
            _fonts[key] = (entry.Font, _clock);
            return entry.Font;
        }
        var font = Load(weight, size, key.Item3 ? _codepoints : _ascii);
        _fonts[key] = (font, _clock);
        if (_fonts.Count > Capacity)
        {
            var oldest = _fonts.MinBy(kv => kv.Value.Used).Key;
            var f = _fonts[oldest].Font;
            _fonts.Remove(oldest);
            if (f.Texture.Id != Raylib_cs.Raylib.GetFontDefault().Texture.Id) Raylib_cs.Raylib.UnloadFont(f);
        }
        return font;
    }

    internal static bool NeedsFullSet(string text)
    {
        foreach (var c in text)
            if (c > '~') return true;
        return false;
    }

    private Font Load(FontWeight weight, int size, int[] codepoints)
    {
        var path = FontFiles.PathFor(weight);
        if (path is not null && File.Exists(path))
        {
            var font = Raylib_cs.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (font.Texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                DropGlyphPictures(font);
                return font;
            }
        }
        if (!_warned)
        {
            _warned = true;
            Log.Warn("Interface font not found under assets/fonts; using the built-in font");
        }
        return Raylib_cs.Raylib.GetFontDefault();
    }

    /// <summary>Raylib keeps a picture of every glyph beside the atlas, for drawing text into pictures on
    /// the CPU, which we never do; text is drawn from the atlas alone. Unloading the font later frees
    /// none that are gone.</summary>
    private static unsafe void DropGlyphPictures(Font font)
    {
        for (int i = 0; i < font.GlyphCount; i++)
        {
            ref var image = ref font.Glyphs[i].Image;
            Raylib_cs.Raylib.MemFree(image.Data);
            image.Data = null;
        }
    }

    // Dashes, curly quotes, bullet, ellipsis, euro and arrows.
    private static readonly int[] Punctuation = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192];

    private static int[] Ascii() => Enumerable.Range(32, 127 - 32).ToArray();

    private static int[] Codepoints()
    {
        var list = new List<int>(Ascii());
        for (int c = 160; c < 0x180; c++) list.Add(c); // Latin-1 and Latin Extended-A: most players' names
        list.AddRange(Punctuation);
        return list.ToArray();
    }

    public void Dispose()
    {
        var builtIn = Raylib_cs.Raylib.GetFontDefault().Texture.Id;
        foreach (var (font, _) in _fonts.Values)
            if (font.Texture.Id != builtIn) Raylib_cs.Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
