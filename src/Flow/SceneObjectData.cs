using Engine;

namespace Flow;

/// <summary>An object value holder. A constant, or a flowchart variable when one is chosen; read and written through <see cref="Value"/>.</summary>
[SceneConverter(typeof(Data.ValueHolderConverter))]
public struct SceneObjectData
{
    /// <summary>The chosen variable; when set, <see cref="Value"/> reads and writes it.</summary>
    public SceneObjectVariable? Variable;

    /// <summary>The constant used while no variable is chosen.</summary>
    public SceneObject? Constant;

    public SceneObjectData(SceneObject? constant)
    {
        Constant = constant;
        Variable = null;
    }

    public SceneObjectData(SceneObjectVariable variable)
    {
        Variable = variable;
        Constant = default!;
    }

    /// <summary>The variable's current value when one is chosen, else the constant.</summary>
    public SceneObject? Value
    {
        readonly get => Variable is null ? Constant : Variable.Value;
        set
        {
            if (Variable is null) Constant = value;
            else Variable.Value = value;
        }
    }

    public override readonly string ToString() => Variable is null ? Constant?.ToString() ?? "Null" : Variable.Key;
}
