namespace Engine.Desktop;

/// <summary>Splits text into lines that fit a width: breaks at spaces, between Chinese or Japanese characters,
/// at line feeds, and inside a word only when the word alone is wider than the line.</summary>
internal static class TextLayout
{
    /// <summary>The text's code points, line feeds included.</summary>
    public static int[] Codepoints(string text)
    {
        var result = new List<int>(text.Length);
        foreach (var rune in text.EnumerateRunes()) result.Add(rune.Value);
        return [.. result];
    }

    /// <summary>
    /// Fills <paramref name="lines"/> with ranges of <paramref name="codepoints"/>, trailing spaces and line feeds
    /// left out; <paramref name="advances"/> holds each code point's width. Allocates nothing once the list has room.
    /// </summary>
    public static void Wrap(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float width, List<Range> lines)
    {
        lines.Clear();
        var n = codepoints.Length;
        var start = 0;
        while (true)
        {
            var i = start;
            var lineWidth = 0f;
            var breakAt = -1; // where the line may end, exclusive
            var resumeAt = -1; // where the next line then starts
            var done = true;
            while (i < n)
            {
                var c = codepoints[i];
                if (c == '\n')
                {
                    lines.Add(TrimEnd(codepoints, start, i));
                    start = i + 1;
                    done = false;
                    break;
                }
                if (c == ' ')
                {
                    breakAt = i;
                    resumeAt = i + 1;
                    lineWidth += advances[i];
                    i++;
                    continue;
                }
                var anywhere = IsBreakAnywhere(c);
                if (anywhere && i > start)
                {
                    breakAt = i;
                    resumeAt = i;
                }
                var w = advances[i];
                if (lineWidth + w > width && i > start)
                {
                    // Prefer the last break; a word wider than the whole line is cut where it overflows.
                    if (breakAt > start)
                    {
                        lines.Add(TrimEnd(codepoints, start, breakAt));
                        start = resumeAt;
                    }
                    else
                    {
                        lines.Add(new Range(start, i));
                        start = i;
                    }
                    while (start < n && codepoints[start] == ' ') start++;
                    done = false;
                    break;
                }
                lineWidth += w;
                i++;
                if (anywhere)
                {
                    breakAt = i;
                    resumeAt = i;
                }
            }
            if (done)
            {
                lines.Add(TrimEnd(codepoints, start, n));
                return;
            }
        }
    }

    private static Range TrimEnd(ReadOnlySpan<int> codepoints, int start, int end)
    {
        while (end > start && codepoints[end - 1] == ' ') end--;
        return new Range(start, end);
    }

    /// <summary>Scripts written without spaces between words: a line may break before or after any of their characters.</summary>
    private static bool IsBreakAnywhere(int c) =>
        c is >= 0x2E80 and <= 0x9FFF // CJK radicals, punctuation, kana, ideographs
            or >= 0xF900 and <= 0xFAFF // compatibility ideographs
            or >= 0xFF00 and <= 0xFFEF // full-width forms
            or >= 0x20000 and <= 0x3FFFF; // ideograph extensions
}
