/*
 * Checks what the player shows, logs and prints when it runs the boot scene in a window. The tests
 * start nothing themselves: xUnit creates one BootRun for the class and passes it to each test's
 * instance, and every test awaits Get for the screenshot, log and output. They only read that
 * result, so their order does not matter.
 */
namespace EndToEnd;

public sealed class PlayerWindowTests : IClassFixture<BootRun>
{
    private static readonly (int R, int G, int B) Background = (26, 31, 51);

    private readonly BootRun _run;

    public PlayerWindowTests(BootRun run) => _run = run;

    /// <summary>
    /// Two entries on row 432 and 380 bracket the red square's left edge: x 300 must be red and x
    /// 290 must be background, so a shift of ten pixels to the right shows up.
    /// </summary>
    public static TheoryData<string, int, int, int, int, int> Places => new()
    {
        // name, x, y in the screenshot (origin top-left), expected colour
        { "red square", 352, 432, 255, 0, 0 },
        { "green square", 640, 432, 0, 255, 0 },
        { "blue square", 928, 432, 0, 0, 255 },
        { "red square's edge, inside", 300, 380, 255, 0, 0 },
        { "left of the red square", 290, 432, Background.R, Background.G, Background.B },
        { "below the squares", 640, 500, Background.R, Background.G, Background.B },
        { "bottom right corner", 1270, 710, Background.R, Background.G, Background.B },
    };

    [WindowTheory]
    [MemberData(nameof(Places))]
    public async Task Screenshot_shows_each_place_in_its_colour(string place, int x, int y, int r, int g, int b)
    {
        var run = await _run.Get();
        // The coordinates in Places hold only for this picture size, so the size is checked before
        // any pixel.
        Assert.Equal((BootRun.Width, BootRun.Height), (run.Screenshot.Width, run.Screenshot.Height));
        var pixel = run.Pixel(x, y);
        // Each channel may be off by 3, so the background's red of 26 passes from 23 to 29.
        Assert.True(Math.Abs(pixel.R - r) <= 3 && Math.Abs(pixel.G - g) <= 3 && Math.Abs(pixel.B - b) <= 3,
            $"{place} at ({x}, {y}) is {pixel}, expected ({r}, {g}, {b})");
    }

    [WindowFact]
    public async Task Label_in_Chinese_and_Korean_is_drawn_with_a_real_font()
    {
        var run = await _run.Get();
        // Glyph pixels in the label's first line, where the Chinese and Korean words are.
        var lit = 0;
        // The area is 520 by 60 pixels, 31200 in all, and more than 1500 must have red above 150.
        // The background's red is 26, so it adds nothing to the count.
        for (var y = 40; y < 100; y++)
        {
            for (var x = 40; x < 560; x++)
            {
                if (run.Pixel(x, y).R > 150) lit++;
            }
        }
        Assert.True(lit > 1500, $"only {lit} lit pixels in the label's first line");
        // Lit pixels alone would not tell which font drew them, so the log must also be free of
        // any mention of the built-in font.
        Assert.DoesNotContain("built-in font", run.Result.Log);
        Assert.Contains("First text presented", run.Result.Log.Split('\n', StringSplitOptions.TrimEntries));
    }

    [WindowFact]
    public async Task Sound_device_lines_on_the_console_are_at_most_our_one_line_that_the_player_runs_silent()
    {
        var run = await _run.Get();
        var lines = run.Result.Output.Split('\n', StringSplitOptions.TrimEntries);
        // Without a sound card the sound library and Raylib each print their own lines unless they are kept quiet.
        Assert.DoesNotContain(lines, l => l.StartsWith("ALSA lib", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        // Without a sound card the line must appear exactly once. Otherwise none or one will do,
        // because NoSoundCard being false does not prove that a device can be opened.
        var silent = lines.Count(l => l.Contains("runs silent", StringComparison.Ordinal));
        if (NoSoundCard) Assert.True(silent == 1, run.Result.Output);
        else Assert.True(silent <= 1, run.Result.Output);
    }

    /// <summary>
    /// False on systems other than Linux. On Linux a missing /dev/snd means no card; if it exists,
    /// the kernel's card list decides, and a missing list counts as false.
    /// </summary>
    private static bool NoSoundCard
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return false;
            if (!Directory.Exists("/dev/snd")) return true;
            return File.Exists("/proc/asound/cards") && File.ReadAllText("/proc/asound/cards").Contains("no soundcards", StringComparison.Ordinal);
        }
    }

    [WindowFact]
    public async Task Scripted_tap_on_a_sprite_reaches_its_tap_hook_and_a_tap_elsewhere_reaches_none()
    {
        var run = await _run.Get();
        var lines = run.Result.Log.Split('\n', StringSplitOptions.TrimEntries);
        // Compares the whole sequence, so a second "Tapped" line from any sprite fails the test,
        // as does a missing one.
        Assert.Equal(["Tapped Red"], lines.Where(l => l.StartsWith("Tapped", StringComparison.Ordinal)));
        Assert.Contains("First frame presented", lines);
        // Stopping after the set frames runs the quit hooks, as closing the window does.
        Assert.Equal("Boot scene quits", lines.Last(l => l.Length > 0));
    }
}
