/*
 * Lists a folder's files into an index once and reads their bytes by path relative to that folder.
 */
namespace Engine;

/// <summary>The built-in resources folder of one runtime, listed once on first use.</summary>
internal sealed class ResourceStore(string root) : AssetStore
{
    private AssetIndex? _index;

    public override string Describe => $"resources folder '{root}'";

    /// <summary>
    /// Files added after the first use stay unlisted, as the index is kept.
    /// </summary>
    protected override AssetIndex Index => _index ??= new AssetIndex(List());

    protected override byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(Path.Combine(root, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"the file cannot be read ({e.Message})", e);
        }
    }

    private List<string> List()
    {
        if (!Directory.Exists(root)) return [];
        // With root "/r", the file "/r/ui/a.png" is listed as "ui/a.png", with forward slashes on
        // every platform.
        var paths = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .ToList();
        // Enumeration order is not guaranteed, so sorting keeps the index's input order stable.
        paths.Sort(StringComparer.Ordinal);
        return paths;
    }
}
