namespace ContentGen;

/// <summary>
/// The quiz pictures: three question panels, nine option cards, the award star and the end banner.
/// Sizes are in pixels at 100 pixels per world unit.
/// </summary>
internal static class Pictures
{
    private const int CardSize = 240;
    private const int QuestionSize = 320;

    private static readonly Rgba White = new(1, 1, 1);
    private static readonly Rgba Ink = Rgba.Hex(0x2B2D42);
    private static readonly Rgba CardEdge = Rgba.Hex(0x8D99AE);
    private static readonly Rgba Panel = Rgba.Hex(0xFFF3D6);
    private static readonly Rgba PanelEdge = Rgba.Hex(0xE9A23B);
    private static readonly Rgba Red = Rgba.Hex(0xE63946);
    private static readonly Rgba Blue = Rgba.Hex(0x3A86FF);
    private static readonly Rgba Green = Rgba.Hex(0x2A9D8F);
    private static readonly Rgba Gold = Rgba.Hex(0xFFC300);
    private static readonly Rgba GoldEdge = Rgba.Hex(0xE08E00);

    public static IEnumerable<(string Name, Canvas Picture)> All()
    {
        // Unit 1: which card shows the same shape?
        yield return ("q_shape", Question(c => Circle(c, QuestionSize / 2f, QuestionSize / 2f + 10, 90, Red)));
        yield return ("opt_circle", Card(c => Circle(c, CardSize / 2f, CardSize / 2f, 70, Red)));
        yield return ("opt_square", Card(c => c.RoundRect(55, 55, CardSize - 55, CardSize - 55, 10, Blue)));
        yield return ("opt_triangle", Card(c => c.Polygon([(CardSize / 2f, 45), (CardSize - 45, CardSize - 55), (45, CardSize - 55)], Green)));

        // Unit 2: which card shows the same letter?
        yield return ("q_letter", Question(c => Glyphs.Text(c, "B", QuestionSize / 2f, QuestionSize / 2f + 10, 26, Blue)));
        yield return ("opt_A", Card(c => Glyphs.Text(c, "A", CardSize / 2f, CardSize / 2f, 20, Ink)));
        yield return ("opt_B", Card(c => Glyphs.Text(c, "B", CardSize / 2f, CardSize / 2f, 20, Ink)));
        yield return ("opt_C", Card(c => Glyphs.Text(c, "C", CardSize / 2f, CardSize / 2f, 20, Ink)));

        // Unit 3: how many dots?
        yield return ("q_dots", Question(c =>
        {
            for (var i = 0; i < 3; i++) Circle(c, 80 + i * 80, QuestionSize / 2f + 10, 30, Green);
        }));
        yield return ("opt_2", Card(c => Glyphs.Text(c, "2", CardSize / 2f, CardSize / 2f, 20, Ink)));
        yield return ("opt_3", Card(c => Glyphs.Text(c, "3", CardSize / 2f, CardSize / 2f, 20, Ink)));
        yield return ("opt_4", Card(c => Glyphs.Text(c, "4", CardSize / 2f, CardSize / 2f, 20, Ink)));

        yield return ("star", Star(200));
        yield return ("cross", Cross(160));
        yield return ("well_done", Banner());
    }

    private static Canvas Card(Action<Canvas> draw)
    {
        var c = new Canvas(CardSize, CardSize);
        c.RoundRect(4, 4, CardSize - 4, CardSize - 4, 28, CardEdge);
        c.RoundRect(12, 12, CardSize - 12, CardSize - 12, 22, White);
        draw(c);
        return c;
    }

    private static Canvas Question(Action<Canvas> draw)
    {
        var c = new Canvas(QuestionSize, QuestionSize);
        c.RoundRect(4, 4, QuestionSize - 4, QuestionSize - 4, 36, PanelEdge);
        c.RoundRect(14, 14, QuestionSize - 14, QuestionSize - 14, 28, Panel);
        draw(c);
        // A small question mark in the corner marks it as the thing to match.
        Glyphs.Text(c, "?", QuestionSize - 52, 56, 6, PanelEdge);
        return c;
    }

    private static void Circle(Canvas c, float cx, float cy, float r, Rgba colour) => c.Circle(cx, cy, r, colour);

    private static Canvas Star(int size)
    {
        var c = new Canvas(size, size);
        c.Polygon(StarPoints(size / 2f, size / 2f + 6, size * 0.48f, size * 0.2f), GoldEdge);
        c.Polygon(StarPoints(size / 2f, size / 2f + 6, size * 0.42f, size * 0.17f), Gold);
        return c;
    }

    private static List<(float X, float Y)> StarPoints(float cx, float cy, float outer, float inner)
    {
        var points = new List<(float, float)>();
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            points.Add((cx + r * MathF.Cos(a), cy + r * MathF.Sin(a)));
        }
        return points;
    }

    private static Canvas Cross(int size)
    {
        var c = new Canvas(size, size);
        c.Circle(size / 2f, size / 2f, size * 0.46f, Red);
        c.Line(size * 0.3f, size * 0.3f, size * 0.7f, size * 0.7f, size * 0.12f, White);
        c.Line(size * 0.7f, size * 0.3f, size * 0.3f, size * 0.7f, size * 0.12f, White);
        return c;
    }

    private static Canvas Banner()
    {
        var c = new Canvas(900, 260);
        c.RoundRect(4, 4, 896, 256, 50, GoldEdge);
        c.RoundRect(14, 14, 886, 246, 42, Panel);
        Glyphs.Text(c, "WELL DONE!", 450, 130, 13, Green);
        return c;
    }
}
