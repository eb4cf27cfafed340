using Engine;

namespace Flow;

/// <summary>A flag value holder. A constant, or a flowchart variable when one is chosen; read and written through <see cref="Value"/>.</summary>
[SceneConverter(typeof(Data.ValueHolderConverter))]
public struct BooleanData
{
    /// <summary>The chosen variable; when set, <see cref="Value"/> reads and writes it.</summary>
    public BooleanVariable? Variable;

    /// <summary>The constant used while no variable is chosen.</summary>
    public bool Constant;

    public BooleanData(bool constant)
    {
        Constant = constant;
        Variable = null;
    }

    public BooleanData(BooleanVariable variable)
    {
        Variable = variable;
        Constant = default!;
    }

    /// <summary>The variable's current value when one is chosen, else the constant.</summary>
    public bool Value
    {
        readonly get => Variable is null ? Constant : Variable.Value;
        set
        {
            if (Variable is null) Constant = value;
            else Variable.Value = value;
        }
    }

    public override readonly string ToString() => Variable is null ? Constant.ToString() : Variable.Key;
}
