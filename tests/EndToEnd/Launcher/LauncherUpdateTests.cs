/*
 * Publishes a re-versioned copy of the built-in bundle to a content server inside the test
 * process, then runs the player twice on the same folder: the first run must download the bundle,
 * the second must find it unchanged. A third run in an empty folder gives a picture of the
 * built-in bundle, and comparing screenshots shows that only the version line moved on.
 * WithVersion makes the new bundle and DifferingPixels compares the pictures.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using Bundler;
using ContentServer;
using Main.Proof;

namespace EndToEnd.Launcher;

/// <summary>The player in a window, updating its script bundle from the content server on loopback.</summary>
public sealed class LauncherUpdateTests
{
    /// <summary>
    /// Climbs from the test's output folder to the folder holding TaleShell.slnx and joins the
    /// parts to it, so the tests must run from a build output inside the repository.
    /// </summary>
    private static string RepoFile(params string[] parts)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(root.FullName, "TaleShell.slnx"))) root = root.Parent!;
        return Path.Combine([root.FullName, .. parts]);
    }

    [LauncherWiredFact]
    public async Task The_player_downloads_a_newer_bundle_and_shows_its_title_scene()
    {
        using var folder = new TempFolder();
        var tree = Path.Combine(folder.Path, "tree");
        var certificates = Path.Combine(folder.Path, "certificates");
        Directory.CreateDirectory(tree);

        // The built-in bundle again, as version 2: the same script assembly, another version text.
        var builtIn = await File.ReadAllBytesAsync(Path.Combine(Path.GetDirectoryName(PlayerProcess.Executable)!, "BuiltIn", "common"));
        var updated = WithVersion(builtIn, "2");
        using var key = ECDsa.Create();
        // Publishing uses this key, while the player is given test-signing-key.pub.pem as its
        // trusted key, so the two files must stay a pair.
        key.ImportFromPem(await File.ReadAllTextAsync(RepoFile("tests", "keys", "test-signing-key.pem")));
        ContentTree.Publish(tree, "common", updated, key, "V2.2.1", 2, ["string"]);

        await using var server = ContentServerApp.Build(new ContentServerOptions
        {
            Root = tree, CertificateFolder = certificates, Urls = ["https://127.0.0.1:0"], Log = TextWriter.Null,
        });
        await server.StartAsync();
        var host = new Uri(server.Urls.First()).Authority;
        string[] settings =
        [
            "--content-host", host, "--trusted-certificate", ContentServerApp.CertificatePemPath(certificates),
            "--trusted-key", RepoFile("tests", "keys", "test-signing-key.pub.pem"), "--environment", "DEV",
            "--boot-scene", "Launch", "--frames", "90", "--width", "1280", "--height", "720",
        ];

        // Both runs share folder.Path and must stay in this order: the second can report the
        // manifest as the same only because the first left its download there. Each Result holds
        // the log text read when its own run ended.
        var first = await PlayerProcess.Run(folder.Path, window: true, [.. settings, "--screenshot", folder.File("first.png")]);
        var second = await PlayerProcess.Run(folder.Path, window: true, [.. settings, "--screenshot", folder.File("second.png")]);

        Assert.True(first.ExitCode == 0, first.Output);
        Assert.Contains("Manifest changed", first.Log);
        Assert.Contains("Update Common Success", first.Log);
        Assert.Contains("Manifest same", second.Log);
        Assert.DoesNotContain("Update Common Success", second.Log);
        Assert.Equal(updated, await File.ReadAllBytesAsync(Path.Combine(folder.Path, "common")));

        // The title scene's background, and the version line differs from the built-in one's.
        var shot = await Shot.Read(folder.File("second.png"));
        Assert.Equal((252, 232, 168), shot.Pixel(40, 40));
        // An empty folder and another content host keep the published version 2 out of this run,
        // so it shows the built-in bundle as the baseline.
        using var fresh = new TempFolder();
        var builtInRun = await PlayerProcess.Run(fresh.Path, window: true,
            ["--boot-scene", "Launch", "--content-host", "127.0.0.1:1", "--frames", "90", "--width", "1280", "--height", "720",
                "--screenshot", fresh.File("builtin.png")]);
        Assert.True(builtInRun.ExitCode == 0, builtInRun.Output);
        var before = await Shot.Read(fresh.File("builtin.png"));
        // The version line is looked for in columns 540 to 739 and rows 598 to 633, 7200 pixels of
        // which more than 20 must differ. The top 400 rows must match exactly, which shows that
        // the rest of the scene was drawn alike.
        Assert.True(DifferingPixels(before, shot, 540, 598, 200, 36) > 20, "the version line did not change");
        Assert.Equal(0, DifferingPixels(before, shot, 0, 0, 1280, 400));
    }

    /// <summary>
    /// Copies the bundle entry by entry under the same names, replacing only the content of
    /// version.txt; a bundle without that entry comes out with no version text added.
    /// </summary>
    private static byte[] WithVersion(byte[] bundle, string version)
    {
        using var output = new MemoryStream();
        using (var source = new ZipArchive(new MemoryStream(bundle), ZipArchiveMode.Read))
        using (var target = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var entry in source.Entries)
            {
                // A zip archive in Create mode allows one open entry at a time, so each must be
                // closed before the next pass of the loop.
                using var to = target.CreateEntry(entry.FullName).Open();
                if (entry.FullName == "version.txt") to.Write(System.Text.Encoding.UTF8.GetBytes(version));
                else entry.Open().CopyTo(to);
            }
        }
        // The target archive writes its central directory when it is disposed, so the bytes are
        // complete only after the block above has ended.
        return output.ToArray();
    }


    /// <summary>
    /// Counts unequal pixels with no tolerance; the right and bottom bounds are exclusive, and the
    /// rectangle must lie inside both pictures.
    /// </summary>
    private static int DifferingPixels(Shot a, Shot b, int x0, int y0, int width, int height)
    {
        var count = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                if (a.Pixel(x, y) != b.Pixel(x, y)) count++;
            }
        }
        return count;
    }
}
