/*
 * Stores a variable field as the variable's key and resolves that key on reading, so the field
 * refers to the flowchart's own variable instance.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>A field that names a flowchart variable: <c>{"variable": "key"}</c>, of the field's variable kind.</summary>
public sealed class VariableReferenceConverter : ISceneValueConverter
{
    public bool CanConvert(Type type) => typeof(Variable).IsAssignableFrom(type);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        if (node is null) return null;
        var key = FlowRefs.KeyOf(node) ?? throw context.Error("a variable field is {\"variable\": key} or null");
        // Passing the field's type makes Resolve refuse a variable of another kind, after the
        // load.
        return FlowRefs.Resolve(context, key, type);
    }

    public JsonNode? Write(object? value, Type type, SceneWriteContext context) =>
        value is Variable v ? new JsonObject { ["variable"] = v.Key } : null;
}
