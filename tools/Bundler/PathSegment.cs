namespace Bundler;

/// <summary>Checks names that become folder names of the content tree.</summary>
internal static class PathSegment
{
    /// <summary>Refuses anything that could climb out of the tree or split into several folders.</summary>
    public static string Check(string value, string what)
    {
        if (string.IsNullOrWhiteSpace(value) || value is "." or ".." || value.IndexOfAny(['/', '\\', ':']) >= 0
            || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || value.Trim() != value)
            throw new BundlerException($"{what} \"{value}\" is not a plain folder name");
        return value;
    }
}
