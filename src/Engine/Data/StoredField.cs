/*
 * Pairs a reflected field with a way to write it: Set uses plain reflection for fields of structs
 * and, for fields of classes, a delegate compiled on first use and kept for later calls.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Engine;

/// <summary>A field scene data sets, with a compiled setter for class targets.</summary>
internal sealed class StoredField
{
    private Action<object, object?>? _set;

    public StoredField(FieldInfo info)
    {
        Info = info;
        Name = info.Name;
    }

    public FieldInfo Info { get; }

    public string Name { get; }

    public ValuePlan Plan => ValuePlan.For(Info.FieldType);

    public void Set(object target, object? value)
    {
        if (Info.DeclaringType!.IsValueType)
        {
            Info.SetValue(target, value); // boxed struct: only reflection writes into the box
            return;
        }
        (_set ??= Compile(Info))(target, value);
    }

    /// <summary>
    /// Builds the equivalent of ((Declaring)target).field = (FieldType)value. The cast unboxes
    /// without converting, so the value must already have the field's type: a boxed int fails on a
    /// long field, as does null on a non-nullable one.
    /// </summary>
    private static Action<object, object?> Compile(FieldInfo field)
    {
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        var assign = Expression.Assign(
            Expression.Field(Expression.Convert(target, field.DeclaringType!), field),
            Expression.Convert(value, field.FieldType));
        return Expression.Lambda<Action<object, object?>>(assign, target, value).Compile();
    }
}
