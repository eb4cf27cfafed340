/*
 * Draws pictures with SkiaSharp and hands them out as pairs of a name and PNG bytes. The caller
 * walks All, which runs through Menu, Quiz and Games in turn; these are iterators, so a picture is
 * drawn when the walk reaches it. A drawing is a lambda that receives a canvas and paints from
 * back to front, later shapes covering earlier ones. Tile, Card and Question paint a common frame
 * first and then run the lambda inside it, while Bubble and Flower are motifs shared by several
 * pictures. The names become file names in the content tool, so they must stay distinct.
 */
using SkiaSharp;
using static ContentGen.Paint;

namespace ContentGen;

/// <summary>
/// The sample's pictures: the menu (backdrop, game tiles, buttons, back tile), the quiz, and the counting,
/// tap-to-clear, drag-pairing and drag-over games. Sizes are in pixels at 100 pixels per world unit.
/// One palette throughout: ink, cream panels with an amber edge, and five bright colours.
/// </summary>
internal static class Pictures
{
    /// <summary>
    /// Side of both Tile and Card. The cards work out their middle from it, but the tile drawings
    /// use fixed coordinates around (120, 120), so a new size means moving those by hand.
    /// </summary>
    private const int CardSize = 240;
    /// <summary>
    /// The three dots of q_dots are placed by fixed numbers that suit 320, so they must be moved if
    /// this changes.
    /// </summary>
    private const int QuestionSize = 320;

    private static readonly SKColor White = SKColors.White;
    private static readonly SKColor Ink = Hex(0x2B2D42);
    private static readonly SKColor CardEdge = Hex(0x8D99AE);
    private static readonly SKColor Panel = Hex(0xFFF3D6);
    private static readonly SKColor PanelEdge = Hex(0xE9A23B);
    private static readonly SKColor Red = Hex(0xE63946);
    private static readonly SKColor Blue = Hex(0x3A86FF);
    private static readonly SKColor Green = Hex(0x2A9D8F);
    private static readonly SKColor Leaf = Hex(0x7CB518);
    private static readonly SKColor Purple = Hex(0x8338EC);
    private static readonly SKColor Pink = Hex(0xFF70A6);
    private static readonly SKColor Gold = Hex(0xFFC300);
    private static readonly SKColor GoldEdge = Hex(0xE08E00);
    private static readonly SKColor Sky = Hex(0xC7E6F7);
    private static readonly SKColor Brown = Hex(0x9C6644);

    /// <summary>
    /// Nothing is cached: a second walk over the result draws the pictures again.
    /// </summary>
    public static IEnumerable<(string Name, byte[] Png)> All()
    {
        foreach (var p in Menu()) yield return p;
        foreach (var p in Quiz()) yield return p;
        foreach (var p in Games()) yield return p;
    }

