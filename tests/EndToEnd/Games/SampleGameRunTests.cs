namespace EndToEnd.Games;

/// <summary>
/// Each mini-game of the sample app played in a real window from the launcher's boot: the pointer script
/// taps its tile on the title menu and plays it to its end; the log says it ended, and a few pixels of the
/// last frame show the end screen (positions at 72 px per world unit in a 1280x720 window, origin top left).
/// </summary>
public sealed class SampleGameRunTests : IDisposable
{
    public const int Width = 1280;
    public const int Height = 720;

    private static readonly (int, int, int) BannerPanel = (255, 243, 214);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private sealed record Game(string Input, int Frames, string EndLine, (int X, int Y, (int R, int G, int B) Colour, string What)[] Pixels);

    private static readonly Dictionary<string, Game> Table = new()
    {
        ["QuizGame"] = new("quiz.input", 480, "QuizGame: all units answered",
        [
            (640, 150, (199, 230, 247), "the empty question place"),
        ]),
        ["CountGame"] = new("count.input", 330, "CountGame: the frog is home",
        [
            (1158, 151, (255, 195, 0), "the third star"),
            (1072, 490, (124, 181, 24), "the frog on the last lily pad"),
            (208, 475, (199, 230, 247), "the frog's starting place"),
        ]),
        ["ClearGame"] = new("clear.input", 260, "ClearGame: every bubble popped",
        [
            (280, 266, (252, 230, 237), "a popped bubble's place"),
            (640, 504, (252, 230, 237), "another popped bubble's place"),
            (1000, 504, (255, 255, 255), "the sparkle at the last tap"),
        ]),
        ["DragGame"] = new("drag.input", 440, "DragGame: everything is home",
        [
            (964, 221, (230, 57, 70), "an apple in the top basket"),
            (964, 552, (230, 57, 70), "an apple in the bottom basket"),
            (280, 245, (217, 242, 217), "the fish's starting place, round 1 gone"),
        ]),
        ["OverGame"] = new("over.input", 220, "OverGame: the bee is home",
        [
            (856, 258, (255, 195, 0), "the middle of the third blossom"),
            (172, 547, (237, 230, 252), "the bee's starting place"),
        ]),
    };

    public static TheoryData<string> Games => [.. Table.Keys];

    [SampleWindowTheory]
    [MemberData(nameof(Games))]
    public async Task The_pointer_script_plays_the_game_from_the_title_to_its_end_screen(string scene)
    {
        var game = Table[scene];
        var shot = _folder.File(scene + ".png");
        var result = await PlayerProcess.Run(_folder.Path, window: true,
            "--boot-scene", "Launch", "--frames", $"{game.Frames}", "--screenshot", shot,
            "--input", Path.Combine(AppContext.BaseDirectory, "Games", game.Input), "--width", $"{Width}", "--height", $"{Height}");

        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        var lines = result.Log.Split('\n', StringSplitOptions.TrimEntries).ToList();
        Assert.DoesNotContain(lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));
        var opened = lines.IndexOf("Opening " + scene);
        Assert.True(opened >= 0, result.Log);
        Assert.True(lines.IndexOf(game.EndLine) > opened, result.Log);

        var image = await Shot.Read(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // The end banner's cream panel, above its lettering in the middle of the screen.
        image.AssertNear(400, 300, BannerPanel, "the banner's panel");
        foreach (var (x, y, colour, what) in game.Pixels) image.AssertNear(x, y, colour, what);
    }
}
