namespace EndToEnd.Games;

/// <summary>
/// The sample app's title menu in a real window from the launcher's boot: the simulated login's outcomes, the
/// content language across a restart, and the menu refitted when the window is resized.
/// </summary>
public sealed class TitleRunTests : IDisposable
{
    private const int Width = SampleGameRunTests.Width;
    private const int Height = SampleGameRunTests.Height;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    public static TheoryData<string, int, string, string> LoginOutcomes => new()
    {
        // outcome setting, frames, log line, what the title shows
        { "success", 150, "Login: signed in", "Signed in" },
        { "fail-2000", 150, "Login: failed with code 2000", "Login failed (code 2000)" },
        { "success,fail-2008", 150, "Login: failed with code 2008", "Login failed (code 2008)" },
        { "no-answer", 300, "Login: no answer", "No answer from the login service" },
    };

    [SampleWindowTheory]
    [MemberData(nameof(LoginOutcomes))]
    public async Task The_log_in_button_shows_the_simulated_hosts_outcome_on_the_title(string outcome, int frames, string logLine, string shown)
    {
        var shot = _folder.File("login.png");
        var result = await Run(frames, shot, Input("login.input"), "--login-outcome", outcome, "--login-delay-ms", "100");

        var lines = Lines(result);
        Assert.Contains(logLine, lines);
        Assert.Equal("Title shows: " + shown, lines.Last(l => l.StartsWith("Title shows: ", StringComparison.Ordinal)));
        // The outcome's line is drawn in ink under the buttons.
        var image = await Shot.Read(shot);
        Assert.True(InkPixels(image, 300, 562, 980, 594) > 60, "no outcome text drawn under the buttons");
    }

    [SampleWindowFact]
    public async Task The_language_button_changes_the_drawn_labels_and_the_choice_survives_a_game_and_a_restart()
    {
        var before = _folder.File("before.png");
        var switched = _folder.File("switched.png");
        var restarted = _folder.File("restarted.png");
        // Three runs sharing one persistent folder: as it starts, with the button tapped, started again.
        var first = Lines(await Run(50, before, null));
        var second = Lines(await Run(220, switched, Input("language.input")));
        var third = Lines(await Run(50, restarted, null));

        var start = first.Single(l => l.StartsWith("Title language ", StringComparison.Ordinal))["Title language ".Length..];
        var chosen = second.Single(l => l.StartsWith("Content language ", StringComparison.Ordinal))["Content language ".Length..];
        Assert.NotEqual(start, chosen);
        Assert.Contains("Music off", second);
        // The game's back tile leads to the title, which is built again in the chosen language.
        Assert.Equal(["Opening CountGame", "Opening Title"], second.Where(l => l.StartsWith("Opening ", StringComparison.Ordinal)));
        Assert.Equal("Title language " + chosen, second.Last(l => l.StartsWith("Title language ", StringComparison.Ordinal)));
        Assert.Contains("Title language " + chosen, third);

        var (a, b, c) = (await Shot.Read(before), await Shot.Read(switched), await Shot.Read(restarted));
        // The heading and the tiles' labels are drawn in the new language, and again after the restart.
        Assert.True(a.Differing(b, 440, 80, 840, 160) > 300, "the heading did not change with the language");
        Assert.True(a.Differing(b, 80, 378, 1200, 414) > 300, "the tiles' labels did not change with the language");
        Assert.True(c.Differing(b, 0, 0, 1280, 470) < 30, "the restarted title is not drawn as it was left");
    }

    [SampleWindowFact]
    public async Task A_window_resize_refits_the_menu_and_the_console_key_shows_the_log()
    {
        const ulong F1 = 0xFFBE;
        var limit = TimeSpan.FromSeconds(30);
        using var screen = await VirtualScreen.Start();
        var shot = _folder.File("resized.png");
        using var player = PlayerProcess.Start(_folder.Path, screen.Display,
            "--boot-scene", "Launch", "--frames", "420", "--screenshot", shot, "--width", $"{Width}", "--height", $"{Height}",
            "--environment", "DEV", "--input", Input("console.input"));

        Assert.True(await player.WaitForLog("Title fitted to 1280x720: scale 1", limit), "the title was not fitted at start");
        screen.Resize("Tale", 1600, 720);
        Assert.True(await player.WaitForLog("Title fitted to 1600x720: scale 1.25", limit), "the title was not refitted after the resize");
        screen.Key("Tale", F1, press: true);
        await Task.Delay(200);
        screen.Key("Tale", F1, press: false);
        var result = await player.Finish();
        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        Assert.Contains("Music off", Lines(result));

        var image = await Shot.Read(shot);
        Assert.Equal((1600, 720), (image.Width, image.Height));
        // The board covers the wider window: 90 px per world unit around x 800. The quiz tile's inner corner
        // (world -6.3, 1.8) and the backdrop's hill at the right edge, where a board left at its old size shows sky.
        image.AssertNear(233, 198, (112, 167, 255), "the quiz tile's inner corner", tolerance: 10);
        image.AssertNear(1595, 700, (153, 217, 140), "the backdrop's hill at the right edge", tolerance: 10);
        // The heading, scaled with the board, still inside the window.
        Assert.True(InkPixels(image, 650, 20, 950, 110) > 300, "the heading is not drawn where the refitted board puts it");
        // The console's white lines at the top left (Music off, after the key), over the sky.
        var white = 0;
        for (var y = 9; y < 35; y++)
        {
            for (var x = 13; x < 130; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                // Sky is (252, 232, 168): only the white lettering has much blue.
                if (r > 215 && g > 215 && b > 215) white++;
            }
        }
        Assert.True(white > 20, $"only {white} white pixels where the console's lines stand");
    }

    private async Task<PlayerProcess.Result> Run(int frames, string shot, string? input, params string[] more)
    {
        string[] args =
        [
            "--boot-scene", "Launch", "--frames", $"{frames}", "--screenshot", shot, "--width", $"{Width}", "--height", $"{Height}",
            .. input is null ? Array.Empty<string>() : ["--input", input], .. more,
        ];
        var result = await PlayerProcess.Run(_folder.Path, window: true, args);
        Assert.True(result.ExitCode == 0, $"player exited with {result.ExitCode}:\n{result.Output}");
        Assert.DoesNotContain(Lines(result), l => l.StartsWith("Error:", StringComparison.Ordinal) || l.StartsWith("Exception:", StringComparison.Ordinal));
        return result;
    }

    private static string Input(string name) => Path.Combine(AppContext.BaseDirectory, "Games", name);

    private static List<string> Lines(PlayerProcess.Result result) => [.. result.Log.Split('\n', StringSplitOptions.TrimEntries)];

    private static int InkPixels(Shot image, int x0, int y0, int x1, int y1)
    {
        var n = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var (r, g, b) = image.Pixel(x, y);
                if (r + g + b < 300) n++;
            }
        }
        return n;
    }
}
