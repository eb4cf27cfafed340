using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>Base of everything the engine can destroy: scene objects, components and assets.</summary>
public abstract class EngineObject
{
    private string _name = string.Empty;

    /// <summary>The object's name; for a component, its scene object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    /// <summary>True from the moment destruction was requested.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
