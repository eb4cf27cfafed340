using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the labels a frame recorded, each under its <see cref="Gui.Matrix"/>, word-wrapped in its rectangle.</summary>
internal sealed class GuiDrawer
{
    private const float LineSpacing = 1.2f;

    private readonly LabelFonts _fonts;
    // Labels mostly repeat from frame to frame: keep their code points by text.
    private readonly Dictionary<string, int[]> _codepoints = new(StringComparer.Ordinal);
    // Kept from label to label so that laying one out allocates nothing.
    private readonly List<Range> _lines = [];
    private readonly List<float> _sizes = [];
    private float[] _advances = new float[64];

    public GuiDrawer(LabelFonts fonts) => _fonts = fonts;

    /// <summary>True once some label's text has been drawn.</summary>
    public bool DrewText { get; private set; }

    /// <summary>
    /// Called with the frame's labels before its sprites are drawn: every text's code points first, so the atlases
    /// are rebuilt at most once this frame, and the atlases the labels will need start being rasterised on workers
    /// meanwhile, so drawing them only uploads.
    /// </summary>
    public void Prepare(List<GuiCommand> commands)
    {
        if (commands.Count == 0) return;
        if (_codepoints.Count > 4096) _codepoints.Clear();
        foreach (var command in commands) _fonts.Require(CodepointsOf(command.Text));
        if (!_fonts.Ready) return;
        _sizes.Clear();
        foreach (var command in commands)
        {
            if (CodepointsOf(command.Text).Length > 0) _sizes.Add(PixelSize(command));
        }
        _fonts.Prepare(_sizes);
    }

    /// <summary>Draws the labels <see cref="Prepare"/> was given this frame.</summary>
    public void Draw(List<GuiCommand> commands)
    {
        // Only at start, when the font lookup has not finished: the labels come a frame later.
        if (commands.Count == 0 || !_fonts.Ready) return;
        foreach (var command in commands) DrawLabel(command);
    }

    /// <summary>The size a label's glyphs are rasterised at: its font size on screen, so scaled labels stay sharp.</summary>
    private static float PixelSize(in GuiCommand command)
    {
        var matrix = command.Matrix;
        var scale = MathF.Sqrt(MathF.Abs(matrix.M11 * matrix.M22 - matrix.M12 * matrix.M21));
        return Math.Max(1, command.Style.FontSize) * (scale > 0 ? scale : 1);
    }

    private int[] CodepointsOf(string text)
    {
        if (!_codepoints.TryGetValue(text, out var result)) _codepoints[text] = result = TextLayout.Codepoints(text);
        return result;
    }

    private unsafe void DrawLabel(in GuiCommand command)
    {
        var codepoints = CodepointsOf(command.Text);
        if (codepoints.Length == 0) return;
        var style = command.Style;
        var matrix = command.Matrix;
        float fontSize = Math.Max(1, style.FontSize);
        var font = _fonts.Get(PixelSize(command));
        var spacing = _fonts.UsesBuiltIn ? fontSize / 10f : 0f;
        var glyphScale = fontSize / font.BaseSize;
        if (_advances.Length < codepoints.Length) _advances = new float[Math.Max(codepoints.Length, _advances.Length * 2)];
        var advances = _advances.AsSpan(0, codepoints.Length);
        for (var i = 0; i < codepoints.Length; i++)
        {
            var index = Raylib.GetGlyphIndex(font, codepoints[i]);
            var advance = font.Glyphs[index].AdvanceX;
            advances[i] = (advance != 0 ? advance : font.Recs[index].Width) * glyphScale + spacing;
        }

        var rect = command.Rect;
        var lines = _lines;
        TextLayout.Wrap(codepoints, advances, style.WordWrap ? rect.Width : float.PositiveInfinity, lines);
        var lineHeight = fontSize * LineSpacing;
        var blockHeight = lines.Count * lineHeight;
        var column = (int)style.Alignment % 3;
        var row = (int)style.Alignment / 3;
        var y = rect.Y + row switch
        {
            1 => (rect.Height - blockHeight) / 2,
            2 => rect.Height - blockHeight,
            _ => 0f,
        };

        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        // System.Numerics keeps its row-vector matrix in the same memory order as OpenGL's column-major one.
        Rlgl.MultMatrixf((float*)&matrix);
        var color = DesktopHost.ToRaylib(style.TextColor);
        fixed (int* all = codepoints)
        {
            foreach (var line in lines)
            {
                var (start, length) = line.GetOffsetAndLength(codepoints.Length);
                var width = 0f;
                foreach (var w in advances.Slice(start, length)) width += w;
                var x = rect.X + column switch
                {
                    1 => (rect.Width - width) / 2,
                    2 => rect.Width - width,
                    _ => 0f,
                };
                if (length > 0)
                {
                    Raylib.DrawTextCodepoints(font, all + start, length, new Vector2(x, y), fontSize, spacing, color);
                    DrewText = true;
                }
                y += lineHeight;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
    }
}
