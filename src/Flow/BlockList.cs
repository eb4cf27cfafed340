using Engine;

namespace Flow;

/// <summary>A flowchart's blocks in order; in scene data, an array of blocks (null is refused, so the list is never missing).</summary>
[SceneConverter(typeof(Data.BlockListConverter))]
public sealed class BlockList : List<Block>;
