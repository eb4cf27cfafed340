/*
 * Runs the built player headless through PlayerProcess.Run and judges it from outside, by its exit
 * code and printed text. One test puts a plain file where the persistent folder should be and
 * expects the run to succeed with a single error; the other passes unusable timeouts and expects
 * exit code 2.
 */
namespace EndToEnd.Launcher;

/// <summary>The headless player booting the launcher when its folders or settings are not as they should be.</summary>
public sealed class LauncherStartTests
{
    [Fact]
    public async Task A_persistent_folder_that_cannot_be_made_still_runs_the_built_in_bundle()
    {
        using var folder = new TempFolder();
        // The player's persistent folder and its log file both go where a file stands.
        var blocked = folder.File("not-a-folder");
        await File.WriteAllTextAsync(blocked, "a file where the folder should be");

        // Run builds the log path from the same folder argument, so this one file blocks both the
        // persistent folder and player.log inside it.
        var result = await PlayerProcess.Run(blocked, window: false,
            "--headless", "--frames", "30", "--boot-scene", "Launch", "--content-host", "127.0.0.1:1");

        Assert.True(result.ExitCode == 0, result.Output);
        Assert.Contains("logging to the console only", result.Output);
        // Output joins standard output and standard error, so the single error is counted over
        // both streams.
        var errors = result.Output.Split('\n').Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToList();
        Assert.Contains("The persistent data folder cannot be used", Assert.Single(errors));
        Assert.DoesNotContain("Manifest", result.Output);
        Assert.True(File.Exists(blocked));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("3601")]
    public async Task An_update_timeout_that_is_no_usable_number_of_seconds_is_a_bad_setting(string seconds)
    {
        using var folder = new TempFolder();

        var result = await PlayerProcess.Run(folder.Path, window: false,
            "--headless", "--frames", "1", "--boot-scene", "Launch", "--update-timeout", seconds);

        // Zero, a negative number and 3601 are all refused, and the message must repeat the value,
        // as in "Update timeout 3601 is not".
        Assert.Equal(2, result.ExitCode);
        Assert.Contains($"Update timeout {seconds} is not", result.Output);
    }
}
