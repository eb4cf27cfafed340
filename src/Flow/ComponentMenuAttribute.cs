namespace Flow;

/// <summary>Path of the component in the editor's add-component menu; an empty path keeps it out of the menu.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ComponentMenuAttribute(string menuName) : Attribute
{
    public string MenuName { get; } = menuName ?? string.Empty;
}
