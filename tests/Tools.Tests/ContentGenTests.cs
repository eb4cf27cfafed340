/*
 * Runs the built content generator in its own process, writing to a temporary folder, and compares
 * the result with the files under the repository's content folder. Pictures are matched by file
 * name and pixel size, sounds sample by sample with a small tolerance. The generator must be built
 * before the test runs, in the same configuration and framework as the tests, because its path is
 * worked out from theirs.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Tools.Tests;

/// <summary>The generator of the sample's pictures and sounds still runs and still makes what is committed.</summary>
public sealed class ContentGenTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public async Task The_generator_makes_every_committed_picture_at_its_size_and_every_sound_as_committed()
    {
        var output = _temp["content"];
        var run = Process.Start(new ProcessStartInfo("dotnet", [GeneratorDll(), output])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var printed = await run.StandardOutput.ReadToEndAsync() + await run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, printed);

        var content = Path.Combine(RepoRoot(), "content");
        var committed = Directory.GetFiles(Path.Combine(content, "Game", "Sprites"), "*.png").Select(Path.GetFileName).Order().ToList();
        // GetFiles promises no order, so both lists are sorted; a picture missing from either side
        // fails here, before any size is read.
        Assert.Equal(committed, Directory.GetFiles(Path.Combine(output, "Game", "Sprites"), "*.png").Select(Path.GetFileName).Order());
        foreach (var name in committed)
        {
            Assert.Equal(Size(Path.Combine(content, "Game", "Sprites", name!)), Size(Path.Combine(output, "Game", "Sprites", name!)));
        }
        // Sounds are computed, not drawn with a system font: the same samples, give or take the last bit of a sine.
        foreach (var (folder, name) in new[] { ("Game/Sounds", "success.wav"), ("Game/Sounds", "hop.wav"), ("Resources/Sounds", "music.wav") })
        {
            var want = await File.ReadAllBytesAsync(Path.Combine(content, folder, name));
            var made = await File.ReadAllBytesAsync(Path.Combine(output, folder, name));
            Assert.Equal(want.Length, made.Length);
            // The first 44 bytes are not compared. Samples are two bytes each, and i + 1 keeps the
            // last read inside the array.
            for (var i = 44; i + 1 < want.Length; i += 2)
            {
                var (a, b) = (BinaryPrimitives.ReadInt16LittleEndian(want.AsSpan(i)), BinaryPrimitives.ReadInt16LittleEndian(made.AsSpan(i)));
                Assert.True(Math.Abs(a - b) <= 2, $"{name}: sample at byte {i} is {b}, committed {a}");
            }
        }
    }

    // Width and height from the PNG header.
    private static (int, int) Size(string png)
    {
        // A PNG opens with an 8-byte signature, then the first chunk's 4-byte length and 4-byte
        // type, so width sits at byte 16 and height at 20.
        var head = File.ReadAllBytes(png).AsSpan(16, 8);
        return (BinaryPrimitives.ReadInt32BigEndian(head), BinaryPrimitives.ReadInt32BigEndian(head[4..]));
    }

    private static string GeneratorDll()
    {
        // The last two folder names carry over: tests run from bin/Debug/F look for the generator
        // in its own bin/Debug/F.
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        return Path.Combine(RepoRoot(), "tools", "ContentGen", "bin", here.Parent!.Name, here.Name, "ContentGen.dll");
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TaleShell.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}
