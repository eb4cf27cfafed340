namespace Flow;

/// <summary>A variable holding a 32-bit integer.</summary>
public sealed class IntegerVariable : Variable<int>;
