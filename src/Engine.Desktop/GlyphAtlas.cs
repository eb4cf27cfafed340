using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// A font's glyphs at one size rasterised and packed into an atlas image: the part of Raylib's font loading that
/// needs no GL context, so it can run on a worker. <see cref="Upload"/> (main thread) makes the font of it, which
/// is the font <c>LoadFontFromMemory</c> makes from the same bytes, glyphs and size.
/// </summary>
internal sealed unsafe class GlyphAtlas
{
    // Raylib's padding around each glyph of a TTF atlas.
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;
    private readonly int _count;
    private readonly int _size;

    private GlyphAtlas(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
    {
        _glyphs = glyphs;
        _recs = recs;
        _atlas = atlas;
        _count = count;
        _size = size;
    }

    /// <summary>Rasterises <paramref name="codepoints"/> of the font at <paramref name="data"/>; null when Raylib reads no glyphs.</summary>
    public static GlyphAtlas? Make(IntPtr data, int length, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData((byte*)data, length, size, wanted, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // As Raylib keeps them: each glyph's image cut from the atlas, which holds them in their alpha.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new GlyphAtlas(glyphs, recs, atlas, codepoints.Length, size);
    }

    /// <summary>Glyph <paramref name="i"/> as made, before <see cref="Upload"/>; for tests.</summary>
    internal (GlyphInfo Glyph, Rectangle Rec) this[int i] => (_glyphs[i], _recs[i]);

    /// <summary>The font: the atlas uploaded as its texture (main thread), the image let go. Once only.</summary>
    public Font Upload()
    {
        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_atlas),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        _glyphs = null;
        _recs = null;
        return font;
    }

    /// <summary>Lets go of what was made when it is not uploaded (the font changed meanwhile).</summary>
    public void Discard()
    {
        if (_glyphs is null) return;
        Raylib.UnloadFontData(_glyphs, _count);
        Raylib.MemFree(_recs);
        Raylib.UnloadImage(_atlas);
        _glyphs = null;
        _recs = null;
    }
}
