/*
 * Converts one flowchart block between JSON and a Block. Read checks the shape, builds the block
 * on the flowchart of the object being read, and uses Entry to get the component behind the
 * handler and each command. For each command it also queues CheckVariables through AfterLoad, so
 * that check runs after Read has returned. Write emits the same three keys that Read accepts.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>
/// A flowchart's block: <c>{"name": "Start", "handler": {component entry}, "commands": [component entries]}</c>.
/// The entries are components of the flowchart's object; the loader sets their fields. Once every field
/// is set, the variable references of each command are checked, so a refusal names block and command.
/// </summary>
public sealed class BlockConverter : ISceneValueConverter
{
    private static readonly HashSet<string> Keys = ["name", "handler", "commands"];

    public bool CanConvert(Type type) => type == typeof(Block);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        // The block is built on this flowchart and the queued variable checks search it, so an
        // object without one is refused first.
        var flowchart = context.Object?.GetComponent<Flowchart>() ?? throw context.Error("a block belongs in a flowchart's \"blocks\"");
        if (node is not JsonObject o) throw context.Error("a block is an object with \"name\" and \"commands\"");
        // Refusing unknown keys turns a misspelling such as "comands" into an error; otherwise the
        // block would load without its commands.
        foreach (var (k, _) in o)
        {
            if (!Keys.Contains(k)) throw context.Error($"unknown key '{k}' in a block");
        }
        if (o["name"] is not JsonValue nv || nv.GetValueKind() != JsonValueKind.String) throw context.Error("a block needs a text \"name\"");
        var block = new Block(flowchart, nv.GetValue<string>());
        var where = $"block '{block.BlockName}'";

        // A missing handler and an explicit null both read as null here and leave the block
        // without one; any other non-object is refused below.
        if (o["handler"] is JsonObject handlerEntry)
        {
            var handler = Entry(handlerEntry, context, where + ", handler") as EventHandler
                ?? throw context.Error($"{where}: the handler '{TypeName(handlerEntry)}' is not an event handler");
            block.SetEventHandler(handler);
        }
        else if (o["handler"] is not null)
        {
            throw context.Error($"{where}: \"handler\" must be a component entry");
        }

        if (o["commands"] is { } commands)
        {
            if (commands is not JsonArray list) throw context.Error($"{where}: \"commands\" must be an array");
            for (var i = 0; i < list.Count; i++)
            {
                var label = $"{where}, command {i}";
                if (list[i] is not JsonObject entry) throw context.Error($"{label}: a command is a component entry");
                label += $" '{TypeName(entry)}'";
                var command = Entry(entry, context, label) as Command ?? throw context.Error($"{label}: not a command");
                block.AppendCommand(command);
                var fields = entry;
                var commandType = command.GetType();
                // The check looks keys up in the flowchart's variables, which may not be set yet
                // while its blocks are being read. Entry, type and label are declared inside the
                // loop, so each queued check keeps its own command's values.
                context.AfterLoad(() => CheckVariables(fields, commandType, flowchart, context, label));
            }
        }
        return block;
    }

    private static Component Entry(JsonObject entry, SceneReadContext context, string label)
    {
        var name = TypeName(entry);
        var type = name.Length == 0 ? null : context.FindType(name);
        // ComponentFor is reached only for a known type that derives from Component; the caller's
        // cast then decides whether it is a handler or a command.
        if (type is null || !typeof(Component).IsAssignableFrom(type)) throw context.Error($"{label}: unknown type '{name}'");
        return context.ComponentFor(entry);
    }

    private static string TypeName(JsonObject entry) =>
        entry["type"] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : string.Empty;

    /// <summary>Every <c>{"variable": key}</c> in the command's fields must name a variable of the field's kind.</summary>
    private static void CheckVariables(JsonObject entry, Type commandType, Flowchart flowchart, SceneReadContext context, string label)
    {
        foreach (var (key, value) in entry)
        {
            if (key is "type" or "id" or "enabled") continue;
            var field = FlowRefs.StoredField(commandType, key);
            if (field is not null) Check(value, field.FieldType, key);
        }

        void Check(JsonNode? node, Type fieldType, string path)
        {
            if (FlowRefs.VariableTypeOf(fieldType) is { } wanted)
            {
                // KeyOf gives null for a null node or another shape, such as a holder's {"value":
                // 3}; there is no key to look up then.
                if (FlowRefs.KeyOf(node) is { } variableKey && FlowRefs.Problem(flowchart, variableKey, wanted) is { } problem)
                    throw context.Error($"{label}, field '{path}': {problem}");
                return;
            }
            // Finds the item type of a list field: both IntegerVariable[] and
            // List<IntegerVariable> give IntegerVariable, so item 1 of a field "targets" is
            // checked under the path "targets[1]".
            var element = fieldType.IsArray ? fieldType.GetElementType()
                : fieldType.IsGenericType && fieldType.GetGenericTypeDefinition() == typeof(List<>) ? fieldType.GetGenericArguments()[0]
                : null;
            if (element is not null && node is JsonArray items)
            {
                for (var i = 0; i < items.Count; i++) Check(items[i], element, $"{path}[{i}]");
                return;
            }
            // Plain records are walked field by field, so a nested reference is reported as
            // "outer.inner"; a field that holds an engine object is not treated as a record.
            if (node is JsonObject record && !typeof(EngineObject).IsAssignableFrom(fieldType))
            {
                foreach (var (k, v) in record)
                {
                    if (FlowRefs.StoredField(fieldType, k) is { } f) Check(v, f.FieldType, $"{path}.{k}");
                }
            }
        }
    }

    public JsonNode? Write(object? value, Type type, SceneWriteContext context)
    {
        if (value is not Block block) return null;
        var node = new JsonObject { ["name"] = block.BlockName };
        if (block.EventHandler is { } handler) node["handler"] = context.WriteComponent(handler);
        var commands = new JsonArray();
        foreach (var c in block.Commands) commands.Add(context.WriteComponent(c));
        node["commands"] = commands;
        return node;
    }
}
