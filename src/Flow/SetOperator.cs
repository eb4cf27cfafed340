namespace Flow;

/// <summary>Operations a command may apply to a variable.</summary>
public enum SetOperator
{
    Assign = 0,
}
