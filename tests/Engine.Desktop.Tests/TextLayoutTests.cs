using Engine.Desktop;

namespace Engine.Desktop.Tests;

public sealed class TextLayoutTests
{
    // Every character is 10 wide, so a width of 55 holds five.
    private static List<string> Wrap(string text, float width = 55f)
    {
        var codepoints = TextLayout.Codepoints(text);
        var lines = new List<Range> { 0..1 }; // left over from a label before: replaced, not added to
        TextLayout.Wrap(codepoints, codepoints.Select(_ => 10f).ToArray(), width, lines);
        return lines.Select(r => string.Concat(codepoints[r].Select(char.ConvertFromUtf32))).ToList();
    }

    public static TheoryData<string, string[]> Cases => new()
    {
        { "", [""] },
        { "abc", ["abc"] },
        { "ab cd ef", ["ab cd", "ef"] },
        { "abc    de", ["abc", "de"] },
        { "abcdefghij", ["abcde", "fghij"] },
        { "ab\ncd", ["ab", "cd"] },
        { "ab\n\ncd", ["ab", "", "cd"] },
        // Chinese breaks between any two characters, Korean at spaces like Latin.
        { "你好小朋友们", ["你好小朋友", "们"] },
        { "ab你好小朋友", ["ab你好小", "朋友"] },
        { "안녕 하세요", ["안녕", "하세요"] },
        // A character outside the basic plane counts once.
        { "𠀀𠀁𠀂𠀃𠀄𠀅", ["𠀀𠀁𠀂𠀃𠀄", "𠀅"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Text_breaks_into_lines_that_fit(string text, string[] expected) =>
        Assert.Equal(expected, Wrap(text));

    [Fact]
    public void Line_narrower_than_one_character_still_takes_one_character_per_line() =>
        Assert.Equal(["a", "b", "c"], Wrap("abc", 5f));
}
