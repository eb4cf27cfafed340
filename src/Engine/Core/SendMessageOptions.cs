namespace Engine;

/// <summary>Whether a message that no behaviour of the object receives is worth a warning.</summary>
public enum SendMessageOptions
{
    RequireReceiver,
    DontRequireReceiver,
}
