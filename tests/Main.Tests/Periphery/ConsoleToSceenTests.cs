/*
 * Checks the component that collects log messages and draws them on screen as one text label. The
 * constructor gives each test its own runtime with one console in it. A test writes through Log,
 * then Drawn steps one frame and reads the label's text back from the runtime's GUI commands.
 * Messages must be logged before that step to show in it.
 */
using System.Numerics;
using Engine;

namespace Main.Tests.Periphery;

public sealed class ConsoleToSceenTests : IDisposable
{
    private readonly Runtime _runtime;
    private readonly ConsoleToSceen _console;

    public ConsoleToSceenTests()
    {
        // This is the reference size of the label's layout, so the scale is 1 unless a test
        // changes the screen.
        _runtime = new Runtime(new RuntimeOptions { ScreenWidth = 1200, ScreenHeight = 800 });
        _console = new SceneObject("Console").AddComponent<ConsoleToSceen>()!;
    }

    public void Dispose()
    {
        // The log event is process-wide: let the console unsubscribe before its runtime goes.
        SceneObject.Destroy(_console.SceneObject);
        _runtime.Step(0);
        _runtime.Dispose();
    }

    /// <summary>Text of the one label the console drew in the last frame, or null when it drew none.</summary>
    private string? Drawn()
    {
        // The label exists only as a command of a stepped frame, so each call advances the
        // runtime. Null means no label at all, which differs from the empty text that an empty
        // message draws.
        _runtime.Step(1f / 60);
        var labels = _runtime.GuiCommands;
        Assert.True(labels.Count <= 1);
        return labels.Count == 0 ? null : labels[0].Text;
    }

    /// <summary>
    /// Repeats 0 to 9, so Digits(12) is "012345678901" and a lost or doubled character shows when
    /// the pieces are joined again.
    /// </summary>
    private static string Digits(int length) => string.Concat(Enumerable.Range(0, length).Select(i => (char)('0' + i % 10)));

    /// <summary>
    /// At 240 the length is an exact multiple of 120, and no empty third piece may follow.
    /// </summary>
    public static TheoryData<int, int[]> LongLines => new()
    {
        { 120, [120] },
        { 121, [120, 1] },
        { 240, [120, 120] },
        { 250, [120, 120, 10] },
    };

    [Theory]
    [MemberData(nameof(LongLines))]
    public void Long_lines_are_cut_from_their_start_into_pieces_of_120(int length, int[] pieces)
    {
        var message = Digits(length);
        Log.Info(message);

        var lines = Drawn()!.Split('\n');
        Assert.Equal(pieces, lines.Select(l => l.Length));
        Assert.Equal(message, string.Concat(lines));
    }

    /// <summary>
    /// Only \n breaks a line, so \r stays at the end of its piece; n breaks give n + 1 lines.
    /// </summary>
    public static TheoryData<string, string[]> Breaks => new()
    {
        { "two\nwords", ["two", "words"] },
        { "text\n", ["text", ""] },
        { "", [""] },
        { "a\r\nb", ["a\r", "b"] },
        { "\n\n", ["", "", ""] },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void Every_line_break_starts_a_line_and_empty_pieces_count(string message, string[] lines)
    {
        Log.Info(message);

        Assert.Equal(string.Join("\n", lines), Drawn());
    }

    [Fact]
    public void Only_the_newest_50_lines_are_kept_oldest_first()
    {
        for (var i = 0; i < 60; i++) Log.Info("m" + i);
        Assert.Equal(Enumerable.Range(10, 50).Select(i => "m" + i), Drawn()!.Split('\n'));

        // The limit counts lines, not messages: this single message of 60 lines pushes out all the
        // earlier ones and its own first ten, l0 to l9.
        Log.Info(string.Join("\n", Enumerable.Range(0, 60).Select(i => "l" + i)));
        Assert.Equal(Enumerable.Range(10, 50).Select(i => "l" + i), Drawn()!.Split('\n'));
    }

    [Fact]
    public void Every_level_is_kept_alike_without_its_stack_trace()
    {
        Log.Info("info");
        Log.Warning("warning");
        Log.Error("error");
        Log.Exception(new InvalidOperationException("boom"));

        // An exception shows as its type name without the namespace, then its message.
        Assert.Equal("info\nwarning\nerror\nInvalidOperationException: boom", Drawn());
    }

    [Fact]
    public void While_disabled_nothing_is_collected_or_drawn_and_earlier_lines_come_back()
    {
        Log.Info("before");
        _console.Enabled = false;
        Log.Info("while off");
        Assert.Null(Drawn());

        // Lines logged while disabled are lost, not queued. Collecting resumes at once, before any
        // frame is stepped.
        _console.Enabled = true;
        Log.Info("after");
        Assert.Equal("before\nafter", Drawn());
    }

    /// <summary>
    /// Width and height scale separately. At 1920 by 1080 the factors are 1.6 and 1.35, so the
    /// corner (10, 10) lands at (16, 13.5) and (810, 380) at (1296, 513).
    /// </summary>
    [Theory]
    [InlineData(2400, 1600, 20f, 20f, 1620f, 760f)]
    [InlineData(1920, 1080, 16f, 13.5f, 1296f, 513f)]
    [InlineData(1200, 800, 10f, 10f, 810f, 380f)]
    public void The_label_sits_in_a_1200_by_800_reference_screen_scaled_to_the_real_one(
        int width, int height, float left, float top, float right, float bottom)
    {
        _runtime.ScreenWidth = width;
        _runtime.ScreenHeight = height;
        Log.Info("x");
        _runtime.Step(1f / 60);

        var label = Assert.Single(_runtime.GuiCommands);
        Assert.Equal(new Rect(10, 10, 800, 370), label.Rect);
        // The rectangle stays in reference units and the scaling is in the matrix, so both corners
        // are transformed to get real screen positions.
        var from = Vector2.Transform(new Vector2(label.Rect.X, label.Rect.Y), label.Matrix);
        var to = Vector2.Transform(new Vector2(label.Rect.XMax, label.Rect.YMax), label.Matrix);
        Assert.Equal(new Vector2(left, top), from);
        Assert.Equal(new Vector2(right, bottom), to);
        // A style of default settings.
        Assert.Equal(new GuiStyle().FontSize, label.Style.FontSize);
        Assert.Equal(new GuiStyle().TextColor, label.Style.TextColor);
    }
}
