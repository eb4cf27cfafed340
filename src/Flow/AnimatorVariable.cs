using Engine;

namespace Flow;

/// <summary>A variable holding an animator.</summary>
public sealed class AnimatorVariable : Variable<Animator?>;
