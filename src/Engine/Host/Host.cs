using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// The bridge to the host platform's classes, and the way back: host messages addressed to a scene
/// object by name, delivered on the main thread.
/// </summary>
public static class Host
{
    private static readonly ConcurrentDictionary<string, Func<object?[], IHostObject>> Factories = new(StringComparer.Ordinal);

    /// <summary>Makes <paramref name="className"/> creatable through <see cref="HostObject"/>; a later registration replaces an earlier one.</summary>
    public static void Register(string className, Func<object?[], IHostObject> factory)
    {
        ArgumentNullException.ThrowIfNull(className);
        ArgumentNullException.ThrowIfNull(factory);
        Factories[className] = factory;
    }

    public static void Unregister(string className) => Factories.TryRemove(className, out _);

    internal static IHostObject Create(string className, object?[] args)
    {
        if (!Factories.TryGetValue(className, out var factory))
            throw new InvalidOperationException($"Host class '{className}' is not registered.");
        return factory(args) ?? throw new InvalidOperationException($"Host class '{className}' gave no instance.");
    }

    /// <summary>
    /// Queues a host message from any thread. In step 1 of the next frame the active scene object named
    /// <paramref name="objectName"/> receives it as <c>SendMessage(method, text)</c>; messages keep their order.
    /// </summary>
    public static void Deliver(string objectName, string method, string text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(method);
        if (!Runtime.HasCurrent)
        {
            Log.Warning($"Host message {method} for \"{objectName}\" dropped: no engine runtime is running.");
            return;
        }
        Runtime.Current.Post(() =>
        {
            var target = SceneObject.Find(objectName);
            if (target is null)
            {
                Log.Warning($"Host message {method} dropped: no active object \"{objectName}\".");
                return;
            }
            target.SendMessage(method, text);
        });
    }
}
