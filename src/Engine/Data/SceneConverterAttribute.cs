namespace Engine;

/// <summary>Names the <see cref="ISceneValueConverter"/> (with a parameterless constructor) that reads and writes this type.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface, Inherited = true)]
public sealed class SceneConverterAttribute(Type converterType) : Attribute
{
    public Type ConverterType { get; } = converterType;
}
