using System.Numerics;
using Engine;

namespace Flow;

/// <summary>A 3D vector value holder. A constant, or a flowchart variable when one is chosen; read and written through <see cref="Value"/>.</summary>
[SceneConverter(typeof(Data.ValueHolderConverter))]
public struct Vector3Data
{
    /// <summary>The chosen variable; when set, <see cref="Value"/> reads and writes it.</summary>
    public Vector3Variable? Variable;

    /// <summary>The constant used while no variable is chosen.</summary>
    public Vector3 Constant;

    public Vector3Data(Vector3 constant)
    {
        Constant = constant;
        Variable = null;
    }

    public Vector3Data(Vector3Variable variable)
    {
        Variable = variable;
        Constant = default!;
    }

    /// <summary>The variable's current value when one is chosen, else the constant.</summary>
    public Vector3 Value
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
