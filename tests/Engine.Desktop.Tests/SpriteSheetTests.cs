/*
 * Covers the parts of sprite drawing that are plain arithmetic: the border put around a texture
 * before it joins a shared sheet, the opacity check, the packing of places on a sheet, and the
 * depth given to each sprite by its index. Textures come from Numbered, whose pixels carry their
 * own coordinates.
 */
using Raylib_cs;

namespace Engine.Desktop.Tests;

/// <summary>How small textures are laid on shared sheets and how sprites are layered, without a window.</summary>
public sealed class SpriteSheetTests
{
    /// <summary>
    /// Red holds the column and green the row, so a copied pixel shows where it came from. A byte
    /// holds each, which limits both sides to 256.
    /// </summary>
    private static Texture Numbered(int w, int h, byte alpha = 255)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < w * h; i++)
        {
            px[i * 4] = (byte)(i % w); // column
            px[i * 4 + 1] = (byte)(i / w); // row
            px[i * 4 + 3] = alpha;
        }
        return new Texture("numbered", w, h, px);
    }

    [Theory]
    [InlineData(3, 2)]
    [InlineData(1, 1)]
    [InlineData(5, 4)]
    public void The_border_repeats_the_opposite_edges_as_a_texture_of_its_own_is_filtered(int w, int h)
    {
        var block = GpuTextures.Bordered(Numbered(w, h));
        for (var y = 0; y < h + 2; y++)
        {
            for (var x = 0; x < w + 2; x++)
            {
                var i = (y * (w + 2) + x) * 4;
                // The block is one pixel larger on each side, hence x - 1. For width 3, x = 0
                // gives (0 - 1 + 3) % 3 = 2, the last column, and x = 4 gives 0, the first.
                Assert.Equal(((x - 1 + w) % w, (y - 1 + h) % h, 255), (block[i], block[i + 1], block[i + 3]));
            }
        }
    }

    [Fact]
    public void A_texture_is_opaque_only_when_every_pixel_is()
    {
        Assert.True(GpuTextures.IsOpaque(Numbered(4, 4)));
        Assert.False(GpuTextures.IsOpaque(Numbered(4, 4, alpha: 254)));
        var one = Numbered(4, 4);
        // Clears the alpha byte of the pixel at column 2, row 3.
        one.Pixels[(4 * 3 + 2) * 4 + 3] = 0;
        Assert.False(GpuTextures.IsOpaque(one));
    }

    [Fact]
    public void Places_on_a_sheet_never_overlap_and_stay_inside_until_it_is_full()
    {
        var sheet = new GpuTextures.Sheet(default(Texture2D));
        var placed = new List<(int X, int Y, int W, int H)>();
        // A fixed seed keeps the sequence of sizes the same from run to run on one runtime.
        var random = new Random(7);
        while (true)
        {
            var (w, h) = (random.Next(3, GpuTextures.SheetMaxSide / 2 + 3), random.Next(3, GpuTextures.SheetMaxSide / 2 + 3));
            if (!sheet.TryFit(w, h, out var x, out var y)) break;
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 10, $"only {placed.Count} places");
        foreach (var a in placed)
        {
            Assert.InRange(a.X, 0, GpuTextures.SheetSize - a.W);
            Assert.InRange(a.Y, 0, GpuTextures.SheetSize - a.H);
            // Strict comparisons let places touch: one ending at x = 10 and another starting at 10
            // don't overlap.
            Assert.DoesNotContain(placed, b => b != a && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H);
        }
    }

    [Fact]
    public void Later_sprites_are_nearer_and_every_depth_lies_inside_the_view()
    {
        foreach (var n in new[] { 1, 2, 10_000, 200_000 })
        {
            var last = float.NegativeInfinity;
            // Samples both ends and the middle, dropping indices that don't exist: n = 1 leaves
            // just 0. At the ends neighbours are compared, where 200,000 sprites leave the
            // smallest steps for a float.
            foreach (var i in new[] { 0, 1, n / 2, n - 2, n - 1 }.Where(i => i >= 0 && i < n).Distinct().Order())
            {
                var z = SpriteDrawer.Depth(i, n);
                // The 2D view's depth range is z in (-1, 0), nearer towards 0.
                Assert.InRange(z, -1f + 1e-7f, -1e-7f);
                Assert.True(z > last, $"depth of {i} of {n} is not nearer than the one before");
                last = z;
            }
        }
    }
}
