/*
 * Converts the listed holder types, which carry either a variable or a constant, by reaching their
 * fields through reflection. FlowRefs also uses IsHolder and VariableTypeOf to find which kind of
 * variable a holder field accepts.
 */
using System.Reflection;
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>Value holders in scene data: <c>{"variable": "key"}</c> or <c>{"value": ...}</c>.</summary>
public sealed class ValueHolderConverter : ISceneValueConverter
{
    private static readonly HashSet<Type> Holders =
    [
        typeof(SceneObjectData), typeof(TransformData), typeof(Vector3Data), typeof(StringData),
        typeof(SpriteData), typeof(FloatData), typeof(IntegerData), typeof(BooleanData),
    ];

    internal static bool IsHolder(Type type) => Holders.Contains(type);

    internal static Type VariableTypeOf(Type holder) => Field(holder, "Variable").FieldType;

    /// <summary>
    /// A type added to Holders needs public instance fields named exactly "Variable" and
    /// "Constant"; otherwise this returns null and its callers fail.
    /// </summary>
    private static FieldInfo Field(Type holder, string name) => holder.GetField(name)!;

    public bool CanConvert(Type type) => IsHolder(type);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        var holder = Activator.CreateInstance(type)!;
        if (FlowRefs.KeyOf(node) is { } key)
        {
            // When the key does not resolve, the field is set to null and Resolve has queued the
            // refusal of the load.
            Field(type, "Variable").SetValue(holder, FlowRefs.Resolve(context, key, VariableTypeOf(type)));
            return holder;
        }
        if (node is not JsonObject { Count: 1 } o || !o.ContainsKey("value"))
            throw context.Error($"a {type.Name} is {{\"variable\": key}} or {{\"value\": ...}}");
        var constant = Field(type, "Constant");
        constant.SetValue(holder, context.Read(o["value"], constant.FieldType));
        return holder;
    }

    public JsonNode? Write(object? value, Type type, SceneWriteContext context)
    {
        if (value is null) return null;
        // A set variable wins over the constant, so the constant is not written beside it.
        if (Field(type, "Variable").GetValue(value) is Variable v) return new JsonObject { ["variable"] = v.Key };
        var constant = Field(type, "Constant");
        return new JsonObject { ["value"] = context.Write(constant.GetValue(value), constant.FieldType) };
    }
}
