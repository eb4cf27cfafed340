/*
 * Starts the real player headless with one thing wrong at a time and checks that it ends with exit
 * code 2 and names the cause. The settings test works on a private copy of the player, because
 * player.json is read from beside the executable; the flag and scene tests use the built player
 * and put their bad files in a temporary folder. Lines turns the joined output into non-blank
 * lines, so that a single line can be demanded.
 */
namespace EndToEnd;

/// <summary>Bad settings, flags and boot scenes end the real player with one line saying what is wrong.</summary>
public sealed class PlayerSettingsTests
{
    /// <summary>
    /// Must be a constant because it is also used as an attribute argument; the last test counts
    /// how often this text is printed.
    /// </summary>
    private const string NotFound = "neither registered nor found";

    [Theory]
    [InlineData("{\"bootScene\": null}", "Setting 'bootScene'")]
    [InlineData("{\"trustedKeys\": null}", "Setting 'trustedKeys'")]
    [InlineData("{\"contentHost\": null}", "Setting 'contentHost'")]
    [InlineData("{\"trustedKeys\": [null]}", "Setting 'trustedKeys'")]
    [InlineData("{\"windowWidth\": \"wide\"}", "is not valid")]
    [InlineData("folder", "cannot be read: it is a folder")]
    [InlineData("unreadable", "cannot be read: Input/output error")]
    public async Task Bad_settings_file_is_refused_in_one_line_naming_it_with_exit_2(string content, string expected)
    {
        using var folder = new TempFolder();
        // CopyTo deletes the copy's player.json, which leaves the path free for the file, folder
        // or link made below.
        var player = PlayerProcess.CopyTo(folder.Path);
        var settings = Path.Combine(Path.GetDirectoryName(player)!, "player.json");
        // The content is either literal JSON or one of two keywords that ask for something other
        // than a normal file.
        switch (content)
        {
            // Creating the inner folder also creates its parent, so player.json itself becomes a
            // folder.
            case "folder": Directory.CreateDirectory(Path.Combine(settings, "inside")); break;
            case "unreadable": File.CreateSymbolicLink(settings, "/proc/self/mem"); break; // fails to read even for root
            default: await File.WriteAllTextAsync(settings, content); break;
        }

        var result = await PlayerProcess.RunAt(player, folder.Path, window: false, "--headless", "--frames", "1", "--boot-scene", "Boot");

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}:\n{result.Output}");
        // Single fails on a second line as well as on none, so a stack trace after the message
        // would break the test.
        var line = Assert.Single(Lines(result.Output));
        Assert.Contains(expected, line);
        Assert.Contains(settings, line);
    }

    [Theory]
    [InlineData("--trusted-key", "missing", "Setting --trusted-key: cannot read", "no such file")]
    [InlineData("--trusted-key", "folder", "Setting --trusted-key: cannot read", "it is a folder")]
    [InlineData("--trusted-certificate", "missing", "Setting trustedCertificate (--trusted-certificate): cannot read", "no such file")]
    [InlineData("--trusted-certificate", "not a certificate", "Setting trustedCertificate (--trusted-certificate):", "is not a PEM certificate")]
    public async Task Flag_naming_a_file_that_is_missing_or_wrong_is_refused_at_start_in_one_line(string flag, string file, string expected, string why)
    {
        using var folder = new TempFolder();
        // For "missing" nothing is created at this path; the other cases put a folder or a text
        // file there.
        var path = folder.File("given.pem");
        if (file == "folder") Directory.CreateDirectory(path);
        // The PEM markers are right but the body is not base64, so the file can be read and the
        // refusal has to come from parsing it.
        if (file == "not a certificate") await File.WriteAllTextAsync(path, "-----BEGIN CERTIFICATE-----\nnot base64 at all\n-----END CERTIFICATE-----\n");

        var result = await PlayerProcess.Run(folder.Path, window: false, "--headless", "--frames", "1", "--boot-scene", "Boot", flag, path);

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}:\n{result.Output}");
        var line = Assert.Single(Lines(result.Output));
        Assert.Contains(expected, line);
        Assert.Contains(path, line);
        Assert.Contains(why, line);
    }

    [Theory]
    [InlineData("Missing", NotFound)]
    [InlineData("Damaged", "Cannot load 'Damaged.scene.json'")] // not JSON: refused when the file is read
    [InlineData("Unknown", "unknown component type 'Engine.NoSuchType'")] // refused while its objects are made
    public async Task Boot_scene_that_cannot_be_loaded_ends_the_run_with_exit_2_and_only_the_real_reason(string scene, string reason)
    {
        using var folder = new TempFolder();
        var resources = folder.File("Resources");
        Directory.CreateDirectory(resources);
        // Both bad scenes are written in every case and only the --boot-scene name selects one;
        // "Missing" matches neither file. This JSON breaks off inside its array, while the next
        // one is well formed and fails only on its component type.
        await File.WriteAllTextAsync(Path.Combine(resources, "Damaged.scene.json"), "{\"objects\": [");
        await File.WriteAllTextAsync(Path.Combine(resources, "Unknown.scene.json"),
            "{\"objects\": [{\"name\": \"A\", \"components\": [{\"type\": \"Engine.NoSuchType\"}]}]}");

        var result = await PlayerProcess.Run(folder.Path, window: false, "--headless", "--frames", "5", "--resources", resources, "--boot-scene", scene);

        Assert.True(result.ExitCode == 2, $"exit {result.ExitCode}:\n{result.Output}");
        // Other output is allowed here, but exactly one line may start with "Error".
        var error = Assert.Single(result.Output.Split('\n'), l => l.StartsWith("Error", StringComparison.Ordinal));
        Assert.Contains(reason, error);
        // A scene that exists but fails to load must not also be reported as not found: the text
        // appears once for "Missing" and zero times for "Damaged" and "Unknown".
        Assert.Equal(scene == "Missing" ? 1 : 0, Lines(result.Output).Count(l => l.Contains(NotFound, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Trimming also removes a carriage return, and lines left empty by it are dropped.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
}
