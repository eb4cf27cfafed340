/*
 * Compares two ways of loading the same glyphs from one mapped font: GlyphAtlas.Make on a worker
 * thread, and Raylib's own loader as the reference. Both get the same bytes, size and codepoint
 * list, so glyph i of one must equal glyph i of the other in metrics, rectangle and pixels.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>Atlases rasterised off the main thread give the glyphs Raylib's own font loading gives, without a window.</summary>
public sealed class GlyphAtlasTests
{
    [Theory]
    [InlineData(24, "Quiz Count the taps")]
    [InlineData(72, "Tale")]
    [InlineData(26, "언어 语言 English")]
    public async Task An_atlas_made_on_a_worker_holds_the_glyphs_raylib_loads_from_the_same_font(int size, string text)
    {
        var face = FontLocator.Locate(null, FontLocator.DefaultQuery);
        Assert.True(face is not null, "no font with Chinese and Korean glyphs on this machine");
        // The 95 codepoints from 32 to 126 come first, then the text's distinct characters from
        // 127 up. "Tale" therefore adds none, while "언어 语言 English" adds four, making 99.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. TextLayout.Codepoints(text).Where(c => c >= 127).Distinct()];
        using var mapped = MappedFont.Open(face.Value);

        var made = await Task.Run(() => mapped.Use((data, length) => GlyphAtlas.Make(data, length, size, codepoints)));
        var loaded = mapped.Use((data, length) => Load(data, length, size, codepoints));

        try
        {
            Assert.NotNull(made);
            Assert.Equal(codepoints.Length, loaded.GlyphCount);
            for (var i = 0; i < codepoints.Length; i++) AssertSameGlyph(loaded, i, made[i]);
        }
        finally
        {
            // The atlas may be null if making it failed, yet the reference font still has to be
            // unloaded.
            made?.Discard();
            Raylib.UnloadFont(loaded);
        }
    }

    private static unsafe Font Load(IntPtr data, int length, int size, int[] codepoints)
    {
        // Raylib picks its parser by this file extension and reads it as a C string, hence the
        // explicit zero at the end.
        fixed (byte* type = ".ttf\0"u8)
        fixed (int* wanted = codepoints)
            return Raylib.LoadFontFromMemory((sbyte*)type, (byte*)data, length, size, wanted, codepoints.Length);
    }

    private static unsafe void AssertSameGlyph(Font loaded, int i, (GlyphInfo Glyph, Rectangle Rec) made)
    {
        var expected = loaded.Glyphs[i];
        var glyph = made.Glyph;
        Assert.Equal((expected.Value, expected.OffsetX, expected.OffsetY, expected.AdvanceX), (glyph.Value, glyph.OffsetX, glyph.OffsetY, glyph.AdvanceX));
        Assert.Equal(loaded.Recs[i], made.Rec);
        Assert.Equal(Pixels(expected.Image), Pixels(glyph.Image));
    }

    private static unsafe byte[] Pixels(Image image)
    {
        // The byte count depends on the pixel format as well as the size, so it is asked of
        // Raylib.
        var length = Raylib.GetPixelDataSize(image.Width, image.Height, image.Format);
        return new ReadOnlySpan<byte>(image.Data, length).ToArray();
    }
}
