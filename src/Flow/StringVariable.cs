namespace Flow;

/// <summary>A variable holding a text.</summary>
public sealed class StringVariable : Variable<string?>;
