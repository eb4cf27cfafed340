namespace Engine;

/// <summary>How a scene load treats the scenes already loaded.</summary>
public enum LoadSceneMode
{
    /// <summary>Unload every scene (objects kept across loads survive), then load.</summary>
    Single = 0,

    /// <summary>Load beside the scenes already loaded.</summary>
    Additive = 1,
}
