using Engine;

namespace Flow;

/// <summary>A flowchart variable paired with a value of its type, to be assigned to it.</summary>
[SceneConverter(typeof(Data.VariableAndValueConverter))]
public sealed class VariableAndValue
{
    public Variable? Variable;

    /// <summary>A value of the variable's <see cref="Flow.Variable.ValueType"/>, or null for its empty value.</summary>
    public object? Value;

    /// <summary>Assigns <see cref="Value"/> to <see cref="Variable"/>; does nothing without a variable.</summary>
    public void Apply() => Variable?.Apply(SetOperator.Assign, Value);
}
