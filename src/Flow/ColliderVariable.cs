using Engine;

namespace Flow;

/// <summary>A variable holding a 3D collider.</summary>
public sealed class ColliderVariable : Variable<Collider?>;
