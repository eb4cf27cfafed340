using Engine;

namespace Flow;

/// <summary>A flowchart's variables in order; in scene data, the list of variable definitions.</summary>
[SceneConverter(typeof(Data.VariableListConverter))]
public sealed class VariableList : List<Variable>;
