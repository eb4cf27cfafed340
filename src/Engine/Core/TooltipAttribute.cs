namespace Engine;

/// <summary>The help text an editor shows for a stored field; tools read it, the runtime does not.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class TooltipAttribute(string text) : Attribute
{
    public string Text { get; } = text ?? string.Empty;
}
