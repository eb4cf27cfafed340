/*
 * Checks how the player starts from the command line: without a display, headless with an input
 * script, with refused arguments, and with --help. Each test runs the player once in its own
 * temporary folder. The exit code tells the outcomes apart, 0 for success, 2 for a bad argument
 * and 3 for no display, and the text is then looked for in the output or in player.log.
 */
namespace EndToEnd;

public sealed class PlayerStartTests
{
    [Fact]
    public async Task Without_a_display_the_player_says_so_in_one_line_and_how_to_run_it()
    {
        using var folder = new TempFolder();
        // With window false, PlayerProcess removes DISPLAY and WAYLAND_DISPLAY from the
        // environment, so this holds even on a desktop; leaving out --headless is what makes the
        // player need a display.
        var result = await PlayerProcess.Run(folder.Path, window: false, "--frames", "2");
        Assert.Equal(3, result.ExitCode);
        var line = Assert.Single(result.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("No display", line);
        Assert.Contains("xvfb-run", line);
    }

    [Fact]
    public async Task Headless_player_steps_frames_and_replays_the_input_script()
    {
        using var folder = new TempFolder();
        var script = folder.File("tap.txt");
        // Each line is frame, x, y and action: the pointer goes down in frame 2 and up in frame 4,
        // so the 6 frames of the run cover the whole tap.
        await File.WriteAllTextAsync(script, "2 640 288 down\n4 640 288 up\n");
        var result = await PlayerProcess.Run(folder.Path, window: false, "--headless", "--frames", "6", "--boot-scene", "Boot", "--input", script);
        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("Tapped Green", result.Log);
    }

    [Theory]
    [InlineData("5 10 20", "expected 'frame x y down|up|move'")]
    [InlineData("0 10 20 down", "frame >= 1")]
    [InlineData("3 10 20 press", "tap.txt:1")]
    public async Task Bad_input_script_is_refused_naming_file_and_line(string line, string expected)
    {
        using var folder = new TempFolder();
        var script = folder.File("tap.txt");
        await File.WriteAllTextAsync(script, line + "\n");
        var result = await PlayerProcess.Run(folder.Path, window: false, "--headless", "--frames", "1", "--input", script);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Log);
    }

    [Theory]
    [InlineData("--login-outcome", "maybe", "Unknown login outcome 'maybe'")]
    [InlineData("--login-outcome", "success,fail", "Unknown login outcome 'success,fail'")]
    [InlineData("--login-delay-ms", "-5", "Login delay -5 ms is negative")]
    public async Task A_bad_simulated_login_setting_is_refused_naming_the_value(string flag, string value, string expected)
    {
        using var folder = new TempFolder();
        var result = await PlayerProcess.Run(folder.Path, window: false, "--headless", "--frames", "1", flag, value);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Log);
    }

    [Fact]
    public async Task Help_lists_the_simulated_login_flags_with_every_outcome_and_names_the_console_key()
    {
        using var folder = new TempFolder();
        var result = await PlayerProcess.Run(folder.Path, window: false, "--help");
        Assert.Equal(0, result.ExitCode);
        Assert.Contains("in DEV the F1 key shows or hides the on-screen log console", result.Output);
        Assert.Contains("--login-delay-ms", result.Output);
        Assert.Contains("--login-outcome", result.Output);
        // These names must be kept in step with the outcomes the player accepts; a name missing
        // from the help text fails the test.
        Assert.All(["success", "fail-1002", "fail-2000", "fail-2008", "no-answer"], name => Assert.Contains(name, result.Output));
    }
}
