namespace Flow;

/// <summary>The command's entry in the editor's command menu; tools read it to list commands.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CommandInfoAttribute(string category, string commandName, string helpText) : Attribute
{
    public string Category { get; } = category ?? string.Empty;

    public string CommandName { get; } = commandName ?? string.Empty;

    public string HelpText { get; } = helpText ?? string.Empty;

    /// <summary>Order within the category; lower first.</summary>
    public int Priority { get; set; }
}
