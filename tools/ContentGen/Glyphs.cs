/*
 * Draws short texts as blocks, without any font file. Text looks each character up in a table of
 * cell patterns, collects the positions of the set cells, and paints them all with one Canvas.Fill
 * call whose test asks whether a point lies in any cell.
 */
namespace ContentGen;

/// <summary>A 5x7 block font of the few characters the pictures need, drawn as rounded cells.</summary>
internal static class Glyphs
{
    /// <summary>
    /// Text reads exactly seven rows of five characters, so a new glyph must have that shape. Keys
    /// are case-sensitive, and a character without an entry makes the lookup throw.
    /// </summary>
    private static readonly Dictionary<char, string[]> Font = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['B'] = ["####.", "#...#", "#...#", "####.", "#...#", "#...#", "####."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
        ['D'] = ["####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####."],
        ['E'] = ["#####", "#....", "#....", "####.", "#....", "#....", "#####"],
        ['L'] = ["#....", "#....", "#....", "#....", "#....", "#....", "#####"],
        ['N'] = ["#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#"],
        ['O'] = [".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###."],
        ['W'] = ["#...#", "#...#", "#...#", "#.#.#", "#.#.#", "##.##", "#...#"],
        ['2'] = [".###.", "#...#", "....#", "...#.", "..#..", ".#...", "#####"],
        ['3'] = ["####.", "....#", "....#", ".###.", "....#", "....#", "####."],
        ['4'] = ["...#.", "..##.", ".#.#.", "#..#.", "#####", "...#.", "...#."],
        ['?'] = [".###.", "#...#", "....#", "...#.", "..#..", ".....", "..#.."],
        ['!'] = ["..#..", "..#..", "..#..", "..#..", "..#..", ".....", "..#.."],
        [' '] = [".....", ".....", ".....", ".....", ".....", ".....", "....."],
    };

    /// <summary>Draws <paramref name="text"/> centred on (cx, cy) with cells of <paramref name="cell"/> pixels.</summary>
    public static void Text(Canvas canvas, string text, float cx, float cy, float cell, Rgba colour)
    {
        // Each character advances six cells, five of glyph and one of gap, and the last gap is
        // dropped: two characters at cell 10 are 110 pixels wide. Empty text collects no cells and
        // draws nothing.
        var width = (text.Length * 6 - 1) * cell;
        var x0 = cx - width / 2;
        var y0 = cy - 7 * cell / 2;
        var cells = new List<(float X, float Y)>();
        for (var i = 0; i < text.Length; i++)
        {
            var rows = Font[text[i]];
            for (var r = 0; r < 7; r++)
            {
                for (var c = 0; c < 5; c++)
                {
                    if (rows[r][c] == '#') cells.Add((x0 + (i * 6 + c) * cell, y0 + r * cell));
                }
            }
        }
        // Cells overlap a little so strokes join; one fill keeps the joins free of seams.
        var pad = cell * 0.15f;
        var radius = cell * 0.12f;
        // This test runs for 16 samples of every canvas pixel, so the cost grows with canvas area
        // times the number of cells.
        canvas.Fill(colour, (x, y) =>
        {
            foreach (var (gx, gy) in cells)
            {
                // The padding is added on both sides: a cell of 10 is drawn 13 wide and overlaps
                // its neighbour by 3. Stopping at the first hit counts a sample once, so a
                // translucent colour does not darken in the overlaps.
                if (Canvas.InRoundRect(x, y, gx - pad, gy - pad, gx + cell + pad, gy + cell + pad, radius)) return true;
            }
            return false;
        });
    }
}
