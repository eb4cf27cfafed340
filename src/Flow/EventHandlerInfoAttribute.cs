namespace Flow;

/// <summary>The event handler's entry in the editor's event-handler menu.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class EventHandlerInfoAttribute(string category, string eventHandlerName, string helpText) : Attribute
{
    public string Category { get; } = category ?? string.Empty;

    public string EventHandlerName { get; } = eventHandlerName ?? string.Empty;

    public string HelpText { get; } = helpText ?? string.Empty;
}
