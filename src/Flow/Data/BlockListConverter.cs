/*
 * Reads and writes the whole block array by handing each item to one shared BlockConverter,
 * keeping the array's order.
 */
using System.Text.Json.Nodes;
using Engine;

namespace Flow.Data;

/// <summary>A flowchart's <c>"blocks"</c>: an array of blocks, each read by <see cref="BlockConverter"/>.</summary>
public sealed class BlockListConverter : ISceneValueConverter
{
    private static readonly BlockConverter Blocks = new();

    public bool CanConvert(Type type) => type == typeof(BlockList);

    public object? Read(JsonNode? node, Type type, SceneReadContext context)
    {
        if (node is not JsonArray array) throw context.Error($"expected an array of blocks, got {node?.GetValueKind().ToString().ToLowerInvariant() ?? "null"}");
        var list = new BlockList();
        // A null item is refused by the block converter, which returns a block or throws, so the
        // cast result is not null.
        foreach (var item in array) list.Add((Block)Blocks.Read(item, typeof(Block), context)!);
        return list;
    }

    public JsonNode? Write(object? value, Type type, SceneWriteContext context)
    {
        var array = new JsonArray();
        // A value that is null or not a BlockList is written as an empty array, which Read
        // accepts.
        foreach (var block in value as BlockList ?? []) array.Add(Blocks.Write(block, typeof(Block), context));
        return array;
    }
}
