using Engine;

namespace Flow;

/// <summary>A sprite value holder. A constant, or a flowchart variable when one is chosen; read and written through <see cref="Value"/>.</summary>
[SceneConverter(typeof(Data.ValueHolderConverter))]
public struct SpriteData
{
    /// <summary>The chosen variable; when set, <see cref="Value"/> reads and writes it.</summary>
    public SpriteVariable? Variable;

    /// <summary>The constant used while no variable is chosen.</summary>
    public Sprite? Constant;

    public SpriteData(Sprite? constant)
    {
        Constant = constant;
        Variable = null;
    }

    public SpriteData(SpriteVariable variable)
    {
        Variable = variable;
        Constant = default!;
    }

    /// <summary>The variable's current value when one is chosen, else the constant.</summary>
    public Sprite? Value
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
