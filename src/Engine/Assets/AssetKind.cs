namespace Engine;

/// <summary>What a file of an asset root turns into, chosen by its name's ending.</summary>
/// <param name="Suffix">Lower-case name ending, such as ".material.json".</param>
/// <param name="Types">Asset types the file can be loaded as; the first is what an untyped load gives.</param>
/// <param name="Decode">Builds the asset of the requested type from the file's bytes.</param>
internal sealed record AssetKind(string Suffix, Type[] Types, Func<AssetRequest, Asset> Decode)
{
    /// <summary>The concrete type to build for a request of <paramref name="requested"/>, or null.</summary>
    public Type? Pick(Type? requested)
    {
        if (requested is null || requested == typeof(Asset) || requested == typeof(EngineObject) || requested == typeof(object))
            return Types[0];
        foreach (var t in Types)
        {
            if (requested.IsAssignableFrom(t)) return t;
        }
        return null;
    }
}

/// <summary>One file to decode: its path in its root, its bytes, the type asked for and the root for its neighbours.</summary>
internal readonly record struct AssetRequest(string Path, byte[] Bytes, Type Type, AssetStore Root)
{
    /// <summary>Asset name: the file name without its extensions, as an engine shows it.</summary>
    public string Name => AssetIndex.DisplayName(Path);
}
