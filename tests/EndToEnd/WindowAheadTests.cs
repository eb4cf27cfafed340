/*
 * Runs the player in a real window and checks how its command-line settings take effect, judging
 * by the screenshot's size, the exit code and the printed output.
 */
namespace EndToEnd;

/// <summary>The window opens before the settings are read; what the settings then say still holds.</summary>
public sealed class WindowAheadTests
{
    [WindowFact]
    public async Task Window_size_from_the_command_line_is_the_size_of_the_frame()
    {
        using var folder = new TempFolder();
        var shot = folder.File("shot.png");
        var result = await PlayerProcess.Run(folder.Path, window: true, "--boot-scene", "Boot", "--frames", "3",
            "--width", "640", "--height", "360", "--screenshot", shot);
        // The player's output is the failure message, and a failed run stops here before the
        // screenshot is read.
        Assert.True(result.ExitCode == 0, result.Output);
        var image = await Shot.Read(shot);
        Assert.Equal((640, 360), (image.Width, image.Height));
    }

    [WindowTheory]
    [InlineData("--platform", "Nowhere", "Unknown platform 'Nowhere'")]
    [InlineData("--environment", "STAGE", "Unknown environment 'STAGE'")]
    public async Task Bad_setting_in_a_window_run_ends_with_its_one_error_line_and_code_2(string option, string value, string expected)
    {
        using var folder = new TempFolder();
        var result = await PlayerProcess.Run(folder.Path, window: true, "--frames", "3", option, value);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(expected, result.Output);
        // An exit code alone wouldn't show when the run stopped; the absent message shows that the
        // bad value ended it before a frame was presented.
        Assert.DoesNotContain("First frame presented", result.Output);
    }
}
