using Engine;

namespace Flow;

/// <summary>A variable holding a 2D collider.</summary>
public sealed class Collider2DVariable : Variable<Collider2D?>;
