using Engine;

namespace Flow;

/// <summary>A variable holding a sprite.</summary>
public sealed class SpriteVariable : Variable<Sprite?>;
