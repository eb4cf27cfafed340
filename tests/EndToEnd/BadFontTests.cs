/*
 * Runs the player with a missing or damaged font file and checks that it exits with 0, logs a
 * single line naming the file and the built-in font, and still writes the screenshot.
 */
namespace EndToEnd;

public sealed class BadFontTests
{
    [WindowTheory]
    [InlineData("missing")]
    [InlineData("damaged")]
    public async Task Unusable_font_file_gives_one_line_naming_it_and_the_frame_goes_on(string kind)
    {
        using var folder = new TempFolder();
        var font = folder.File("broken.ttf");
        // Only the damaged case writes to the path; the missing case hands it to the player
        // untouched.
        if (kind == "damaged") await File.WriteAllBytesAsync(font, [0, 1, 0, 0, 9, 9, 9, 9, 9, 9, 9, 9, 9, 9]);
        var shot = folder.File("shot.png");
        var result = await PlayerProcess.Run(folder.Path, window: true, "--frames", "3", "--boot-scene", "Boot", "--font", font, "--screenshot", shot);
        Assert.True(result.ExitCode == 0, result.Output);
        var lines = result.Log.Split('\n').Where(l => l.Contains("broken.ttf")).ToList();
        Assert.Single(lines);
        Assert.Contains("built-in font", lines[0]);
        Assert.True(File.Exists(shot), "the frame did not go on to the screenshot");
    }
}