    private static IEnumerable<(string, byte[])> Menu()
    {
        // 1778 by 1000 pixels is 17.78 by 10 world units, a 16:9 shape.
        yield return ("menu_backdrop", Png(1778, 1000, c =>
        {
            // Soft hills under a pale sky; the tiles stand in the middle band.
            Oval(c, 300, 1080, 700, 260, Hex(0xB5E48C));
            // Both hills are centred below the 1000-pixel canvas, so only their tops show; this
            // one peaks at 1100 - 300 = 800.
            Oval(c, 1400, 1100, 800, 300, Hex(0x99D98C));
            Circle(c, 1560, 150, 90, Hex(0xFFD166));
            // A cloud is two ovals placed from one point, so moving the point moves the whole
            // cloud.
            foreach (var (x, y) in new[] { (240f, 150f), (700f, 90f), (1150f, 170f) })
            {
                Oval(c, x, y, 90, 34, Hex(0xFFFDF5));
                Oval(c, x + 50, y - 18, 60, 30, Hex(0xFFFDF5));
            }
        }));
        yield return ("tile_quiz", Tile(Blue, c => Text(c, "?", 120, 110, 110, White)));
        yield return ("tile_count", Tile(Leaf, c =>
        {
            Circle(c, 120, 112, 56, Hex(0xF4A261));
            // The band has the same half-width as the ball, 56, so its ends just touch the ball's
            // outline.
            Oval(c, 120, 112, 56, 18, Hex(0xE76F51));
            Text(c, "1 2 3", 120, 112, 26, White);
        }));
        yield return ("tile_clear", Tile(Pink, c =>
        {
            Bubble(c, 88, 90, 40);
            Bubble(c, 150, 120, 30);
            Bubble(c, 100, 150, 24);
        }));
        yield return ("tile_drag", Tile(Green, c =>
        {
            // RoundRect takes left, top, right and bottom edges, not a width and height: this box
            // is 120 wide and 40 high.
            RoundRect(c, 60, 130, 180, 170, 14, Brown);
            Circle(c, 120, 86, 32, Red);
            Line(c, 120, 58, 128, 44, 6, Brown);
        }));
        yield return ("tile_over", Tile(Purple, c =>
        {
            Flower(c, 120, 120, 46, Gold);
        }));
        yield return ("btn_language", Pill(Blue));
        yield return ("btn_music", Pill(Green));
        yield return ("btn_login", Pill(Purple));
        yield return ("back", Png(140, 140, c =>
        {
            Circle(c, 70, 68, 62, Ink, shadow: true);
            // An arrow to the left, traced from its tip. It is symmetric about y = 68, the
            // circle's centre: the head spans 34 to 102 and the shaft 52 to 84.
            Polygon(c, [(36, 68), (76, 34), (76, 52), (106, 52), (106, 84), (76, 84), (76, 102)], White);
        }));
        yield return ("well_done", Png(900, 260, c =>
        {
            RoundRect(c, 4, 4, 896, 250, 50, GoldEdge, shadow: true);
            // Inset by 10 pixels over the darker shape, which leaves that shape showing as a
            // border.
            RoundRect(c, 14, 14, 886, 240, 42, Panel);
            Polygon(c, Star(92, 130, 58, 24), Gold);
            // Mirrors the first star about the middle of the 900-pixel banner: 450 - 92 and 808 -
            // 450 are both 358.
            Polygon(c, Star(808, 130, 58, 24), Gold);
            Text(c, "WELL DONE!", 450, 130, 80, Green);
        }));
    }

    /// <summary>
    /// The right answer is fixed by the drawings alone: the red circle matches opt_circle, the
    /// letter matches opt_B and the three dots match opt_3. Change a question and its cards
    /// together, since a fourth dot, for example, would make opt_4 the match.
    /// </summary>
    private static IEnumerable<(string, byte[])> Quiz()
    {
        // Unit 1: which card shows the same shape?
        yield return ("q_shape", Question(c => Circle(c, QuestionSize / 2f, QuestionSize / 2f + 10, 90, Red)));
        yield return ("opt_circle", Card(c => Circle(c, CardSize / 2f, CardSize / 2f, 70, Red)));
        yield return ("opt_square", Card(c => RoundRect(c, 55, 55, CardSize - 55, CardSize - 55, 10, Blue)));
        // Apex at (120, 45) and base along y = 185 from x = 45 to 195.
        yield return ("opt_triangle", Card(c => Polygon(c, [(CardSize / 2f, 45), (CardSize - 45, CardSize - 55), (45, CardSize - 55)], Green)));

        // Unit 2: which card shows the same letter?
        yield return ("q_letter", Question(c => Text(c, "B", QuestionSize / 2f, QuestionSize / 2f + 10, 170, Blue)));
        yield return ("opt_A", Card(c => Text(c, "A", CardSize / 2f, CardSize / 2f, 130, Ink)));
        yield return ("opt_B", Card(c => Text(c, "B", CardSize / 2f, CardSize / 2f, 130, Ink)));
        yield return ("opt_C", Card(c => Text(c, "C", CardSize / 2f, CardSize / 2f, 130, Ink)));

        // Unit 3: how many dots?
        yield return ("q_dots", Question(c =>
        {
            // Centres fall at x = 80, 160 and 240, evenly about the card's middle, and a radius of
            // 30 leaves 20 pixels between dots.
            for (var i = 0; i < 3; i++) Circle(c, 80 + i * 80, QuestionSize / 2f + 10, 30, Green);
        }));
        yield return ("opt_2", Card(c => Text(c, "2", CardSize / 2f, CardSize / 2f, 130, Ink)));
        yield return ("opt_3", Card(c => Text(c, "3", CardSize / 2f, CardSize / 2f, 130, Ink)));
        yield return ("opt_4", Card(c => Text(c, "4", CardSize / 2f, CardSize / 2f, 130, Ink)));

        yield return ("star", Png(200, 200, c =>
        {
            Polygon(c, Star(100, 106, 96, 40), GoldEdge, shadow: true);
            // The smaller star over the larger one leaves a rim of the edge colour, 12 pixels deep
            // at the points and 6 in the notches.
            Polygon(c, Star(100, 106, 84, 34), Gold);
        }));
        yield return ("cross", Png(160, 160, c =>
        {
            Circle(c, 80, 80, 74, Red);
            Line(c, 48, 48, 112, 112, 19, White);
            Line(c, 112, 48, 48, 112, 19, White);
        }));
    }

