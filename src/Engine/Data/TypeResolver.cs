using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Finds types by full name in every loaded assembly, including those loaded from bytes later; the
/// cache is dropped whenever an assembly loads. When two assemblies define a name, the one loaded
/// last wins (a newer script assembly over an older one).
/// </summary>
internal static class TypeResolver
{
    private static ConcurrentDictionary<string, Type?> _cache = new(StringComparer.Ordinal);

    static TypeResolver()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _cache = new ConcurrentDictionary<string, Type?>(StringComparer.Ordinal);
    }

    public static Type? Find(string fullName) => _cache.GetOrAdd(fullName, Search);

    private static Type? Search(string fullName)
    {
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        for (var i = assemblies.Length - 1; i >= 0; i--)
        {
            Type? t;
            try
            {
                t = assemblies[i].GetType(fullName, throwOnError: false);
            }
            catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ReflectionTypeLoadException)
            {
                continue;
            }
            catch (ArgumentException)
            {
                return null; // not a type name at all (empty, for one): no assembly has it
            }
            if (t is not null) return t;
        }
        return null;
    }
}
