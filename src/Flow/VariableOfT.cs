/*
 * Gives a flowchart variable typed storage; the untyped Apply checks its argument and hands it to
 * the typed overload, which does the write.
 */
namespace Flow;

/// <summary>A flowchart variable holding a <typeparamref name="T"/>.</summary>
public abstract class Variable<T> : Variable
{
    public T Value { get; set; } = default!;

    public override Type ValueType => typeof(T);

    public override object? GetValue() => Value;

    public virtual void Apply(SetOperator op, T value)
    {
        switch (op)
        {
            case SetOperator.Assign:
                Value = value;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(op), op, $"{GetType().Name} does not support {op}.");
        }
    }

    public override void Apply(SetOperator op, object? value)
    {
        if (value is null)
        {
            // Null would fail the type test below even where T allows it, so it becomes T's
            // default, 0 for an int.
            Apply(op, default(T)!);
            return;
        }
        // Nothing is converted: an int variable refuses a boxed long.
        if (value is not T typed)
            throw new ArgumentException(
                $"Variable \"{Key}\" holds {typeof(T).Name}, not {value.GetType().Name}.", nameof(value));
        Apply(op, typed);
    }
}