    private static IEnumerable<(string, byte[])> Games()
    {
        // Counting: a frog hops over lily pads each time the drum has been tapped twice.
        yield return ("frog", Png(180, 160, c =>
        {
            Oval(c, 90, 100, 78, 52, Leaf, shadow: true);
            Circle(c, 55, 48, 26, Leaf);
            Circle(c, 125, 48, 26, Leaf);
            Circle(c, 55, 46, 14, White);
            Circle(c, 125, 46, 14, White);
            // The pupils sit 3 pixels inwards from the whites' centres (58 against 55, 122 against
            // 125), so the eyes turn slightly to the middle.
            Circle(c, 58, 48, 7, Ink);
            Circle(c, 122, 48, 7, Ink);
            using var mouth = Stroke(Hex(0x38662A), 5);
            // Skia measures angles clockwise from the right, so 20 to 160 degrees runs along the
            // bottom of the oval and gives a smile. Passing false keeps the arc open, without
            // lines to the centre.
            c.DrawArc(new SKRect(55, 70, 125, 120), 20, 140, false, mouth);
        }));
        yield return ("lily_pad", Png(240, 120, c =>
        {
            Oval(c, 120, 64, 112, 48, Hex(0x52B788), shadow: true);
            // The notch is a wedge painted in Sky, not a hole, so it keeps that colour whatever
            // lies behind the pad.
            Polygon(c, [(120, 64), (200, 30), (220, 60)], Sky);
        }));
        yield return ("drum", Png(240, 240, c =>
        {
            RoundRect(c, 30, 80, 210, 200, 20, Red, shadow: true);
            Oval(c, 120, 80, 90, 30, Panel);
            // Five slanted cords, 36 pixels apart: the first runs from x = 48 to 60, the last from
            // 192 to 204.
            for (var i = 0; i < 5; i++) Line(c, 48 + i * 36, 100, 60 + i * 36, 190, 6, Gold);
            Line(c, 170, 20, 120, 72, 10, Brown);
            Circle(c, 172, 20, 14, Panel);
        }));
        yield return ("count_star", Png(110, 110, c =>
        {
            Polygon(c, Star(55, 58, 52, 22), GoldEdge);
            Polygon(c, Star(55, 58, 44, 18), Gold);
        }));
        // Same canvas size and star centre, (55, 58), as count_star, so the two line up when
        // placed at the same spot. Keep them in step.
        yield return ("count_slot", Png(110, 110, c =>
        {
            // These are Ink's channels with an alpha of 90 out of 255 for a faint outline. A
            // change to Ink has to be repeated here.
            using var edge = Stroke(new SKColor(0x2B, 0x2D, 0x42, 90), 5);
            using var path = new SKPath();
            var star = Star(55, 58, 46, 19);
            path.MoveTo(star[0].X, star[0].Y);
            // The first point was taken by MoveTo, so the lines start at the second; Close then
            // joins the last point back to the first.
            foreach (var (x, y) in star.Skip(1)) path.LineTo(x, y);
            path.Close();
            c.DrawPath(path, edge);
        }));

        // Tap-to-clear: bubbles to pop, a sparkle where the finger lands, a balloon that shrinks.
        yield return ("bubble", Png(180, 180, c => Bubble(c, 90, 90, 82)));
        yield return ("sparkle", Png(120, 120, c =>
        {
            // Four long points, 60 pixels from the centre and so touching the canvas edges,
            // alternate with four inner corners offset by 12 each way.
            Polygon(c, [(60, 0), (72, 48), (120, 60), (72, 72), (60, 120), (48, 72), (0, 60), (48, 48)], Gold);
            Circle(c, 60, 60, 14, White);
        }));
        yield return ("balloon", Png(200, 260, c =>
        {
            // Drawn first, so that the balloon and its knot cover the string's upper end.
            Line(c, 100, 200, 110, 258, 4, Ink);
            Oval(c, 100, 100, 86, 100, Red, shadow: true);
            Oval(c, 70, 62, 18, 28, new SKColor(255, 255, 255, 120));
            Polygon(c, [(90, 205), (110, 205), (100, 192)], Red);
        }));

        // Drag pairing: round 1 animals to their homes, round 2 apples into baskets.
        yield return ("fish", Png(180, 120, c =>
        {
            // The tail's tip at x = 140 lies under the body, which reaches 80 + 70 = 150, so no
            // gap shows between them.
            Polygon(c, [(140, 60), (178, 24), (178, 96)], Hex(0xF77F00));
            Oval(c, 80, 60, 70, 44, Hex(0xFCBF49), shadow: true);
            Circle(c, 45, 50, 9, Ink);
        }));
        yield return ("bird", Png(160, 150, c =>
        {
            Circle(c, 80, 82, 58, Blue, shadow: true);
            Polygon(c, [(134, 76), (158, 86), (134, 96)], Gold);
            Circle(c, 104, 66, 9, White);
            Circle(c, 106, 66, 5, Ink);
            Oval(c, 64, 96, 30, 18, Hex(0x2667CC));
        }));
        yield return ("pond", Png(260, 180, c =>
        {
            Oval(c, 130, 96, 124, 76, Hex(0x48CAE4), shadow: true);
            Oval(c, 110, 80, 60, 22, Hex(0x90E0EF));
        }));
        yield return ("nest", Png(260, 180, c =>
        {
            Oval(c, 130, 112, 120, 60, Brown, shadow: true);
            Oval(c, 130, 92, 92, 32, Hex(0x6F4518));
            // Straws lean 22 pixels to the right; the first starts at x = 44 and the fifth at 196.
            for (var i = 0; i < 5; i++) Line(c, 44 + i * 38, 110, 66 + i * 38, 150, 5, Hex(0xB08968));
        }));
        yield return ("check", Png(110, 110, c =>
        {
            Circle(c, 55, 55, 50, Green);
            using var tick = Stroke(White, 13);
            using var path = new SKPath();
            // One path with two segments, so the stroke is joined at the corner (48, 76). It is
            // left open because a tick has no third side.
            path.MoveTo(30, 57);
            path.LineTo(48, 76);
            path.LineTo(82, 36);
            c.DrawPath(path, tick);
        }));
        yield return ("apple", Png(130, 130, c =>
        {
            Circle(c, 65, 72, 52, Red, shadow: true);
            Line(c, 65, 24, 72, 8, 7, Brown);
            Oval(c, 88, 18, 18, 9, Leaf);
            Oval(c, 46, 56, 10, 16, new SKColor(255, 255, 255, 110));
        }));
        yield return ("basket", Png(240, 180, c =>
        {
            using var handle = Stroke(Brown, 12);
            // From 180 degrees a sweep of 180 goes over the top. The rectangle's middle is y = (10
            // + 150) / 2 = 80, the height of the basket's rim, so both ends of the handle meet it.
            c.DrawArc(new SKRect(40, 10, 200, 150), 180, 180, false, handle);
            Polygon(c, [(10, 80), (230, 80), (200, 176), (40, 176)], Hex(0xDDA15E), shadow: true);
            // Each slat is 20 pixels lower and 4 shorter at both ends, following the basket's
            // taper: the first spans x = 20 to 220 at y = 100, the last 32 to 208 at y = 160.
            for (var i = 0; i < 4; i++) Line(c, 20 + i * 4, 100 + i * 20, 220 - i * 4, 100 + i * 20, 5, Brown);
        }));

        // Drag-over: a bee flies over buds that open, then home to its hive.
        yield return ("bee", Png(150, 130, c =>
        {
            // The wings come before the body, which hides their lower edges, and an alpha of 200
            // lets a little of the background through.
            Oval(c, 52, 34, 30, 22, new SKColor(255, 255, 255, 200));
            Oval(c, 98, 34, 30, 22, new SKColor(255, 255, 255, 200));
            Oval(c, 75, 78, 62, 42, Gold, shadow: true);
            for (var i = 0; i < 3; i++) Line(c, 50 + i * 25, 42, 50 + i * 25, 114, 10, Ink);
            Circle(c, 130, 70, 7, Ink);
        }));
        yield return ("bud", Png(140, 160, c =>
        {
            Line(c, 70, 80, 70, 160, 10, Hex(0x38A169));
            Oval(c, 70, 62, 32, 48, Pink, shadow: true);
            Oval(c, 70, 90, 40, 18, Leaf);
        }));
        yield return ("blossom", Png(180, 200, c =>
        {
            // The stem starts at y = 110, behind the petals, so the flower drawn next hides its
            // top.
            Line(c, 90, 110, 90, 200, 10, Hex(0x38A169));
            Flower(c, 90, 84, 70, Pink);
        }));
        yield return ("hive", Png(220, 220, c =>
        {
            // Rows are 40 apart but 56 high, so they overlap by 16. They widen downwards and
            // alternate in colour: i = 2 gives y = 140, half-width 98 and GoldEdge.
            for (var i = 0; i < 4; i++) Oval(c, 110, 60 + i * 40, 70 + i * 14, 28, i % 2 == 0 ? GoldEdge : Gold, shadow: i == 3);
            Oval(c, 110, 150, 22, 18, Ink);
        }));
    }

