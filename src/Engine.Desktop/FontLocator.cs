using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>Finds a font face for labels: the configured file, or what fontconfig offers for the query.</summary>
public static class FontLocator
{
    /// <summary>Simplified Chinese and Korean; the faces that cover both also cover Latin.</summary>
    public const string DefaultQuery = ":lang=zh-cn:lang=ko";

    /// <summary>
    /// The configured file (a "file:index" suffix picks a face of a collection), or fontconfig's best face
    /// that really covers the query's languages; null when there is none.
    /// </summary>
    public static FontFace? Locate(string? configuredFile, string query)
    {
        if (!string.IsNullOrWhiteSpace(configuredFile)) return Parse(configuredFile.Trim());

        // fc-match always answers, even with a face that lacks the languages; fc-list only lists faces that
        // match every property, so its answer decides whether fc-match's pick is good.
        var covering = Run("fc-list", query, "--format=%{file}:%{index}\\n");
        if (covering is null) return null;
        var faces = covering.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (faces.Length == 0) return null;
        var best = Run("fc-match", query, "--format=%{file}:%{index}")?.Trim();
        if (best is not null && faces.Contains(best)) return Parse(best);
        Array.Sort(faces, StringComparer.Ordinal);
        return Parse(faces[0]);
    }

    private static FontFace Parse(string entry)
    {
        var colon = entry.LastIndexOf(':');
        if (colon > 0 && int.TryParse(entry.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            return new FontFace(entry[..colon], index);
        return new FontFace(entry, 0);
    }

    private static string? Run(string tool, string pattern, string format)
    {
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(format);
            start.ArgumentList.Add(pattern);
            using var process = Process.Start(start);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            // No fontconfig on this machine.
            return null;
        }
    }
}
