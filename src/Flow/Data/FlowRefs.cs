using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>Shared rules of flowchart scene data: variable references by key and the field types that hold them.</summary>
internal static class FlowRefs
{
    /// <summary>The key of a <c>{"variable": "key"}</c> node, or null when the node has another shape.</summary>
    internal static string? KeyOf(JsonNode? node) =>
        node is JsonObject { Count: 1 } o && o["variable"] is JsonValue v && v.GetValueKind() == JsonValueKind.String
            ? v.GetValue<string>()
            : null;

    /// <summary>The flowchart whose variables the component on the object being read refers to.</summary>
    internal static Flowchart? FlowchartOf(SceneReadContext context) =>
        context.Object?.GetComponent<Flowchart>() ?? context.Object?.GetComponentInParent<Flowchart>();

    /// <summary>Why <paramref name="key"/> cannot stand for a <paramref name="wanted"/>; null when it can.</summary>
    internal static string? Problem(Flowchart? flowchart, string key, Type wanted)
    {
        if (flowchart is null) return $"variable key '{key}' but no flowchart on the object or above it";
        var variable = flowchart.GetVariable(key);
        if (variable is null) return $"unknown variable key '{key}' in flowchart '{flowchart.Name}'";
        if (!wanted.IsInstanceOfType(variable)) return $"variable '{key}' is a {variable.GetType().Name}, not a {wanted.Name}";
        return null;
    }

    /// <summary>
    /// Resolves a variable reference now; when it cannot, the load is refused once all fields are set
    /// (a block's own check, which names block and command, runs before this one).
    /// </summary>
    internal static Variable? Resolve(SceneReadContext context, string key, Type wanted)
    {
        var flowchart = FlowchartOf(context);
        var problem = Problem(flowchart, key, wanted);
        if (problem is null) return flowchart!.GetVariable(key);
        var where = context.Object?.Name ?? "?";
        context.AfterLoad(() => throw context.Error($"object '{where}': {problem}"));
        return null;
    }

    /// <summary>The variable type a field of <paramref name="fieldType"/> refers to by key, or null.</summary>
    internal static Type? VariableTypeOf(Type fieldType)
    {
        if (typeof(Variable).IsAssignableFrom(fieldType)) return fieldType;
        if (ValueHolderConverter.IsHolder(fieldType)) return ValueHolderConverter.VariableTypeOf(fieldType);
        return null;
    }

    /// <summary>The scene-data field of <paramref name="type"/> named <paramref name="name"/>: public, or marked stored.</summary>
    internal static FieldInfo? StoredField(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is not null && (f.IsPublic || f.GetCustomAttribute<StoredAttribute>() is not null)) return f;
        }
        return null;
    }
}
