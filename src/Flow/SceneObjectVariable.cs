using Engine;

namespace Flow;

/// <summary>A variable holding a scene object.</summary>
public sealed class SceneObjectVariable : Variable<SceneObject?>;
