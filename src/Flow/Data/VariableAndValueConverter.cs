/*
 * Converts a variable together with a value whose type is known only from that variable, so Read
 * resolves the variable before it touches the value.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>A variable-and-value pair: <c>{"variable": "key", "value": ...}</c>, the value read as the variable's type.</summary>
public sealed class VariableAndValueConverter : ISceneValueConverter
{
    public bool CanConvert(Type type) => type == typeof(VariableAndValue);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        if (node is null) return null;
        // The allowed count depends on "value": {"variable": "score", "value": 3} has two keys and
        // passes, while {"variable": "score", "x": 3} also has two but is limited to one.
        if (node is not JsonObject o || o["variable"] is not JsonValue kv || kv.GetValueKind() != JsonValueKind.String
            || o.Count > (o.ContainsKey("value") ? 2 : 1))
            throw context.Error("a variable-and-value pair is {\"variable\": key, \"value\": ...}");
        var pair = new VariableAndValue { Variable = FlowRefs.Resolve(context, kv.GetValue<string>(), typeof(Variable)) };
        // An unresolved variable gives no type to read the value as; the value is skipped, and
        // Resolve has already queued the refusal.
        if (pair.Variable is not null && o.ContainsKey("value")) pair.Value = context.Read(o["value"], pair.Variable.ValueType);
        return pair;
    }

    public JsonNode? Write(object? value, Type type, SceneWriteContext context)
    {
        if (value is not VariableAndValue { Variable: { } v } pair) return null;
        var node = new JsonObject { ["variable"] = v.Key };
        if (pair.Value is not null) node["value"] = context.Write(pair.Value, v.ValueType);
        return node;
    }
}