    /// <summary>
    /// The white layer at alpha 70 lightens the tile inside its border, and the picture goes on
    /// top. The lambda works in coordinates of the whole 240-pixel tile, not of the inner panel.
    /// </summary>
    private static byte[] Tile(SKColor colour, Action<SKCanvas> draw) => Png(CardSize, CardSize, c =>
    {
        RoundRect(c, 8, 8, CardSize - 8, CardSize - 10, 36, colour, shadow: true);
        RoundRect(c, 22, 22, CardSize - 22, CardSize - 24, 26, new SKColor(255, 255, 255, 70));
        draw(c);
    });

    /// <summary>
    /// The radius 38 is half the height, (82 - 6) / 2, which makes the ends full half circles.
    /// </summary>
    private static byte[] Pill(SKColor colour) => Png(300, 90, c => RoundRect(c, 6, 6, 294, 82, 38, colour, shadow: true));

    /// <summary>
    /// The edge is the 8 pixels of CardEdge left showing around the white shape; no outline is
    /// stroked.
    /// </summary>
    private static byte[] Card(Action<SKCanvas> draw) => Png(CardSize, CardSize, c =>
    {
        RoundRect(c, 4, 4, CardSize - 4, CardSize - 6, 28, CardEdge, shadow: true);
        RoundRect(c, 12, 12, CardSize - 12, CardSize - 14, 22, White);
        draw(c);
    });

