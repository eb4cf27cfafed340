using Engine;

namespace Flow;

/// <summary>A named, typed value of a flowchart. See <see cref="Variable{T}"/> for the typed value.</summary>
[SceneConverter(typeof(Data.VariableReferenceConverter))]
public abstract class Variable
{
    private string _key = string.Empty;

    /// <summary>The variable's name in its flowchart.</summary>
    public string Key
    {
        get => _key;
        set => _key = value ?? string.Empty;
    }

    public VariableScope Scope { get; set; } = VariableScope.Public;

    /// <summary>The type of value the variable holds.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The current value, boxed; null when none is held.</summary>
    public abstract object? GetValue();

    /// <summary>Applies <paramref name="op"/> with a value of the variable's type; null gives the type's empty value.</summary>
    /// <exception cref="ArgumentException">The value is of another type.</exception>
    public abstract void Apply(SetOperator op, object? value);

    public override string ToString() => $"{Key} ({GetType().Name})";
}
