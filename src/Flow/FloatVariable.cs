namespace Flow;

/// <summary>A variable holding a single-precision number.</summary>
public sealed class FloatVariable : Variable<float>;
