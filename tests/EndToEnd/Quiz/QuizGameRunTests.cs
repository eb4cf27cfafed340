/*
 * Plays the quiz in a window from scripted pointer input, once started directly from content/Game
 * and once reached through the title scene. Both tests need exit code 0 and the log line saying
 * all units were answered; the first also counts the awards and checks pixels of the last frame.
 * RepoRoot finds the scenes and scripts, and AssertNear reads the decoded screenshot.
 */
using StbImageSharp;

namespace EndToEnd.Quiz;

/// <summary>
/// The quiz mini-game of content/Game played in a real window: the pointer script quiz.input answers
/// unit 1 wrongly and then rightly, units 2 and 3 rightly, and the last frame is read back.
/// </summary>
public sealed class QuizGameRunTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// xUnit makes a new instance for each test, so the two runs share neither a persistent folder
    /// nor a log.
    /// </summary>
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [QuizWindowFact]
    public async Task The_scripted_answers_play_the_quiz_to_its_end_banner()
    {
        var root = RepoRoot();
        var shot = _folder.File("quiz.png");
        // The frame count must outlast the pointer script, since the screenshot has to show the
        // end banner; a longer script needs more frames.
        var result = await PlayerProcess.Run(_folder.Path, window: true,
            "--resources", Path.Combine(root, "content", "Game"), "--boot-scene", "QuizGame",
            "--frames", "480", "--screenshot", shot, "--input", Path.Combine(root, "tests", "EndToEnd", "Quiz", "quiz.input"),
            "--width", $"{Width}", "--height", $"{Height}");

        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        var lines = result.Log.Split('\n', StringSplitOptions.TrimEntries);
        Assert.DoesNotContain(lines, l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));
        // One award for each of the three units: the wrong first answer to unit 1 must not add a
        // fourth.
        Assert.Equal(3, lines.Count(l => l == "QuizGame: award over CorrectContainer"));
        Assert.Contains("QuizGame: all units answered", lines);

        // Asking for RGBA gives four bytes per pixel whatever the PNG holds, and AssertNear's
        // index depends on that.
        var image = ImageResult.FromMemory(await File.ReadAllBytesAsync(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // The end banner's cream panel above its lettering, in the middle of the screen.
        AssertNear(image, 400, 300, (255, 243, 214), "the banner's panel");
        // Where the question stood there is only the background now.
        AssertNear(image, 640, 150, (199, 230, 247), "the empty question place");
    }

    [QuizWindowFact]
    public async Task The_title_scene_of_the_built_in_bundle_opens_the_quiz_and_it_plays_to_its_end()
    {
        var root = RepoRoot();
        // No --resources is passed, so the quiz must come from what the player itself provides,
        // and the script has to open it from the title scene first.
        var result = await PlayerProcess.Run(_folder.Path, window: true,
            "--boot-scene", "Launch", "--frames", "520",
            "--input", Path.Combine(root, "tests", "EndToEnd", "Quiz", "from-title.input"),
            "--width", $"{Width}", "--height", $"{Height}");

        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        var lines = result.Log.Split('\n', StringSplitOptions.TrimEntries).ToList();
        var opened = lines.IndexOf("Opening QuizGame");
        // IndexOf gives -1 for a missing line, and any index is greater than -1, so the order
        // check below would pass without this one. There, a missing end line is also -1 and fails.
        Assert.True(opened >= 0, result.Log);
        Assert.True(lines.IndexOf("QuizGame: all units answered") > opened, result.Log);
    }

    private static void AssertNear(ImageResult image, int x, int y, (int R, int G, int B) want, string what)
    {
        // Rows are stored one after another from the top, four bytes per pixel: (400, 300) at
        // width 1280 is (300 * 1280 + 400) * 4 = 1537600. The point must lie inside the image.
        var i = (y * image.Width + x) * 4;
        var (r, g, b) = (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        // Each channel may differ by up to 4, so a wanted 243 accepts 239 to 247; alpha is
        // ignored.
        Assert.True(Math.Abs(r - want.R) <= 4 && Math.Abs(g - want.G) <= 4 && Math.Abs(b - want.B) <= 4,
            $"{what} at ({x}, {y}) is ({r}, {g}, {b}), expected {want}");
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder one parent at a time; after the top of the drive
        // the parent is null and the search ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
