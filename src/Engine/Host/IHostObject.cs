namespace Engine;

/// <summary>An instance of a host class (on Android, a Java object); the desktop player registers stand-ins.</summary>
public interface IHostObject
{
    /// <summary>Calls <paramref name="method"/> by name; returns what the host returns, or null.</summary>
    object? Call(string method, object?[] args);
}
