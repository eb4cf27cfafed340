using Engine;

namespace Flow;

/// <summary>A variable holding a transform.</summary>
public sealed class TransformVariable : Variable<Transform?>;
