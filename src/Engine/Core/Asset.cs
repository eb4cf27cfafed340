namespace Engine;

/// <summary>
/// Base of loaded assets (text, audio, textures, sprites, materials, templates, scenes, animations).
/// </summary>
public abstract class Asset : EngineObject
{
    /// <summary>Raised once when the asset is released, so a backend can free what it uploaded.</summary>
    public event Action<Asset>? Released;

    /// <summary>Releases the asset; later lookups must not hand it out again.</summary>
    public void Release()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Released?.Invoke(this);
    }
}
