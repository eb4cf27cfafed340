namespace Flow;

/// <summary>Who may see a flowchart variable: other components (public) or only the flowchart's own commands.</summary>
public enum VariableScope
{
    Private = 0,
    Public = 1,
}
