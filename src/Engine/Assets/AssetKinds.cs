namespace Engine;

/// <summary>
/// The registry of file kinds. The longest matching suffix wins, so ".scene.json" beats ".json";
/// a name with no known suffix is raw bytes.
/// </summary>
internal static class AssetKinds
{
    private static readonly object Gate = new();
    private static AssetKind[] _kinds =
    [
        new(".wav", [typeof(AudioClip)], r => WavDecoder.Decode(r.Name, r.Bytes)),
        new(".ogg", [typeof(AudioClip)], r => OggDecoder.Decode(r.Name, r.Bytes)),
        new(".png", [typeof(Texture), typeof(Sprite)], PngDecoder.Decode),
        new(".material.json", [typeof(Material)], JsonAssetDecoders.DecodeMaterial),
        new(".anim.json", [typeof(AnimationClip)], JsonAssetDecoders.DecodeAnimation),
        new(".scene.json", [typeof(SceneAsset)], r => new SceneAsset(r.Name, SceneDocument.FromAsset(r.Path, r.Bytes, r.Root))),
        new(".template.json", [typeof(ObjectTemplate)], r => new ObjectTemplate(r.Name, SceneDocument.FromAsset(r.Path, r.Bytes, r.Root))),
    ];

    private static readonly AssetKind Raw = new(string.Empty, [typeof(TextAsset)], r => new TextAsset(r.Name, r.Bytes));

    /// <summary>Adds a kind (scene data registers templates and scenes here).</summary>
    public static void Register(AssetKind kind)
    {
        lock (Gate)
        {
            if (_kinds.Any(k => k.Suffix == kind.Suffix)) return;
            _kinds = [.. _kinds, kind];
        }
    }

    public static AssetKind For(string path)
    {
        var kinds = _kinds;
        AssetKind? best = null;
        foreach (var k in kinds)
        {
            if (path.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase) && (best is null || k.Suffix.Length > best.Suffix.Length))
                best = k;
        }
        return best ?? Raw;
    }
}
