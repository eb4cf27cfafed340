/*
 * Finds the converter for a type: registered ones are asked first, then the type's own attribute,
 * and the answer is cached, null included. Registering puts a new converter in front and empties
 * both that cache and the value plans, since a plan carries its converter.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>The converters scene data consults before its own rules, latest registration first.</summary>
public static class SceneConverters
{
    private static readonly object Gate = new();
    private static ISceneValueConverter[] _registered = [];
    private static readonly ConcurrentDictionary<Type, ISceneValueConverter?> ByType = new();

    public static void Register(ISceneValueConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        lock (Gate)
        {
            _registered = [converter, .. _registered];
            ByType.Clear();
            ValuePlan.Clear();
        }
    }

    internal static ISceneValueConverter? For(Type type) => ByType.GetOrAdd(type, Find);

    private static ISceneValueConverter? Find(Type type)
    {
        // Register replaces the array instead of changing it, so this loop runs to its end over
        // the one it began with.
        foreach (var c in _registered)
        {
            if (c.CanConvert(type)) return c;
        }
        var attribute = type.GetCustomAttribute<SceneConverterAttribute>(inherit: true);
        if (attribute is null) return null;
        if (Activator.CreateInstance(attribute.ConverterType) is not ISceneValueConverter made)
            throw new InvalidOperationException($"{attribute.ConverterType.FullName} named on {type.FullName} is not a scene value converter.");
        return made;
    }
}
