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
        Assert.True(InkPixels(image, 300, 605, 980, 640) > 150, "no outcome text drawn under the buttons");
    }

    [SampleWindowFact]
    public async Task The_language_button_changes_the_drawn_labels_and_the_choice_survives_a_restart()
    {
        var before = _folder.File("before.png");
        var switched = _folder.File("switched.png");
        var restarted = _folder.File("restarted.png");
        // Three runs sharing one persistent folder: as it starts, with the button tapped, started again.
        var first = Lines(await Run(50, before, null));
        var second = Lines(await Run(110, switched, Input("language.input")));
        var third = Lines(await Run(50, restarted, null));

        var start = first.Single(l => l.StartsWith("Title language ", StringComparison.Ordinal))["Title language ".Length..];
        var chosen = second.Single(l => l.StartsWith("Content language ", StringComparison.Ordinal))["Content language ".Length..];
        Assert.NotEqual(start, chosen);
        Assert.Contains("Music off", second);
        Assert.Contains("Title language " + chosen, third);

        var (a, b, c) = (await Shot.Read(before), await Shot.Read(switched), await Shot.Read(restarted));
        // The heading and the tiles' labels are drawn in the new language, and again after the restart.
        Assert.True(a.Differing(b, 440, 25, 840, 120) > 300, "the heading did not change with the language");
        Assert.True(a.Differing(b, 80, 385, 1200, 425) > 300, "the tiles' labels did not change with the language");
        Assert.True(c.Differing(b, 0, 0, 1280, 500) < 30, "the restarted title is not drawn as it was left");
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
