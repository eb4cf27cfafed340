namespace Bundler;

/// <summary>File writes that never leave a half-written file under the final name.</summary>
internal static class FileWriter
{
    /// <summary>Writes beside the target and moves into place, so a reader sees the old file or the new one.</summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + ".tmp-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
                stream.Write(bytes);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>Creates a new file readable by its owner only; an existing file is never overwritten.</summary>
    public static void WriteSecret(string path, string text)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (File.Exists(full))
            throw new BundlerException($"{path} exists already; a key file is never overwritten");
        using var writer = new StreamWriter(new FileStream(full, options));
        writer.Write(text);
    }
}
