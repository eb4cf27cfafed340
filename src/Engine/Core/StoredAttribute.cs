namespace Engine;

/// <summary>Marks a non-public field as scene data: stored scenes set it, and copies carry it.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StoredAttribute : Attribute;
