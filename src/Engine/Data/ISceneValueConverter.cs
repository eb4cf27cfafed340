using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Reads and writes values of some field types in scene data, for types the binder does not know
/// (value holders, flowchart variables and blocks). Register one with <see cref="SceneConverters.Register"/>,
/// or name it on the type with <see cref="SceneConverterAttribute"/>.
/// </summary>
public interface ISceneValueConverter
{
    bool CanConvert(Type type);

    /// <summary>Builds the value of a field of <paramref name="type"/>; called while the objects' fields are set, before any OnLoad.</summary>
    object? Read(JsonNode? node, Type type, SceneReadContext context);

    JsonNode? Write(object? value, Type type, SceneWriteContext context);
}
