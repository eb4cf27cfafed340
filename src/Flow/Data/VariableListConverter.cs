/*
 * Builds a flowchart's variables from JSON and writes them back in list order. Read checks each
 * entry's keys, type and key, then creates the variable by reflection and fills it in. Other
 * converters find these variables later by key, so the keys must be unique within the list.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>
/// A flowchart's variable definitions: <c>[{"type": "IntegerVariable", "key": "score", "scope": "Public", "value": 3}]</c>.
/// The type is a variable class, by its name in this package or its full name.
/// </summary>
public sealed class VariableListConverter : ISceneValueConverter
{
    private static readonly HashSet<string> Keys = ["type", "key", "scope", "value"];

    public bool CanConvert(Type type) => type == typeof(VariableList);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        if (node is not JsonArray array) throw context.Error("\"variables\" must be an array");
        var list = new VariableList();
        foreach (var item in array)
        {
            if (item is not JsonObject o) throw context.Error("a variable is an object with \"type\" and \"key\"");
            foreach (var (k, _) in o)
            {
                if (!Keys.Contains(k)) throw context.Error($"unknown key '{k}' in a variable");
            }
            var typeName = Text(o["type"], context, "type");
            var key = Text(o["key"], context, "key");
            // The name is tried as given first, then inside the Flow namespace, so
            // "IntegerVariable" is looked up as "Flow.IntegerVariable" if the first search finds
            // nothing.
            var variableType = context.FindType(typeName) ?? context.FindType("Flow." + typeName);
            if (variableType is null || !typeof(Variable).IsAssignableFrom(variableType) || variableType.IsAbstract)
                throw context.Error($"variable '{key}': unknown variable type '{typeName}'");
            // Lookup by key returns the first match, so a second variable with the same key could
            // not be reached by it.
            if (list.Exists(v => v.Key == key)) throw context.Error($"variable key '{key}' is used twice");
            var variable = (Variable)Activator.CreateInstance(variableType)!;
            variable.Key = key;
            if (o["scope"] is { } scope) variable.Scope = (VariableScope)context.Read(scope, typeof(VariableScope))!;
            // ContainsKey tells an explicit null from a missing value: the null is read and
            // assigned, while a missing one leaves the new variable's own starting value.
            if (o.ContainsKey("value")) variable.Apply(SetOperator.Assign, context.Read(o["value"], variable.ValueType));
            list.Add(variable);
        }
        return list;
    }

    private static string Text(JsonNode? node, SceneReadContext context, string name) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : throw context.Error($"a variable needs a text \"{name}\"");

    public JsonNode? Write(object? value, Type type, SceneWriteContext context)
    {
        var array = new JsonArray();
        if (value is not VariableList list) return array;
        foreach (var v in list)
        {
            // The short type name is used only for the Flow namespace itself, matching the
            // fallback in Read; other types need their full name to be found again.
            var entry = new JsonObject
            {
                ["type"] = v.GetType().Namespace == "Flow" ? v.GetType().Name : v.GetType().FullName,
                ["key"] = v.Key,
                ["scope"] = v.Scope.ToString(),
            };
            if (v.GetValue() is { } current) entry["value"] = context.Write(current, v.ValueType);
            array.Add(entry);
        }
        return array;
    }
}