    /// <summary>
    /// The corner mark is painted after the lambda, so it stays visible even if the picture reaches
    /// that corner.
    /// </summary>
    private static byte[] Question(Action<SKCanvas> draw) => Png(QuestionSize, QuestionSize, c =>
    {
        RoundRect(c, 4, 4, QuestionSize - 4, QuestionSize - 6, 36, PanelEdge, shadow: true);
        RoundRect(c, 14, 14, QuestionSize - 14, QuestionSize - 16, 28, Panel);
        draw(c);
        // A small question mark in the corner marks it as the thing to match.
        Text(c, "?", QuestionSize - 52, 56, 40, PanelEdge);
    });

    private static void Bubble(SKCanvas c, float cx, float cy, float r)
    {
        Circle(c, cx, cy, r, new SKColor(0x90, 0xE0, 0xEF, 200));
        // The rim scales with the bubble but never drops below 2 pixels: r = 82 gives about 5.9,
        // while r = 24 would give 1.7 and is raised to 2.
        using var rim = Stroke(new SKColor(0x3A, 0x86, 0xFF, 160), Math.Max(2, r / 14));
        // A stroke straddles its path, so the radius is cut by half the rim, r / 28, to bring the
        // outer edge back to r. For r = 82 that is about 79.1 + 2.9.
        c.DrawCircle(cx, cy, r - r / 28, rim);
        Oval(c, cx - r * 0.35f, cy - r * 0.4f, r * 0.22f, r * 0.14f, new SKColor(255, 255, 255, 220));
    }

    /// <summary>
    /// Six petals stand 60 degrees apart at 0.55 r with radius 0.42 r, so the flower reaches 0.97
    /// r. Neighbours are also 0.55 r apart and overlap, and the gold centre of 0.36 r covers the
    /// gap in the middle.
    /// </summary>
    private static void Flower(SKCanvas c, float cx, float cy, float r, SKColor petals)
    {
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.PI / 3;
            Circle(c, cx + r * 0.55f * MathF.Cos(a), cy + r * 0.55f * MathF.Sin(a), r * 0.42f, petals);
        }
        Circle(c, cx, cy, r * 0.36f, Gold);
    }
}
