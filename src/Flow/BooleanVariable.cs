namespace Flow;

/// <summary>A variable holding a flag.</summary>
public sealed class BooleanVariable : Variable<bool>;
